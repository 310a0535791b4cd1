using Engine.Core;
using Engine.Scenes;

namespace Engine.Injection;

/// <summary>
/// Gives a runtime its scopes: the project scope, built once when the first scene is set up (or when first asked
/// for) on a copy of the project template kept in the persistent scene, and one child scope per loaded scene,
/// built when the scene is activated, before any hook of its objects runs, and ended when it unloads. The plain
/// objects a scope owns are initialised once its objects have woken (Awake, OnEnable), before their Start. Objects
/// instantiated at run time are injected from the scope of the scene they land in. Ticks the owned plain objects
/// in <see cref="FramePhase.ContainerTicks"/>: the project's first, then each scene's in load order.
/// </summary>
public sealed class ContainerRoot : ISceneHook, IFrameSystem, IDisposable
{
    private readonly Runtime _runtime;
    private readonly GameObject? _projectTemplate;
    private readonly Action<DiContainer>? _installProject;
    private readonly Dictionary<Scene, DiContainer> _sceneScopes = new();
    private readonly List<DiContainer> _loadOrder = new();
    private readonly List<DiContainer> _ending = new();
    private DiContainer? _project;
    private bool _disposed;

    internal ContainerRoot(Runtime runtime, GameObject? projectTemplate, Action<DiContainer>? installProject)
    {
        _runtime = runtime;
        _projectTemplate = projectTemplate;
        _installProject = installProject;
        runtime.Scenes.AddHook(this);
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        runtime.Scenes.SceneUnloaded += OnSceneUnloaded;
        runtime.AddSystem(FramePhase.ContainerTicks, this);
    }

    /// <summary>The project-wide scope; built on first use.</summary>
    public DiContainer Project => _project ?? BuildProject();

    /// <summary>The copy of the project template, once the project scope is built (null without a template).</summary>
    public GameObject? ProjectObject { get; private set; }

    /// <summary>Scopes of the loaded scenes, in load order.</summary>
    public IReadOnlyList<DiContainer> SceneScopes => _loadOrder;

    public DiContainer? GetScope(Scene scene) =>
        ReferenceEquals(scene, _runtime.Scenes.PersistentScene) ? Project : _sceneScopes.GetValueOrDefault(scene);

    /// <summary>The scope an object's components are injected from: its scene's, or the project's for persistent objects.</summary>
    public DiContainer? ScopeOf(GameObject obj) => obj.Scene is null ? null : GetScope(obj.Scene);

    void ISceneHook.SceneBuilt(Scene scene)
    {
        if (_disposed || _sceneScopes.ContainsKey(scene))
            return;
        var project = Project;
        var scope = new DiContainer(_runtime, project, scene.Name, scene);
        _sceneScopes.Add(scene, scope);
        _loadOrder.Add(scope);
        scene.SetFeature(scope);

        var context = FindContext<SceneContext>(scene);
        context?.RunInstallers(scope, (installer, e) => ReportInstallerFailure(scope, installer, e));
        scope.BuildScope(scene.RootObjects);

        // A loaded scene wakes its objects after this hook and then reports itself loaded; a scene created
        // directly is already running and wakes each object as it is added.
        if (scene.IsRunning)
            scope.InitializeOwned();
    }

    void ISceneHook.ObjectInstantiated(GameObject root, Scene scene)
    {
        if (_disposed)
            return;
        var scope = GetScope(scene);
        if (scope is { IsDisposed: false })
            scope.InjectGameObject(root);
    }

    void ISceneHook.SceneUnloading(Scene scene)
    {
        if (!_sceneScopes.Remove(scene, out var scope))
            return;
        _loadOrder.Remove(scope);
        scope.EndObjects();
        _ending.Add(scope);
    }

    void IFrameSystem.Run(Runtime runtime)
    {
        _project?.Tick();
        for (int i = 0; i < _loadOrder.Count; i++)
            _loadOrder[i].Tick();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        for (int i = _loadOrder.Count - 1; i >= 0; i--)
            _loadOrder[i].Dispose();
        foreach (var scope in _ending)
            scope.Dispose();
        _loadOrder.Clear();
        _sceneScopes.Clear();
        _ending.Clear();
        _project?.Dispose();
        _runtime.Scenes.RemoveHook(this);
        _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        _runtime.Scenes.SceneUnloaded -= OnSceneUnloaded;
        _runtime.RemoveSystem(FramePhase.ContainerTicks, this);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => _sceneScopes.GetValueOrDefault(scene)?.InitializeOwned();

    // The scene's components have been disabled and destroyed by now, so their own unsubscriptions went through.
    private void OnSceneUnloaded(Scene scene)
    {
        for (int i = _ending.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_ending[i].Scene, scene))
                continue;
            _ending[i].Dispose();
            _ending.RemoveAt(i);
        }
    }

    private DiContainer BuildProject()
    {
        if (_disposed)
            throw new ObjectDisposedException(nameof(ContainerRoot));

        GameObject? obj = null;
        if (_projectTemplate is not null)
        {
            // Copied outside any scene so no hook runs before the scope has injected it.
            obj = Cloner.Clone(_projectTemplate, _runtime);
            obj.MoveToScene(_runtime.Scenes.PersistentScene);
            ProjectObject = obj;
        }

        var project = new DiContainer(_runtime, null, "Project", null, obj);
        _project = project;
        if (obj is not null)
        {
            var context = obj.GetComponentInChildren<ProjectContext>(includeInactive: true);
            if (context is null)
                _runtime.Log.Warning($"Project template '{_projectTemplate!.Name}' has no ProjectContext; only installers given in code run.");
            context?.RunInstallers(project, (installer, e) => ReportInstallerFailure(project, installer, e));
        }

        if (_installProject is not null)
        {
            try
            {
                _installProject(project);
            }
            catch (Exception e) when (project.LogProblems)
            {
                _runtime.Log.Error($"Scope 'Project': installing from code failed: {e}");
            }
        }

        project.BuildScope(obj is null ? Array.Empty<GameObject>() : new[] { obj });
        if (obj is not null && obj.ActiveSelf)
            _runtime.Lifecycle.ActivateTree(obj);
        project.InitializeOwned();
        return project;
    }

    private void ReportInstallerFailure(DiContainer scope, IInstaller installer, Exception e) =>
        _runtime.Log.Error($"Scope '{scope.Name}': installer {installer.GetType().Name} failed: {e}");

    private static T? FindContext<T>(Scene scene)
        where T : Component
    {
        T? found = null;
        int count = 0;
        foreach (var root in scene.RootObjects)
        {
            foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
            {
                found ??= c;
                count++;
            }
        }

        if (count > 1)
            scene.Runtime.Log.Warning($"Scene '{scene.Name}' has {count} {typeof(T).Name} components; using the one on '{found!.GameObject.HierarchyPath}'.");
        return found;
    }
}
