/*
 * Ties a named node to its transform, scene and components, and tells the runtime's lifecycle when
 * the node becomes active or inactive. The tree is held by the transforms: activity is found by
 * walking up the parents, searches for children by walking down. Without a scene the object is a
 * template, and adding components or switching its active flag only changes stored state. Code
 * that may change activity must read ActiveInHierarchy first and pass that value to
 * OnHierarchyActiveMaybeChanged afterwards.
 */
using Engine.Scenes;

namespace Engine.Core;

/// <summary>A node of the scene graph: a name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string UntaggedTag = "Untagged";

    /// <summary>
    /// Kept in the order of attachment, which decides the match GetComponent returns when several
    /// fit.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object in <paramref name="scene"/>, or a template outside any scene when it is null.</summary>
    public GameObject(Runtime runtime, string name, Scene? scene)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        // A new object has no parent, so it enters the scene as a root, after its name, transform
        // and scene are set.
        scene?.AddRoot(this);
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = UntaggedTag;

    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene the object lives in; null for templates.</summary>
    public Scene? Scene { get; private set; }

    public bool IsTemplate => Scene is null;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks up to the root on each read, so nothing cached can go stale: an object whose own flag
    /// is set still reads false under an inactive parent.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                    return false;
            }

            return true;
        }
    }

    /// <summary>Active in hierarchy, not destroyed, and in a scene whose objects are running.</summary>
    public bool IsLive => !IsDestroyed && Scene is { IsRunning: true } && ActiveInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        // Read before the flag changes. Under an inactive parent it is false both before and
        // after, so the lifecycle is not called.
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component created elsewhere (content loading, cloning). Hooks run if the object is live.</summary>
    public Component AddComponent(Component component)
    {
        // The owner reference doubles as the mark of being attached, so one component cannot end
        // up in the lists of two objects.
        if (component.GameObject is not null)
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.GameObject.Name}'.");
        // Owner and list entry come before Activate, so hooks it runs can use GameObject and find
        // the component through GetComponent.
        component.GameObject = this;
        _components.Add(component);
        if (IsLive)
            Runtime.Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The result is null when this returns false, despite the non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing, which lets CollectBelow gather a whole tree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                results.Add(t);
        }
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The ancestors are checked once here; further down, each child's own flag is then enough.
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        return FindBelow<T>(this, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        CollectBelow(this, results, includeInactive);
    }

    /// <summary>
    /// Starts at this object and goes up. An inactive object is passed over without ending the
    /// search, so a component on an active parent is still found from an inactive child.
    /// </summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy)
                continue;
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }

        return null;
    }

    public override string ToString() => Name;

    /// <summary>Path from the root, for error messages ("Level/Baskets/Basket 2").</summary>
    public string HierarchyPath => Transform.Parent is null ? Name : $"{Transform.Parent.GameObject.HierarchyPath}/{Name}";

    internal void RemoveComponentNow(Component component) => _components.Remove(component);

    /// <summary>
    /// Takes everything below along; null makes the objects templates. The root list of the old
    /// scene must be updated before Scene is overwritten, that of the new one after. A child with a
    /// parent is in neither list, so only its Scene changes.
    /// </summary>
    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene)
            return;
        if (Transform.Parent is null)
            Scene?.RemoveRoot(this);
        SetSceneRecursive(scene);
        if (Transform.Parent is null)
            scene?.AddRoot(this);
    }

    /// <summary>
    /// Compares wasActive, the state before the change, with the present one, and calls the
    /// lifecycle for the whole tree only on a real switch in a running scene.
    /// </summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive || Scene is not { IsRunning: true } || IsDestroyed)
            return;
        if (now)
            Runtime.Lifecycle.ActivateTree(this);
        else
            Runtime.Lifecycle.DeactivateTree(this);
    }


    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
            child.GameObject.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Looks at the object itself, then finishes each child's subtree before the next sibling, so a
    /// deep match under the first child beats a direct match on the second.
    /// </summary>
    private static T? FindBelow<T>(GameObject obj, bool includeInactive) where T : class
    {
        var own = obj.GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in obj.Transform.Children)
        {
            if (!includeInactive && !child.GameObject._activeSelf)
                continue;
            var found = FindBelow<T>(child.GameObject, includeInactive);
            if (found is not null)
                return found;
        }

        return null;
    }

    private static void CollectBelow<T>(GameObject obj, List<T> results, bool includeInactive) where T : class
    {
        obj.GetComponents(results);
        foreach (var child in obj.Transform.Children)
        {
            // Skips the child's whole subtree, since nothing under an inactive object is active in
            // the hierarchy.
            if (!includeInactive && !child.GameObject._activeSelf)
                continue;
            CollectBelow(child.GameObject, results, includeInactive);
        }
    }
}
