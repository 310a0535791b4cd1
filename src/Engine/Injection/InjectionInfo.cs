using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Injection;

/// <summary>One dependency of a type: a field, a property or a parameter.</summary>
internal sealed class InjectPoint
{
    public InjectPoint(Type type, object? id, bool optional, string description, object? defaultValue = null)
    {
        Type = type;
        Id = id;
        Optional = optional;
        Description = description;
        DefaultValue = defaultValue;
    }

    public Type Type { get; }

    public object? Id { get; }

    public bool Optional { get; }

    /// <summary>"field _fillChecker", for messages.</summary>
    public string Description { get; }

    /// <summary>Value for an optional parameter left unresolved.</summary>
    public object? DefaultValue { get; }

    public static InjectPoint ForParameter(ParameterInfo p, string methodDescription)
    {
        var attr = p.GetCustomAttribute<InjectAttribute>();
        bool optional = attr?.Optional == true || p.HasDefaultValue;
        object? fallback = p.HasDefaultValue ? p.DefaultValue : null;
        if (fallback is null && p.ParameterType.IsValueType)
            fallback = Activator.CreateInstance(p.ParameterType);
        return new InjectPoint(p.ParameterType, attr?.Id, optional, $"parameter {p.Name} of {methodDescription}", fallback);
    }
}

internal sealed class InjectMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public InjectMember(FieldInfo field, InjectAttribute attr)
    {
        _field = field;
        Point = new InjectPoint(field.FieldType, attr.Id, attr.Optional, $"field {field.Name}");
    }

    public InjectMember(PropertyInfo property, InjectAttribute attr)
    {
        _property = property;
        Point = new InjectPoint(property.PropertyType, attr.Id, attr.Optional, $"property {property.Name}");
    }

    public InjectPoint Point { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null)
            _field.SetValue(target, value);
        else
            _property!.SetValue(target, value);
    }
}

/// <summary>An injection method or constructor with its parameters; the argument array is reused between calls.</summary>
internal sealed class InjectMethod
{
    private readonly object?[] _arguments;
    private bool _inUse;

    public InjectMethod(MethodBase method, string description)
    {
        Method = method;
        Description = description;
        Parameters = method.GetParameters().Select(p => InjectPoint.ForParameter(p, description)).ToArray();
        _arguments = new object?[Parameters.Length];
    }

    public MethodBase Method { get; }

    public string Description { get; }

    public InjectPoint[] Parameters { get; }

    /// <summary>The shared argument array, or a fresh one when a call of this method is already being prepared (re-entrant creation).</summary>
    public object?[] RentArguments()
    {
        if (_inUse)
            return new object?[Parameters.Length];
        _inUse = true;
        return _arguments;
    }

    public void ReturnArguments(object?[] arguments)
    {
        if (!ReferenceEquals(arguments, _arguments))
            return;
        Array.Clear(_arguments);
        _inUse = false;
    }
}

/// <summary>
/// What the container injects into a type, found once by reflection: fields and properties marked
/// <see cref="InjectAttribute"/>, then injection methods, base type first; and for plain types the constructor
/// the container calls.
/// </summary>
internal sealed class InjectionInfo
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, InjectionInfo> Cache = new();

    private readonly Type _type;
    private InjectMethod? _constructor;
    private string? _constructorProblem;
    private bool _constructorFound;

    private InjectionInfo(Type type)
    {
        _type = type;
        var members = new List<InjectMember>();
        var methods = new List<InjectMethod>();
        var overridden = new HashSet<MethodInfo>();

        // Walk from the type down to its root so an override is seen before the method it overrides; the lists
        // are then reversed so base members are filled first and the type's own injection method runs last.
        var levels = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            levels.Add(t);
        for (int li = levels.Count - 1; li >= 0; li--)
        {
            var t = levels[li];
            foreach (var f in t.GetFields(Declared))
            {
                var attr = f.GetCustomAttribute<InjectAttribute>();
                if (attr is not null)
                    members.Add(new InjectMember(f, attr));
            }

            foreach (var p in t.GetProperties(Declared))
            {
                var attr = p.GetCustomAttribute<InjectAttribute>();
                if (attr is null)
                    continue;
                if (p.GetSetMethod(nonPublic: true) is null)
                {
                    Problem = $"property {p.Name} is marked for injection but has no setter";
                    continue;
                }

                members.Add(new InjectMember(p, attr));
            }
        }

        foreach (var t in levels)
        {
            foreach (var m in t.GetMethods(Declared))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition)
                    continue;
                bool marked = m.IsDefined(typeof(InjectAttribute), inherit: false);
                if (!marked && m.Name != "Construct")
                    continue;
                if (m.IsVirtual)
                {
                    var root = m.GetBaseDefinition();
                    if (!overridden.Add(root))
                        continue;
                }

                methods.Add(new InjectMethod(m, m.Name));
            }
        }

        methods.Reverse();
        Members = members.ToArray();
        Methods = methods.ToArray();
        IsEmpty = Members.Length == 0 && Methods.Length == 0 && Problem is null;
    }

    /// <summary>A marking the container cannot honour, reported with each injection of the type.</summary>
    public string? Problem { get; }

    public InjectMember[] Members { get; }

    public InjectMethod[] Methods { get; }

    public bool IsEmpty { get; }

    public static InjectionInfo Of(Type type) => Cache.GetOrAdd(type, static t => new InjectionInfo(t));

    /// <summary>The constructor marked for injection, else the only public one, else the public one with the most parameters.</summary>
    public InjectMethod? GetConstructor(out string? problem)
    {
        if (!_constructorFound)
        {
            _constructor = FindConstructor(out _constructorProblem);
            _constructorFound = true;
        }

        problem = _constructorProblem;
        return _constructor;
    }

    private InjectMethod? FindConstructor(out string? problem)
    {
        problem = null;
        string name = TypeNames.Of(_type);
        if (_type.IsAbstract || _type.IsInterface)
        {
            problem = $"{name} is abstract and cannot be created; bind a concrete type with To<T>() or an instance";
            return null;
        }

        var all = _type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var marked = all.Where(c => c.IsDefined(typeof(InjectAttribute), false)).ToArray();
        if (marked.Length > 1)
        {
            problem = $"{name} has {marked.Length} constructors marked for injection";
            return null;
        }

        var chosen = marked.FirstOrDefault()
            ?? all.Where(c => c.IsPublic).OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();
        if (chosen is null)
        {
            if (_type.IsValueType)
                return null;
            problem = $"{name} has no public constructor";
            return null;
        }

        return new InjectMethod(chosen, "the constructor");
    }
}
