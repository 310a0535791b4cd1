/*
 * Reflects over a component type to learn which of the three frame hooks it overrides, and caches
 * the answer as flags. Lifecycle asks whenever it enables a component and adds it to the matching
 * walk lists only.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

[Flags]
internal enum Hooks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

/// <summary>Which per-frame hooks a component type overrides, so the loop only walks components that do work.</summary>
internal static class HookSet
{
    private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();

    public static Hooks Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static Hooks Compute(Type type)
    {
        var hooks = Hooks.None;
        if (Overrides(type, nameof(Component.FixedUpdate)))
            hooks |= Hooks.FixedUpdate;
        if (Overrides(type, nameof(Component.Update)))
            hooks |= Hooks.Update;
        if (Overrides(type, nameof(Component.LateUpdate)))
            hooks |= Hooks.LateUpdate;
        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // A method that hides the hook with "new" is its own base definition, so it is rejected;
        // an override inherited from a middle class counts.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
