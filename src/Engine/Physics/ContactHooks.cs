/*
 * Works out by reflection which contact callbacks a component type overrides and caches the answer
 * per type as a set of flags. The physics world tests these flags twice: to skip recording
 * collisions that no component listens to, and to pick the components a callback goes to.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Physics;

[Flags]
internal enum ContactHook
{
    None = 0,
    TriggerEnter = 1,
    TriggerExit = 2,
    CollisionEnter = 4,
}

/// <summary>Which contact hooks a component type overrides, so delivery skips components that would do nothing.</summary>
internal static class ContactHooks
{
    private static readonly ConcurrentDictionary<Type, ContactHook> Cache = new();

    public static ContactHook Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var hooks = ContactHook.None;
        if (Overrides(t, nameof(Component.OnTriggerEnter), typeof(Collider)))
            hooks |= ContactHook.TriggerEnter;
        if (Overrides(t, nameof(Component.OnTriggerExit), typeof(Collider)))
            hooks |= ContactHook.TriggerExit;
        if (Overrides(t, nameof(Component.OnCollisionEnter), typeof(Collision)))
            hooks |= ContactHook.CollisionEnter;
        return hooks;
    });

    private static bool Overrides(Type type, string name, Type parameter)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [parameter]);
        // A DeclaringType other than Component means that the type, or a class between it and
        // Component, supplies its own version of the hook.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
