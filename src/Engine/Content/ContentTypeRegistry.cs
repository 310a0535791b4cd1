using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Content;

/// <summary>
/// Resolves the type names written in content files ("Halvex.Shooter", or "Shooter" when only one type has that
/// name) over the engine's assembly and every loaded assembly that references it.
/// </summary>
public sealed class ContentTypeRegistry
{
    private static readonly string EngineAssemblyName = typeof(ContentTypeRegistry).Assembly.GetName().Name!;

    private readonly HashSet<Assembly> _assemblies = new();
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);
    private int _seenAssemblyCount = -1;

    public ContentTypeRegistry(IEnumerable<Assembly>? assemblies = null)
    {
        Include(typeof(ContentTypeRegistry).Assembly);
        if (assemblies is not null)
        {
            foreach (var a in assemblies)
                Include(a);
        }
    }

    /// <summary>Adds an assembly whose types content may name, even one not loaded yet by the time content is read.</summary>
    public void Include(Assembly assembly)
    {
        if (!_assemblies.Add(assembly))
            return;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }

        foreach (var t in types)
        {
            if (t.IsGenericTypeDefinition || t.Name.Contains('<') || t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.FullName is null)
                continue;
            _byFullName.TryAdd(t.FullName, t);
            if (t.IsNested)
                _byFullName.TryAdd(t.FullName.Replace('+', '.'), t);
            if (!_byShortName.TryGetValue(t.Name, out var list))
                _byShortName[t.Name] = list = new List<Type>();
            list.Add(t);
        }
    }

    /// <summary>
    /// The type named <paramref name="name"/> that is assignable to <paramref name="baseType"/> and can be created
    /// (or, with <paramref name="allowAbstract"/>, any such type);
    /// null with a reason when there is none or a short name matches several.
    /// </summary>
    public Type? Resolve(string name, Type baseType, out string? error, bool allowAbstract = false)
    {
        var found = Find(name, baseType, allowAbstract, out error);
        if (found is null && _seenAssemblyCount != AppDomain.CurrentDomain.GetAssemblies().Length)
        {
            ScanLoadedAssemblies();
            found = Find(name, baseType, allowAbstract, out error);
        }

        return found;
    }

    private Type? Find(string name, Type baseType, bool allowAbstract, out string? error)
    {
        bool Usable(Type t) => baseType.IsAssignableFrom(t) && (allowAbstract || (!t.IsAbstract && !t.IsInterface));

        if (_seenAssemblyCount < 0)
            ScanLoadedAssemblies();
        error = null;
        if (_byFullName.TryGetValue(name, out var exact))
        {
            if (Usable(exact))
                return exact;
            error = $"'{name}' is not {WithArticle(Describe(baseType))}{(exact.IsAbstract ? " (it is abstract)" : string.Empty)}";
            return null;
        }

        if (_byShortName.TryGetValue(name, out var candidates))
        {
            var usable = candidates.Where(Usable).Distinct().ToList();
            // Content names public types; a private helper type of the same name does not make the name ambiguous.
            if (usable.Count > 1 && usable.Count(t => t.IsVisible) == 1)
                return usable.First(t => t.IsVisible);
            if (usable.Count == 1)
                return usable[0];
            if (usable.Count > 1)
            {
                error = $"'{name}' is ambiguous: write the full name, one of {string.Join(", ", usable.Select(t => t.FullName))}";
                return null;
            }

            error = $"'{name}' ({string.Join(", ", candidates.Select(t => t.FullName))}) is not {WithArticle(Describe(baseType))}";
            return null;
        }

        error = $"unknown {Describe(baseType)} type '{name}'";
        return null;
    }

    private static string WithArticle(string noun) => ("aeiou".Contains(char.ToLowerInvariant(noun[0])) ? "an " : "a ") + noun;

    private static string Describe(Type baseType) =>
        baseType == typeof(Core.Component) ? "component" : baseType == typeof(Asset) ? "asset" : baseType.Name;

    /// <summary>Picks up game assemblies loaded since the last look, and the ones they reference that are not loaded yet.</summary>
    private void ScanLoadedAssemblies()
    {
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(ReferencesEngine));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            if (a.IsDynamic || !seen.Add(a.FullName ?? string.Empty))
                continue;
            Include(a);
            foreach (var reference in a.GetReferencedAssemblies())
            {
                if (IsPlatformAssembly(reference.Name))
                    continue;
                try
                {
                    var loaded = Assembly.Load(reference);
                    if (ReferencesEngine(loaded))
                        queue.Enqueue(loaded);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // An optional reference that is not deployed cannot define content types.
                }
            }
        }

        _seenAssemblyCount = AppDomain.CurrentDomain.GetAssemblies().Length;
    }

    private static bool ReferencesEngine(Assembly a)
    {
        if (a.IsDynamic)
            return false;
        if (a.GetName().Name == EngineAssemblyName)
            return true;
        foreach (var r in a.GetReferencedAssemblies())
        {
            if (r.Name == EngineAssemblyName)
                return true;
        }

        return false;
    }

    private static bool IsPlatformAssembly(string? name) =>
        name is null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard";
}
