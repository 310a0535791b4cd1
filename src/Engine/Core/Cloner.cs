using System.Collections;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Deep-copies an object tree: new objects and components, authored fields copied, references into the
/// copied tree redirected to the copies, references outside it (assets, other objects) kept.
/// </summary>
internal sealed class Cloner
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> _components = new();

    /// <summary>Copies <paramref name="original"/> as a template (outside any scene), so no hook runs before its fields are set.</summary>
    public static GameObject Clone(GameObject original, Runtime runtime)
    {
        var cloner = new Cloner();
        var root = cloner.CopyTree(original, runtime, null);
        foreach (var (source, copy) in cloner._components)
            cloner.CopyFields(source, copy);
        foreach (var (source, copy) in cloner._components)
            copy.OnCloned(source);
        return root;
    }

    private GameObject CopyTree(GameObject source, Runtime runtime, Transform? parent)
    {
        var copy = new GameObject(runtime, source.Name, null)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        if (!source.ActiveSelf)
            copy.SetActive(false);
        _map[source] = copy;
        _map[source.Transform] = copy.Transform;
        if (parent is not null)
            copy.Transform.SetParent(parent, worldPositionStays: false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;

        foreach (var component in source.Components)
        {
            if (component.IsDestroyed)
                continue;
            var c = (Component)Activator.CreateInstance(component.GetType())!;
            c.SetEnabledSilently(component.Enabled);
            copy.AddComponent(c);
            _map[component] = c;
            _components.Add((component, c));
        }

        foreach (var child in source.Transform.Children)
            CopyTree(child.GameObject, runtime, copy.Transform);

        return copy;
    }

    private void CopyFields(object source, object target)
    {
        foreach (var field in SerializedFields.Of(source.GetType()))
            field.SetValue(target, Map(field.GetValue(source), field.FieldType));
    }

    private object? Map(object? value, Type declared)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject or Transform:
                return _map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                if (!NeedsMapping(elementType))
                    return array.Clone();
                var copy = Array.CreateInstance(elementType, array.Length);
                for (int i = 0; i < array.Length; i++)
                    copy.SetValue(Map(array.GetValue(i), elementType), i);
                return copy;
            }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var elementType = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                    copy.Add(NeedsMapping(elementType) ? Map(item, elementType) : item);
                return copy;
            }
        }

        var type = value.GetType();
        if (type.IsValueType)
            return value;
        if (IsPlainSerializable(type))
        {
            if (_map.TryGetValue(value, out var done))
                return done;
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            _map[value] = copy;
            CopyFields(value, copy);
            return copy;
        }

        return value;
    }

    private static bool NeedsMapping(Type t) =>
        !t.IsValueType && t != typeof(string) && (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform) || t == typeof(object) || IsPlainSerializable(t) || t.IsInterface);

    /// <summary>Plain classes marked [Serializable] are authored data owned by the component, so each copy gets its own.</summary>
    private static bool IsPlainSerializable(Type t) =>
        t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
}
