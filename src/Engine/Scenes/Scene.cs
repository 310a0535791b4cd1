using Engine.Core;

namespace Engine.Scenes;

public enum SceneState
{
    /// <summary>Objects are being created; no hooks run yet.</summary>
    Building,

    /// <summary>Built, waiting for its activation to be allowed.</summary>
    Ready,

    /// <summary>Activated: its objects receive hooks.</summary>
    Running,

    Unloaded,
}

/// <summary>A loaded scene: its root objects, its name and build index, and per-scene features (such as its container scope).</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly Dictionary<Type, object> _features = new();

    internal Scene(Runtime runtime, string name, int buildIndex, string path)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
    }

    public Runtime Runtime { get; }

    public string Name { get; }

    /// <summary>Index in the build list, or -1 for a scene outside it.</summary>
    public int BuildIndex { get; }

    public string Path { get; }

    public SceneState State { get; internal set; }

    public bool IsLoaded => State == SceneState.Running;

    public bool IsRunning => State == SceneState.Running;

    public IReadOnlyList<GameObject> RootObjects => _roots;

    public GameObject CreateObject(string name) => new(Runtime, name, this);

    public T? GetFeature<T>() where T : class => _features.TryGetValue(typeof(T), out var f) ? (T)f : null;

    public void SetFeature<T>(T feature) where T : class => _features[typeof(T)] = feature;

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }

        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
            root.GetComponentsInChildren(results, includeInactive);
    }

    public GameObject? FindRoot(string name) => _roots.Find(r => r.Name == name);

    public override string ToString() => Name;

    internal void AddRoot(GameObject obj)
    {
        if (!_roots.Contains(obj))
            _roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(GameObject obj) => _roots.IndexOf(obj);
}
