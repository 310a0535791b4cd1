using Engine.Core;

namespace Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene (objects kept across loads stay).</summary>
    Single,

    Additive,
}

public sealed record SceneEntry(string Name, string Path);

/// <summary>Fills a freshly created scene with its objects.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>Learns about scenes and instantiated objects before any of their hooks run (the container injects there).</summary>
public interface ISceneHook
{
    void SceneBuilt(Scene scene);

    void ObjectInstantiated(GameObject root, Scene scene);

    void SceneUnloading(Scene scene);
}

/// <summary>
/// The build list and the loaded scenes. Loads and unloads are queued and carried out, in request order,
/// at the start of a later frame; a load whose activation is held back blocks the loads queued after it.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly Runtime _runtime;
    private readonly List<SceneEntry> _buildList = new();
    private readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneOperation> _queue = new();
    private readonly List<ISceneHook> _hooks = new();
    private Scene? _persistent;
    private Scene? _active;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Resolves a scene path to its builder when none was registered for it (the content loader).</summary>
    public Func<string, SceneBuilder?>? BuilderResolver { get; set; }

    public IReadOnlyList<SceneEntry> BuildList => _buildList;

    public int SceneCountInBuildSettings => _buildList.Count;

    /// <summary>Loaded scenes in load order, without the persistent one.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public int LoadedSceneCount => _loaded.Count;

    public Scene? ActiveScene => _active;

    public string ActiveSceneName => _active?.Name ?? string.Empty;

    public int ActiveSceneBuildIndex => _active?.BuildIndex ?? -1;

    /// <summary>Holds objects that survive scene loads.</summary>
    public Scene PersistentScene => _persistent ??= new Scene(_runtime, PersistentSceneName, -1, string.Empty) { State = SceneState.Running };

    public bool HasPendingOperations => _queue.Count > 0;

    public void AddHook(ISceneHook hook) => _hooks.Add(hook);

    public void RemoveHook(ISceneHook hook) => _hooks.Remove(hook);

    internal IReadOnlyList<ISceneHook> Hooks => _hooks;

    /// <summary>Appends a scene to the build list; its index is its position.</summary>
    public void AddToBuild(string name, string path, SceneBuilder? builder = null)
    {
        _buildList.Add(new SceneEntry(name, path));
        if (builder is not null)
            _builders[path] = builder;
    }

    public void ClearBuild() => _buildList.Clear();

    /// <summary>Registers a scene built by code (tests, generated scenes); it may or may not be in the build list.</summary>
    public void Register(string nameOrPath, SceneBuilder builder) => _builders[nameOrPath] = builder;

    public string GetScenePathByBuildIndex(int index) => index >= 0 && index < _buildList.Count ? _buildList[index].Path : string.Empty;

    public int GetBuildIndex(string name) => _buildList.FindIndex(e => e.Name == name);

    public bool IsSceneLoaded(string name) => _loaded.Exists(s => s.Name == name && s.IsRunning);

    public Scene? GetSceneByName(string name) => _loaded.Find(s => s.Name == name);

    public Scene? GetSceneAt(int index) => index >= 0 && index < _loaded.Count ? _loaded[index] : null;

    public void SetActiveScene(Scene scene)
    {
        if (scene.IsRunning)
            _active = scene;
    }

    /// <summary>Creates an empty running scene at once and makes it active when none is; for tests and tools.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(_runtime, name, -1, string.Empty) { State = SceneState.Running };
        _loaded.Add(scene);
        foreach (var hook in _hooks)
            hook.SceneBuilt(scene);
        _active ??= scene;
        return scene;
    }

    public SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Enqueue(ResolveByName(name), mode);

    public SceneOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Enqueue(ResolveByIndex(buildIndex), mode);

    /// <summary>Background load; set <see cref="SceneOperation.AllowSceneActivation"/> false to hold the scene back once built.</summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(name, mode);

    public SceneOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(buildIndex, mode);

    public SceneOperation UnloadSceneAsync(string name)
    {
        var op = new SceneOperation(SceneOperationKind.Unload, new SceneEntry(name, string.Empty), -1, LoadSceneMode.Additive);
        _queue.Add(op);
        return op;
    }

    public SceneOperation UnloadSceneAsync(Scene scene) => UnloadSceneAsync(scene.Name);

    /// <summary>Moves a root object into the persistent scene so the next loads keep it.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        root.MoveToScene(PersistentScene);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in AllScenes())
        {
            var found = scene.FindObjectOfType<T>(includeInactive);
            if (found is not null)
                return found;
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var scene in AllScenes())
            scene.FindObjectsOfType(results, includeInactive);
        return results;
    }

    /// <summary>Loaded scenes followed by the persistent one.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded)
            yield return s;
        if (_persistent is not null)
            yield return _persistent;
    }

    /// <summary>Carries out due operations; called by the frame loop.</summary>
    internal void ProcessQueue()
    {
        while (_queue.Count > 0)
        {
            var op = _queue[0];
            if (op.Kind == SceneOperationKind.Unload)
            {
                _queue.RemoveAt(0);
                var scene = GetSceneByName(op.Entry.Name);
                if (scene is not null)
                    Unload(scene);
                op.Complete(scene);
                continue;
            }

            if (op.Scene is null)
            {
                try
                {
                    op.Scene = Build(op);
                }
                catch
                {
                    // A scene that cannot be built (a broken content file) is dropped, not retried every frame.
                    _queue.RemoveAt(0);
                    throw;
                }

                op.Progress = 0.9f;
            }

            if (!op.AllowSceneActivation)
                return;
            _queue.RemoveAt(0);
            Activate(op.Scene, op.Mode);
            op.Progress = 1f;
            op.Complete(op.Scene);
        }
    }

    internal void UnloadAll()
    {
        for (int i = _loaded.Count - 1; i >= 0; i--)
            Unload(_loaded[i]);
        if (_persistent is not null)
        {
            DestroyAllObjects(_persistent);
            _persistent = null;
        }
    }

    private SceneOperation Enqueue(SceneEntry entry, LoadSceneMode mode)
    {
        var op = new SceneOperation(SceneOperationKind.Load, entry, _buildList.IndexOf(entry), mode);
        _queue.Add(op);
        return op;
    }

    private SceneEntry ResolveByName(string name)
    {
        foreach (var e in _buildList)
        {
            if (e.Name == name || e.Path == name)
                return e;
        }

        if (_builders.ContainsKey(name))
            return new SceneEntry(name, name);
        throw new ArgumentException($"Scene '{name}' is not in the build list.", nameof(name));
    }

    private SceneEntry ResolveByIndex(int index)
    {
        if (index < 0 || index >= _buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The build list has {_buildList.Count} scenes.");
        return _buildList[index];
    }

    private Scene Build(SceneOperation op)
    {
        var scene = new Scene(_runtime, op.Entry.Name, op.BuildIndex, op.Entry.Path) { State = SceneState.Building };
        var builder = _builders.GetValueOrDefault(op.Entry.Path) ?? _builders.GetValueOrDefault(op.Entry.Name) ?? BuilderResolver?.Invoke(op.Entry.Path)
            ?? throw new InvalidOperationException($"No builder for scene '{op.Entry.Name}' ({op.Entry.Path}).");
        try
        {
            builder(scene);
        }
        catch
        {
            DestroyAllObjects(scene);
            scene.State = SceneState.Unloaded;
            throw;
        }

        scene.State = SceneState.Ready;
        return scene;
    }

    private void Activate(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            for (int i = _loaded.Count - 1; i >= 0; i--)
                Unload(_loaded[i]);
        }

        _loaded.Add(scene);
        foreach (var hook in _hooks)
            hook.SceneBuilt(scene);
        scene.State = SceneState.Running;
        if (mode == LoadSceneMode.Single || _active is null)
            _active = scene;
        // A finger held while the world was replaced pressed on the old one: the new world never sees that stroke.
        if (mode == LoadSceneMode.Single)
            _runtime.Input.ClaimStroke(repeats: false);
        var roots = scene.RootObjects.ToArray();
        foreach (var root in roots)
        {
            if (root.ActiveSelf && !root.IsDestroyed)
                _runtime.Lifecycle.ActivateTree(root);
        }

        SceneLoaded?.Invoke(scene, mode);
    }

    private void Unload(Scene scene)
    {
        foreach (var hook in _hooks)
            hook.SceneUnloading(scene);
        DestroyAllObjects(scene);
        scene.State = SceneState.Unloaded;
        _loaded.Remove(scene);
        if (_active == scene)
            _active = _loaded.Count > 0 ? _loaded[0] : null;
        SceneUnloaded?.Invoke(scene);
    }

    private void DestroyAllObjects(Scene scene)
    {
        var roots = scene.RootObjects.ToArray();
        foreach (var root in roots)
            _runtime.DestroyImmediate(root);
    }
}

public enum SceneOperationKind
{
    Load,
    Unload,
}

/// <summary>A queued load or unload, in the manner of a background operation.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(SceneOperationKind kind, SceneEntry entry, int buildIndex, LoadSceneMode mode)
    {
        Kind = kind;
        Entry = entry;
        BuildIndex = buildIndex;
        Mode = mode;
    }

    public SceneOperationKind Kind { get; }

    public SceneEntry Entry { get; }

    public int BuildIndex { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>When false the scene stops at 0.9 progress, built but inactive, until set true again.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    public Scene? Scene { get; internal set; }

    public event Action<SceneOperation>? Completed;

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
