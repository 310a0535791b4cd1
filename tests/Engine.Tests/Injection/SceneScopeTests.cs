/*
 * Exercises injection through a running host, with one project scope and a child scope for each
 * scene. NewHost switches injection on, Installer puts an object with the scene's bindings into a
 * scene, and Load registers a builder, loads it and runs one frame. Small components record what
 * they were given and whether it was there at their first hook, while failures are read from the
 * host's log or caught as exceptions. Several tests load a second scene to see what the first
 * leaves behind.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Injection;
using Engine.Scenes;
using Engine.Signals;

namespace Engine.Tests.Injection;

public interface IFillChecker
{
}

public sealed class BasketFillChecker : Component, IFillChecker
{
}

public sealed class Receiver : Component
{
    [Inject]
    public IFillChecker? FillChecker;
}

public sealed class LevelManager : Component
{
}

public sealed class RestartButton : Component
{
    [Inject]
    public LevelManager? LevelManager;
}

public sealed class AnimationPlayer : Component
{
}

public sealed class AvatarAnimation : Component
{
    [Inject]
    public AnimationPlayer? Player;
}

public sealed class StorageManager
{
    [Inject]
    public SignalBus? Bus;

    public int Score;
}

/// <summary>Records whether its dependencies were there when its first hook ran.</summary>
public sealed class AwakeProbe : Component
{
    [Inject]
    public StorageManager? Storage;

    public bool InjectedBeforeAwake;

    protected internal override void Awake() => InjectedBeforeAwake = Storage is not null;
}

public sealed class LevelStartSignal
{
}

public sealed class ShapeHitSignal
{
}

/// <summary>Subscribes when enabled; unsubscribes when disabled only if <see cref="Tidy"/>.</summary>
public sealed class StartListener : Component
{
    /// <summary>
    /// OnEnable uses this without a null check, so injection has to happen before the first hook.
    /// </summary>
    [Inject]
    private SignalBus _bus = null!;

    public bool Tidy = true;
    /// <summary>
    /// Counts both signals together, because the two subscriptions share OnStart.
    /// </summary>
    public int Heard;

    protected internal override void OnEnable()
    {
        _bus.Subscribe<LevelStartSignal>(OnStart);
        _bus.Subscribe<ShapeHitSignal>(OnStart);
    }

    protected internal override void OnDisable()
    {
        // Leaves both subscriptions in place, so a test can see whether the end of the scene scope
        // removes them.
        if (!Tidy)
            return;
        _bus.Unsubscribe<LevelStartSignal>(OnStart);
        _bus.Unsubscribe<ShapeHitSignal>(OnStart);
    }

    private void OnStart() => Heard++;
}

public sealed class UpdateRecorder : Component
{
    /// <summary>
    /// Scene builders set this after AddComponent returns. "Awake" still reaches the journal,
    /// because components of a loading scene awake once the builder has finished.
    /// </summary>
    public List<string>? Journal;

    protected internal override void Awake() => Journal?.Add("Awake");

    protected internal override void Update() => Journal?.Add("Update");
}

public sealed class JournalingService : IInitializable, ITickable, IDisposable
{
    private readonly string _name;

    /// <summary>
    /// The container supplies the journal from a binding. The tests bind no string, so objects it
    /// creates are called "service", and those built by hand pass another name.
    /// </summary>
    public JournalingService(List<string> journal, string name = "service")
    {
        Journal = journal;
        _name = name;
    }

    public List<string> Journal { get; }

    [Inject]
    public StorageManager? Storage;

    /// <summary>
    /// Writes down whether Storage is filled at this moment, so the journal shows that injection
    /// came before Initialize.
    /// </summary>
    public void Initialize() => Journal.Add($"{_name} Initialize (storage {(Storage is null ? "missing" : "set")})");

    public void Tick() => Journal.Add($"{_name} Tick");

    public void Dispose() => Journal.Add($"{_name} Dispose");
}

public sealed class LevelLoader : Component
{
    [Inject]
    public StorageManager? Storage;

    public bool InjectedBeforeAwake;

    protected internal override void Awake() => InjectedBeforeAwake = Storage is not null;
}

public sealed class CodeInstaller : ComponentInstaller
{
    /// <summary>
    /// May stay null, in which case the installer binds nothing.
    /// </summary>
    public Action<DiContainer>? Install;

    public override void InstallBindings(DiContainer container) => Install?.Invoke(container);
}

public sealed class ProjectInstallerAsset : AssetInstaller
{
    public override void InstallBindings(DiContainer container)
    {
        var storage = new StorageManager();
        container.Bind<StorageManager>().FromInstance(storage).AsSingle();
        // The instance was created by hand, so it is queued to have its Bus field filled by the
        // project scope.
        container.QueueForInject(storage);
        // Finds the loader on a child of the project object, where the test's template places it.
        container.Bind<LevelLoader>().FromComponentInHierarchy().AsSingle();
        container.DeclareSignal<LevelStartSignal>();
    }
}

public class SceneScopeTests
{
    /// <summary>
    /// With catchFailures on, injection problems end up as errors in the log and the test reads
    /// them there; with it off, they are thrown out of Frame.
    /// </summary>
    private static HeadlessHost NewHost(Action<DiContainer>? project = null, bool catchFailures = true, GameObject? projectTemplate = null)
    {
        var host = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false, CatchHookExceptions = catchFailures });
        host.Runtime.UseInjection(projectTemplate, project);
        return host;
    }

    private static Scene Load(HeadlessHost host, string name, Action<Scene> build, LoadSceneMode mode = LoadSceneMode.Single)
    {
        host.Runtime.Scenes.Register(name, s => build(s));
        host.Runtime.Scenes.LoadScene(name, mode);
        // The load is carried out here. By the time the scene is returned, its objects have had
        // Awake and their first Update.
        host.Frame();
        return host.Runtime.Scenes.GetSceneByName(name)!;
    }

    private static GameObject Child(GameObject parent, string name, bool active = true)
    {
        // Takes over the parent's scene, which is null for a template, so the helper serves both
        // scene objects and templates.
        var child = new GameObject(parent.Runtime, name, parent.Scene);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.SetActive(active);
        return child;
    }

    private static void Installer(Scene scene, Action<DiContainer> install)
    {
        var obj = scene.CreateObject("SceneContext");
        var installer = obj.AddComponent<CodeInstaller>();
        installer.Install = install;
        // The list is filled after AddComponent returns, so SceneContext must read it later, once
        // the scene has been built. This is also why bindings can look up objects that the builder
        // creates after this call.
        obj.AddComponent<SceneContext>().installers.Add(installer);
    }

    /// <summary>
    /// The three lookups differ in reach: one LevelManager for the whole scene, an AnimationPlayer
    /// on the receiver's own object, and an IFillChecker on the receiver or below it.
    /// </summary>
    private static void InstallLevel(DiContainer c)
    {
        c.Bind<LevelManager>().FromComponentInHierarchy().AsSingle();
        c.Bind<AnimationPlayer>().FromComponentOnReceiver();
        c.Bind<IFillChecker>().FromComponentInReceiverChildren();
    }

    /// <summary>
    /// The query is lazy and reads the log anew each time it is enumerated, so it reflects the
    /// state at the moment of the assertion.
    /// </summary>
    private static IEnumerable<string> Errors(HeadlessHost host) => host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    [Fact]
    public void Each_receiver_gets_its_own_lookup_and_scene_singles_are_found_on_inactive_objects()
    {
        using var host = NewHost();
        var baskets = new List<(Receiver Receiver, BasketFillChecker Checker)>();
        AvatarAnimation? avatar = null;
        AnimationPlayer? player = null;
        var buttons = new List<RestartButton>();
        LevelManager? manager = null;
        Load(host, "Level", s =>
        {
            Installer(s, InstallLevel);
            manager = s.CreateObject("Managers").AddComponent<LevelManager>();
            // An inactive manager shows that the hierarchy lookup includes inactive objects.
            manager.GameObject.SetActive(false);
            for (int i = 1; i <= 2; i++)
            {
                var basket = s.CreateObject($"Basket {i}");
                var receiver = basket.AddComponent<Receiver>();
                // The checker sits two levels below the receiver on an inactive object, so the
                // lookup must search deeper than direct children and must not skip inactive ones.
                var checker = Child(Child(basket, "Model"), "Trigger", active: false).AddComponent<BasketFillChecker>();
                baskets.Add((receiver, checker));
                buttons.Add(s.CreateObject($"Restart {i}").AddComponent<RestartButton>());
            }

            var stickman = s.CreateObject("Avatar");
            player = stickman.AddComponent<AnimationPlayer>();
            avatar = stickman.AddComponent<AvatarAnimation>();
        });

        Assert.Empty(Errors(host));
        foreach (var (receiver, checker) in baskets)
            Assert.Same(checker, receiver.FillChecker);
        // Guards the loop above: each receiver has matched its own checker, and the two checkers
        // are different objects.
        Assert.NotSame(baskets[0].Checker, baskets[1].Checker);
        Assert.Same(player, avatar!.Player);
        Assert.All(buttons, b => Assert.Same(manager, b.LevelManager));
    }

    /// <summary>
    /// Each row holds a case name, the objects to add after InstallLevel, and the full text of the
    /// one expected error. In the first row the message names the asking receiver; in the second
    /// nobody asks, and the unmet binding is still reported.
    /// </summary>
    public static TheoryData<string, Action<Scene>, string> MissingCases => new()
    {
        {
            "scene single missing, with a receiver",
            s => s.CreateObject("Canvas").AddComponent<RestartButton>(),
            "Scope 'Level': RestartButton on 'Canvas', field LevelManager: LevelManager is bound from the hierarchy, but no LevelManager is in scene 'Level' (inactive objects included)."
        },
        {
            "scene single missing, nobody asks",
            _ => { },
            "Scope 'Level': LevelManager is bound from the hierarchy, but no LevelManager is in scene 'Level' (inactive objects included)."
        },
        {
            "lookup per receiver finds nothing",
            s =>
            {
                // Satisfies the scene-wide LevelManager binding, so that the failed lookup per
                // receiver is the one error left.
                s.CreateObject("Managers").AddComponent<LevelManager>();
                // Nested under a parent so that the message must show the whole path,
                // 'Baskets/Basket 2'.
                Child(s.CreateObject("Baskets"), "Basket 2").AddComponent<Receiver>();
            },
            "Scope 'Level': Receiver on 'Baskets/Basket 2', field FillChecker: no IFillChecker on 'Baskets/Basket 2' or below it (inactive objects included)."
        },
        {
            "nothing bound",
            s =>
            {
                s.CreateObject("Managers").AddComponent<LevelManager>();
                // Neither InstallLevel nor the project scope binds StorageManager here, so this
                // tests a missing binding rather than a lookup that finds nothing.
                s.CreateObject("Probe").AddComponent<AwakeProbe>();
            },
            "Scope 'Level': AwakeProbe on 'Probe', field Storage: nothing is bound to StorageManager."
        },
    };

    [Theory]
    [MemberData(nameof(MissingCases))]
    public void Missing_components_are_logged_when_the_scene_loads(string name, Action<Scene> build, string expected)
    {
        using var host = NewHost();
        Load(host, "Level", s =>
        {
            Installer(s, InstallLevel);
            build(s);
        });
        // Assert.Single demands exactly one error, so a problem reported twice fails as well.
        // Assert.True is used for the comparison because it can print the case name with the
        // logged errors.
        Assert.True(Assert.Single(Errors(host)) == expected, $"{name}: {string.Join(" | ", Errors(host))}");
    }

    [Fact]
    public void Missing_components_throw_when_hook_failures_are_not_caught()
    {
        using var host = NewHost(catchFailures: false);
        host.Runtime.Scenes.Register("Level", s =>
        {
            Installer(s, InstallLevel);
            s.CreateObject("Canvas").AddComponent<RestartButton>();
            s.CreateObject("Basket").AddComponent<Receiver>();
        });
        host.Runtime.Scenes.LoadScene("Level");
        // LoadScene above returns normally; the failure comes out of the frame that carries out
        // the load.
        var e = Assert.Throws<InjectionException>(host.Frame);
        // Both receivers are reported in one exception, in the order in which they were created.
        Assert.Equal(2, e.Problems.Count);
        Assert.Contains("RestartButton on 'Canvas', field LevelManager", e.Problems[0]);
        Assert.Contains("Receiver on 'Basket', field FillChecker", e.Problems[1]);
    }

    [Fact]
    public void Scene_and_instantiated_objects_are_injected_before_their_first_hook()
    {
        using var host = NewHost(p => p.Bind<StorageManager>().AsSingle());
        AwakeProbe? inScene = null;
        // Built outside any scene, the template is a pattern for copies and must itself stay
        // uninjected, which a later assertion checks.
        var template = new GameObject(host.Runtime, "Basket", null);
        template.AddComponent<AwakeProbe>();
        template.AddComponent<Receiver>();
        Child(template, "Trigger", active: false).AddComponent<BasketFillChecker>();

        Load(host, "Level", s =>
        {
            Installer(s, c => c.Bind<IFillChecker>().FromComponentInReceiverChildren());
            inScene = s.CreateObject("Probe").AddComponent<AwakeProbe>();
        });
        // IFillChecker is bound in the level's scope and StorageManager in the project's. The copy
        // needs both, so it has to be injected through the scene scope, which falls back to its
        // parent.
        var copy = host.Runtime.Instantiate(template);

        Assert.True(inScene!.InjectedBeforeAwake);
        Assert.True(copy.GetComponent<AwakeProbe>()!.InjectedBeforeAwake);
        // The copy must get the checker from its own child, not the one under the template.
        Assert.Same(copy.GetComponentInChildren<BasketFillChecker>(includeInactive: true), copy.GetComponent<Receiver>()!.FillChecker);
        Assert.Null(template.GetComponent<Receiver>()!.FillChecker);
        Assert.Empty(Errors(host));
    }

    [Fact]
    public void Owned_plain_objects_are_initialised_after_awake_ticked_before_update_and_disposed_with_their_scene()
    {
        var journal = new List<string>();
        using var host = NewHost(p => p.Bind<StorageManager>().AsSingle());
        Load(host, "Level", s =>
        {
            Installer(s, c =>
            {
                c.BindInstance(journal);
                // Queued before the service is bound, yet the expected journal has the service
                // first in Initialize and Tick, and last in Dispose.
                c.QueueForInject(new JournalingService(journal, "queued"));
                // Nothing in the test resolves this service. The scope creates it on its own and
                // then runs it through its interfaces.
                c.BindInterfacesAndSelfTo<JournalingService>().AsSingle();
            });
            s.CreateObject("Recorder").AddComponent<UpdateRecorder>().Journal = journal;
        });
        // Load already ran one frame, so this is the second, which accounts for the two rounds of
        // ticks and Update.
        host.Frame();
        // Replacing the scene disposes its objects. The journal has no third Tick, so the old
        // scope is gone before this frame would tick it.
        Load(host, "Next", _ => { });

        Assert.Equal(
            new[]
            {
                "Awake", "service Initialize (storage set)", "queued Initialize (storage set)",
                "service Tick", "queued Tick", "Update",
                "service Tick", "queued Tick", "Update",
                "queued Dispose", "service Dispose",
            },
            journal);
    }

    [Fact]
    public void A_scenes_subscriptions_and_signals_end_with_it()
    {
        using var host = NewHost(p => p.DeclareSignal<LevelStartSignal>());
        var project = host.Runtime.Injection!.Project;
        int projectHeard = 0;
        project.SignalBus.Subscribe<LevelStartSignal>(() => projectHeard++);

        var level = Load(host, "Level", s =>
        {
            Installer(s, c => c.DeclareSignal<ShapeHitSignal>().OptionalSubscriber());
            s.CreateObject("Tidy").AddComponent<StartListener>();
            s.CreateObject("Leaky").AddComponent<StartListener>().Tidy = false;
        });
        var levelBus = level.GetFeature<DiContainer>()!.SignalBus;
        // Two listeners with two subscriptions each make 4.
        Assert.Equal(4, levelBus.LiveSubscriptionCount);
        // Attached to the project bus to show that a signal fired on the level bus arrives at the
        // parent that declares it.
        var recorder = SignalRecorder.Attach(project.SignalBus);
        levelBus.Fire(new LevelStartSignal());
        Assert.Equal(1, recorder.CountOf<LevelStartSignal>());
        // The three are the lambda above, Tidy and Leaky. Subscriptions made through the level bus
        // count on the project bus that declares the signal, while the recorder is not counted.
        Assert.Equal(3, project.SignalBus.SubscriberCount<LevelStartSignal>());
        Assert.Equal(1, projectHeard);

        var next = Load(host, "Next", _ => { });
        // Leaky does not unsubscribe, so reaching 0 shows that the ending scope removed its
        // subscriptions.
        Assert.Equal(0, levelBus.LiveSubscriptionCount);
        // The project's own lambda is the one subscriber left.
        Assert.Equal(1, project.SignalBus.SubscriberCount<LevelStartSignal>());
        Assert.False(next.GetFeature<DiContainer>()!.SignalBus.IsDeclared<ShapeHitSignal>());
        Assert.Empty(Errors(host));
        Assert.Empty(host.Log.Warnings);
    }

    [Fact]
    public void The_project_scope_lives_on_one_persistent_object_shared_by_every_scene()
    {
        using var host = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false });
        var template = new GameObject(host.Runtime, "ProjectContext", null);
        template.AddComponent<ProjectContext>().installerAssets.Add(new ProjectInstallerAsset());
        Child(template, "Loader").AddComponent<LevelLoader>();
        // The template is complete by now, with its installer asset and its Loader child, because
        // the project object is made from it.
        host.Runtime.UseInjection(template);
        Load(host, "Level 1", s => s.CreateObject("Probe").AddComponent<AwakeProbe>());
        // Read before the UI scene adds a second AwakeProbe, while a search across scenes has just
        // one to find.
        var levelStorage = host.Runtime.FindObjectOfType<AwakeProbe>()!.Storage;
        // Additive mode keeps Level 1 loaded, so two scene scopes exist at once under the same
        // project scope.
        Load(host, "UI", s => s.CreateObject("HUD").AddComponent<AwakeProbe>(), LoadSceneMode.Additive);
        var uiStorage = host.Runtime.Scenes.GetSceneByName("UI")!.FindObjectOfType<AwakeProbe>()!.Storage;

        var root = host.Runtime.Injection!;
        var loader = root.ProjectObject!.GetComponentInChildren<LevelLoader>()!;
        Assert.NotNull(levelStorage);
        Assert.Same(levelStorage, uiStorage);
        Assert.Same(root.Project.SignalBus, levelStorage!.Bus);
        Assert.True(loader.InjectedBeforeAwake);
        Assert.Same(loader, root.Project.Resolve<LevelLoader>());

        // A single-mode load replaces both scenes; the loader must remain as the same object in
        // the persistent scene.
        Load(host, "Level 2", _ => { });
        Assert.Same(loader, host.Runtime.FindObjectOfType<LevelLoader>());
        Assert.Equal(SceneManager.PersistentSceneName, loader.GameObject.Scene!.Name);
        // The new scene binds nothing itself, so its scope reaches the shared storage through its
        // parent.
        Assert.Same(levelStorage, root.GetScope(host.Runtime.Scenes.ActiveScene!)!.Resolve<StorageManager>());
        Assert.Empty(Errors(host));
    }

    [Fact]
    public void A_template_binding_puts_one_injected_copy_into_the_scene()
    {
        using var host = NewHost(p => p.Bind<StorageManager>().AsSingle());
        var template = new GameObject(host.Runtime, "Scissors", null);
        template.AddComponent<AwakeProbe>();
        // No receiver asks for AwakeProbe, so NonLazy is what gets the copy made during the load,
        // before the search below.
        var scene = Load(host, "Level", s => Installer(s, c => c.Bind<AwakeProbe>().FromComponentInNewTemplate(template).AsSingle().NonLazy()));

        var probes = new List<AwakeProbe>();
        // Inactive objects are included so that a stray extra copy would be found too.
        scene.FindObjectsOfType(probes, includeInactive: true);
        var probe = Assert.Single(probes);
        Assert.True(probe.InjectedBeforeAwake);
        Assert.Same(probe, scene.GetFeature<DiContainer>()!.Resolve<AwakeProbe>());
        // The copy is what gets injected; the template's own field stays empty.
        Assert.Null(template.GetComponent<AwakeProbe>()!.Storage);
    }
}
