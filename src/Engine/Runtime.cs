using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Platform;
using Engine.Scenes;
using Engine.Scheduling;
using Engine.Storage;
using Engine.Timing;

namespace Engine;

public sealed class RuntimeOptions
{
    public IPlatformBackend? Backend { get; init; }

    /// <summary>Folder for preferences and other persistent files; null keeps preferences in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The data directory is read but never written (the game may not write there): progress shows, nothing is saved.</summary>
    public bool DataReadOnly { get; init; }

    public int? RandomSeed { get; init; }

    public bool EchoLogToConsole { get; init; } = true;

    /// <summary>When true (the default) a failing hook is logged and the frame goes on; tests may turn it off to see the exception.</summary>
    public bool CatchHookExceptions { get; init; } = true;
}

/// <summary>
/// One running game: scenes, clock, scheduler, input, backend and the systems registered into the frame loop.
/// Nothing here is static, so any number of runtimes can run side by side (tests do).
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Target, float Time)> _delayedDestroys = new();
    private readonly Dictionary<Type, object> _features = new();
    private readonly List<object> _featureOrder = new();
    private readonly List<Rendering.IRenderLayer> _renderLayers = new();
    private bool _lastFocus = true;
    private bool _started;
    private bool _disposed;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = new Log { EchoToConsole = options.EchoLogToConsole };
        Clock = new Clock();
        Scheduler = new Scheduler(this, Clock);
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Random = new RandomSource(options.RandomSeed);
        Layers = new LayerTable();
        Backend = options.Backend ?? new HeadlessBackend();
        DataPath = options.DataDirectory;
        CatchHookExceptions = options.CatchHookExceptions;
        DataReadOnly = options.DataReadOnly && DataPath is not null;
        Preferences = new Preferences(DataPath is null ? null : Path.Combine(DataPath, "preferences.json"), Log, DataReadOnly);
    }

    public Log Log { get; }

    public Clock Clock { get; }

    public Scheduler Scheduler { get; }

    public Lifecycle Lifecycle { get; }

    public SceneManager Scenes { get; }

    public InputState Input { get; }

    /// <summary>Input used when the backend brings none (the headless host's script, a replay).</summary>
    public IInputSource? InputSource { get; set; }

    public RandomSource Random { get; }

    public LayerTable Layers { get; }

    public IPlatformBackend Backend { get; }

    public Preferences Preferences { get; }

    /// <summary>The persistent data directory, or null when the runtime keeps nothing on disk.</summary>
    public string? DataPath { get; }

    /// <summary>True when <see cref="DataPath"/> is only read: nothing may be written there this run.</summary>
    public bool DataReadOnly { get; }

    public bool CatchHookExceptions { get; }

    public bool IsHeadless => Backend.IsHeadless;

    public int ScreenWidth => Backend.ScreenWidth;

    public int ScreenHeight => Backend.ScreenHeight;

    public bool QuitRequested { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Raised when the application loses (true) or regains (false) focus, after the component hooks.</summary>
    public event Action<bool>? ApplicationPaused;

    /// <summary>Raised once when the application quits, after the component hooks.</summary>
    public event Action? ApplicationQuitting;

    /// <summary>Runtime-wide services other layers attach (physics world, renderer, container root).</summary>
    public T? GetFeature<T>() where T : class => _features.TryGetValue(typeof(T), out var f) ? (T)f : null;

    public void SetFeature<T>(T feature) where T : class
    {
        if (_features.TryGetValue(typeof(T), out var old))
            _featureOrder.Remove(old);
        _features[typeof(T)] = feature;
        _featureOrder.Add(feature);
    }

    public T GetOrAddFeature<T>(Func<Runtime, T> create) where T : class
    {
        if (_features.TryGetValue(typeof(T), out var f))
            return (T)f;
        var created = create(this);
        SetFeature(created);
        return created;
    }

    /// <summary>Creates an empty object in the active scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent?.GameObject.Scene ?? Scenes.ActiveScene ?? Scenes.CreateScene("Untitled");
        var obj = new GameObject(this, name, scene);
        if (parent is not null)
            obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj;
    }

    public GameObject Instantiate(GameObject original, Transform? parent = null) =>
        Instantiate(original, original.Transform.LocalPosition, original.Transform.LocalRotation, parent, worldSpace: false);

    /// <summary>Copies a template or an existing object to <paramref name="position"/> and <paramref name="rotation"/> (world space) under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(original, position, rotation, parent, worldSpace: true);

    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.GameObject, position, rotation, parent);
        return (T)copy.GetComponent(original.GetType())!;
    }

    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.GameObject, parent);
        return (T)copy.GetComponent(original.GetType())!;
    }

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed)
            return;
        if (delay > 0f)
        {
            _delayedDestroys.Add((target, Clock.Time + delay));
            return;
        }

        if (target.IsDestroyPending)
            return;
        target.IsDestroyPending = true;
        _destroyQueue.Add(target);
    }

    /// <summary>Destroys now: OnDisable then OnDestroy for every component of the object and its children.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case Component c:
                Lifecycle.DestroyComponent(c);
                return;
            case GameObject obj:
                DestroyObject(obj);
                return;
            case Content.Asset asset:
                asset.IsDestroyed = true;
                asset.OnDestroyed();
                return;
        }
    }

    /// <summary>Layers drawn over the 3D frame, kept sorted by order.</summary>
    public IReadOnlyList<Rendering.IRenderLayer> RenderLayers => _renderLayers;

    public void AddRenderLayer(Rendering.IRenderLayer layer)
    {
        _renderLayers.Add(layer);
        _renderLayers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveRenderLayer(Rendering.IRenderLayer layer) => _renderLayers.Remove(layer);

    public void DontDestroyOnLoad(GameObject obj) => Scenes.DontDestroyOnLoad(obj);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Scenes.FindObjectOfType<T>(includeInactive);

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Scenes.FindObjectsOfType<T>(includeInactive);

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Sends the quit hooks, saves preferences and unloads everything.</summary>
    public void Shutdown()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var c in LiveComponents())
            Lifecycle.Call(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        ApplicationQuitting?.Invoke();
        Preferences.Close();
        Scenes.UnloadAll();
        Scheduler.Clear();
        // Features made later may hold resources of earlier ones (GPU objects of the window): release newest first,
        // and close the backend, which owns the window, last of all.
        var features = _featureOrder.OfType<IDisposable>().Where(d => !ReferenceEquals(d, Backend)).Distinct().Reverse().ToArray();
        foreach (var d in features)
            d.Dispose();
        Backend.Dispose();
    }

    public void Dispose() => Shutdown();

    internal void SendApplicationPause(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        foreach (var c in LiveComponents())
            Lifecycle.Call(c, x => x.OnApplicationPause(paused), "OnApplicationPause");
        ApplicationPaused?.Invoke(paused);
        if (paused)
            Preferences.Flush();
    }

    /// <summary>Simulates the window losing or regaining focus.</summary>
    public void SimulateFocus(bool hasFocus) => SendApplicationPause(!hasFocus);

    private List<Component> LiveComponents()
    {
        var list = new List<Component>();
        foreach (var scene in Scenes.AllScenes().ToArray())
            scene.FindObjectsOfType(list);
        list.RemoveAll(c => !c.IsActiveAndEnabled);
        return list;
    }

    private GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent, bool worldSpace)
    {
        var copy = Cloner.Clone(original, this);
        var scene = parent?.GameObject.Scene ?? Scenes.ActiveScene ?? Scenes.CreateScene("Untitled");
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            copy.MoveToScene(scene);
        }

        if (worldSpace)
            copy.Transform.SetPositionAndRotation(position, rotation);
        else
            copy.Transform.SetLocalPositionAndRotation(position, rotation);

        if (scene.IsRunning)
        {
            foreach (var hook in Scenes.Hooks)
                hook.ObjectInstantiated(copy, scene);
            if (copy.ActiveInHierarchy)
                Lifecycle.ActivateTree(copy);
        }

        return copy;
    }

    private void DestroyObject(GameObject obj)
    {
        if (obj.IsDestroyed)
            return;
        bool live = obj.Scene is { IsRunning: true } && obj.ActiveInHierarchy;
        if (live)
            Lifecycle.DeactivateTree(obj);
        DestroyComponentsRecursive(obj);
        obj.Transform.DetachFromParentForDestroy();
        obj.Scene?.RemoveRoot(obj);
    }

    private void DestroyComponentsRecursive(GameObject obj)
    {
        // Snapshots from the shared pool, not fresh arrays: a pickup destroyed every few frames allocates nothing.
        var children = Snapshot(obj.Transform.Children, out int childCount);
        for (int i = 0; i < childCount; i++)
            DestroyComponentsRecursive(children[i].GameObject);
        System.Buffers.ArrayPool<Transform>.Shared.Return(children, clearArray: true);
        var components = Snapshot(obj.Components, out int componentCount);
        for (int i = 0; i < componentCount; i++)
            Lifecycle.DestroyComponent(components[i]);
        System.Buffers.ArrayPool<Component>.Shared.Return(components, clearArray: true);
        Scheduler.StopRoutines(obj);
        obj.IsDestroyed = true;
    }

    private static T[] Snapshot<T>(IReadOnlyList<T> items, out int count)
    {
        count = items.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        for (int i = 0; i < count; i++)
            copy[i] = items[i];
        return copy;
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            float now = Clock.Time;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, time) = _delayedDestroys[i];
                if (time > now)
                    continue;
                _delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }

        // Destroying may queue more (OnDestroy destroying others); those go this frame too.
        for (int i = 0; i < _destroyQueue.Count; i++)
            DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
    }
}
