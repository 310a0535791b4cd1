/*
 * Copies a game object tree in three passes. CopyTree builds the new objects, transforms and blank
 * components and records each source with its copy in a map; CopyFields then fills the serialized
 * fields, with Map redirecting references through that map; OnCloned runs last, once the fields of
 * all the copies are set. The order matters because a field may refer to an object anywhere in the
 * tree, and that object must be in the map first. Each thread keeps a spare instance, emptied
 * after a copy, while the per-type copiers are shared by all threads.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Runtime.CompilerServices;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Deep-copies an object tree: new objects and components, authored fields copied, references into the
/// copied tree redirected to the copies, references outside it (assets, other objects) kept.
/// </summary>
internal sealed class Cloner
{
    /// <summary>
    /// Compared by identity, so two data objects that are equal still get a copy each, while one
    /// that is referenced twice is copied once.
    /// </summary>
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> _components = new();

    /// <summary>Copies <paramref name="original"/> as a template (outside any scene), so no hook runs before its fields are set.</summary>
    public static GameObject Clone(GameObject original, Runtime runtime)
    {
        // The maps are kept for the next copy (spawns are frequent); a copy made from inside OnCloned gets its own.
        var cloner = _spare ?? new Cloner();
        _spare = null;
        try
        {
            var root = cloner.CopyTree(original, runtime, null);
            foreach (var (source, copy) in cloner._components)
                cloner.CopyFields(source, copy);
            foreach (var (source, copy) in cloner._components)
                copy.OnCloned(source);
            return root;
        }
        finally
        {
            // Runs even when a constructor or hook throws, so the next copy starts from empty maps
            // and the spare keeps no old objects alive. After nested copies the outer instance
            // finishes last and becomes the spare.
            cloner._map.Clear();
            cloner._components.Clear();
            _spare = cloner;
        }
    }

    [ThreadStatic]
    private static Cloner? _spare;

    /// <summary>
    /// Works depth first. The copies have a null scene, so IsLive is false and neither SetActive
    /// nor AddComponent reaches the lifecycle from here.
    /// </summary>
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
        // The local pose is taken as it stands, so a root copied from under a parent keeps its
        // local values, not its world position.
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;

        foreach (var component in source.Components)
        {
            // A destroyed component gets no map entry, so a field that refers to it keeps its old
            // reference.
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
        var copier = Copiers.GetOrAdd(source.GetType(), FieldCopier.Build);
        copier.Plain?.Invoke(source, target);
        foreach (var field in copier.Mapped)
            field.SetValue(target, Map(field.GetValue(source), field.FieldType));
    }

    private static readonly ConcurrentDictionary<Type, FieldCopier> Copiers = new();

    /// <summary>
    /// Value and string fields are copied as they stand by one compiled delegate per type, so a spawn does not box
    /// every number, colour and flag of every component; the fields whose values need mapping go through reflection.
    /// </summary>
    private sealed class FieldCopier(Action<object, object>? plain, FieldInfo[] mapped)
    {
        public Action<object, object>? Plain { get; } = plain;

        public FieldInfo[] Mapped { get; } = mapped;

        public static FieldCopier Build(Type type)
        {
            var plain = new List<FieldInfo>();
            var mapped = new List<FieldInfo>();
            foreach (var field in SerializedFields.Of(type))
                (field.FieldType.IsValueType || field.FieldType == typeof(string) ? plain : mapped).Add(field);
            // With nothing plain to copy, or where expressions would be interpreted instead of
            // compiled, all the fields go through reflection. Map hands value types and strings
            // back unchanged, so the outcome is the same.
            if (plain.Count == 0 || !RuntimeFeature.IsDynamicCodeCompiled)
                return new FieldCopier(null, SerializedFields.Of(type));

            var source = Expression.Parameter(typeof(object), "source");
            var target = Expression.Parameter(typeof(object), "target");
            var typedSource = Expression.Variable(type, "s");
            var typedTarget = Expression.Variable(type, "t");
            // For fields X and Y the delegate amounts to s = (T)source; t = (T)target; t.X = s.X;
            // t.Y = s.Y, so the casts happen once per object and not once per field.
            var body = new List<Expression>
            {
                Expression.Assign(typedSource, Expression.Convert(source, type)),
                Expression.Assign(typedTarget, Expression.Convert(target, type)),
            };
            foreach (var field in plain)
                body.Add(Expression.Assign(Expression.Field(typedTarget, field), Expression.Field(typedSource, field)));
            var lambda = Expression.Lambda<Action<object, object>>(Expression.Block([typedSource, typedTarget], body), source, target);
            return new FieldCopier(lambda.Compile(), mapped.ToArray());
        }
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
                // An int[] needs only a shallow clone. A Transform[] holding two nodes of the tree
                // and one outside it goes on to the loop and becomes a new array with the two
                // copies and the same outside node.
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
            // Recorded before its fields are copied, so a cycle ends: if A holds B and B holds A,
            // mapping B's field finds the copy of A that is still being filled.
            _map[value] = copy;
            CopyFields(value, copy);
            return copy;
        }

        return value;
    }

    /// <summary>
    /// Judges by the declared element type, so object and interfaces count as needing it: their
    /// actual elements may belong to the copied tree.
    /// </summary>
    private static bool NeedsMapping(Type t) =>
        !t.IsValueType && t != typeof(string) && (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform) || t == typeof(object) || IsPlainSerializable(t) || t.IsInterface);

    /// <summary>Plain classes marked [Serializable] are authored data owned by the component, so each copy gets its own.</summary>
    private static bool IsPlainSerializable(Type t) =>
        t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
}
