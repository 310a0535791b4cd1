/*
 * Finds the fields of a type that content may set, and caches the resulting array per type.
 * Compute gathers them from the type up through its base classes, and Find searches that array by
 * exact name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>The authored fields of a type: public instance fields not marked NonSerialized, and fields marked <see cref="SerializedAttribute"/>.</summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    /// <summary>
    /// Callers receive the cached array itself, so they must not modify it.
    /// </summary>
    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Compute);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
        {
            if (f.Name == name)
                return f;
        }

        return null;
    }

    private static FieldInfo[] Compute(Type type)
    {
        var result = new List<FieldInfo>();
        var seen = new HashSet<string>();
        // Each level is read separately because GetFields omits private fields of base classes.
        // Going from derived to base lets a hiding field win over the one it hides.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false) || f.Name.Contains('<'))
                    continue;
                bool authored = f.IsPublic || f.IsDefined(typeof(SerializedAttribute), inherit: false);
                if (authored && seen.Add(f.Name))
                    result.Add(f);
            }
        }

        return result.ToArray();
    }
}
