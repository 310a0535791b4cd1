/*
 * Tests how the framework starts up: which services exist, when they appear, and what survives a
 * second initializer, a scene reload or a process restart. NewHost builds a runtime with a splash
 * scene at build index 0 and a level scene at index 1; a test loads one of them, runs a frame and
 * inspects the service locator, the save file or the log. The small components and providers
 * declared first are plugged into those scenes, and some are shared with the other bootstrap
 * tests. Services and initializer results are static, so a simulated restart has to reset them as
 * well as replace the host.
 */
using Corvane.Framework;
using Corvane.Framework.Analytics;
using Corvane.Framework.Native;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Media;
using Engine.Scenes;

namespace Framework.Tests.Bootstrap;

/// <summary>A clip of a chosen length that draws nothing.</summary>
public sealed class SilentClip(float length) : VideoClip
{
    public override float Length => length;

    public override void DrawFrame(float time, int screenWidth, int screenHeight) { }
}

/// <summary>
/// The index is a position in the build list, so its meaning depends on the order in which a test
/// adds its scenes.
/// </summary>
public sealed class FixedFirstScene(int index) : IFirstSceneProvider
{
    public int GetSceneIndexToLoad() => index;
}

/// <summary>Stands in for a level's first object: notes whether the services already existed when it was created.</summary>
public sealed class ServiceProbe : Component
{
    /// <summary>
    /// Gets one entry per probe created. Being static it outlives hosts and scenes, so the test
    /// constructor clears it.
    /// </summary>
    public static readonly List<bool> SawServices = new();

    protected override void Awake() => SawServices.Add(ServiceLocator.Instance.TryGetService<ISaveSystem>(out _));
}

/// <summary>What a level manager does on creation: bring in the bootstrap when there is none.</summary>
public sealed class BootstrapSeeker : Component
{
    public GameObject? gameInitializerTemplate;

    protected override void Awake()
    {
        // The search comes before the instantiation so that a level entered after the splash, or
        // loaded again, does not bring in a second initializer. Without a template nothing
        // happens.
        if (Runtime.FindObjectOfType<GameInitializer>() is null && gameInitializerTemplate is not null)
            Runtime.Instantiate(gameInitializerTemplate);
    }
}

public sealed class DictionaryResources : IResourceLoader
{
    public Dictionary<string, object> Items { get; } = new();

    /// <summary>
    /// An unknown path and an item of another type both give null, so an empty instance can play
    /// the part of a missing configuration.
    /// </summary>
    public T? Load<T>(string path) where T : class => Items.GetValueOrDefault(path) as T;
}

[Collection("FrameworkStatics")]
public sealed class BootstrapTests : FrameworkStaticsTest
{
    private readonly TempDirectory _dir = new();
    /// <summary>
    /// Not readonly because Restart replaces it in the middle of a test; read the runtime through
    /// the property rather than keeping it across a restart.
    /// </summary>
    private HeadlessHost _host;

    public BootstrapTests()
    {
        ServiceProbe.SawServices.Clear();
        _host = NewHost();
    }

    private Runtime Runtime => _host.Runtime;

    public override void Dispose()
    {
        // The host works on the temporary directory, so it is shut down before the directory goes.
        _host.Dispose();
        _dir.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Starting_in_the_first_scene_creates_the_services_before_any_level_object()
    {
        Runtime.Scenes.LoadScene(0);
        _host.Frame();

        AssertServicesRegistered();
        var managers = Runtime.Scenes.PersistentScene.FindRoot("Managers");
        Assert.NotNull(managers?.GetComponent<ApplicationStateReader>());
        var save = Service<ISaveSystem>();
        Assert.Equal(1, save.GetValue<int>("sessionNumber"));
        Assert.Matches("^[0-9a-f]{64}$", save.GetValue<string>("customUserId"));
        Assert.True(save.GetValue<bool>("hapticsEnabled", true));

        // The splash holds the level back until its two-second clip is over, so ten seconds is
        // just an upper bound for the wait.
        Assert.True(_host.RunUntil(() => Runtime.Scenes.ActiveSceneName == "1", 10f));
        // A single true means that the level was built once and that the save system was
        // registered before its probe awoke.
        Assert.Equal([true], ServiceProbe.SawServices);
        Assert.Single(Runtime.FindObjectsOfType<GameInitializer>());
        Assert.DoesNotContain(_host.Log.Warnings, w => w.Contains("already registered"));
    }

    [Fact]
    public void A_second_initializer_in_a_later_scene_changes_nothing()
    {
        Runtime.Scenes.LoadScene(0);
        _host.Frame();
        var save = Service<ISaveSystem>();
        var events = Service<IEventManager>();
        // The file must already exist after the first frame. Comparing its bytes later catches any
        // change of content, such as a session number raised a second time.
        var fileBefore = File.ReadAllBytes(_dir.File("SaveData"));

        Runtime.Instantiate(BootstrapScenes.CreateBootstrapTemplate(Runtime));
        _host.RunFrames(2);

        Assert.Same(save, Service<ISaveSystem>());
        Assert.Same(events, Service<IEventManager>());
        Assert.Equal(fileBefore, File.ReadAllBytes(_dir.File("SaveData")));
        Assert.Single(Runtime.Scenes.PersistentScene.RootObjects, o => o.Name == "Managers");
        Assert.DoesNotContain(_host.Log.Warnings, w => w.Contains("already registered"));
    }

    [Fact]
    public void Two_initializers_in_one_scene_count_the_start_once()
    {
        Runtime.Scenes.Register("Twice", scene =>
        {
            // Both components are created by the same scene builder, before a frame has run, so
            // the second one can't rely on the first having come from an earlier scene.
            scene.CreateObject("GameInitializer").AddComponent<GameInitializer>();
            scene.CreateObject("GameInitializer 2").AddComponent<GameInitializer>();
        });
        Runtime.Scenes.LoadScene("Twice");
        _host.Frame();

        Assert.Equal(1, Service<ISessionTracker>().SessionNumber);
        Assert.DoesNotContain(_host.Log.Warnings, w => w.Contains("already registered"));
    }

    [Fact]
    public void Starting_directly_in_a_level_scene_creates_the_bootstrap_from_its_template()
    {
        Runtime.Scenes.LoadScene(1);
        _host.Frame();

        AssertServicesRegistered();
        Assert.Single(Runtime.FindObjectsOfType<GameInitializer>());
        Assert.Equal(1, Service<ISessionTracker>().SessionNumber);

        // Loading the level again creates a new seeker, which must not leave two initializers
        // behind.
        Runtime.Scenes.LoadScene(1);
        _host.Frame();
        Assert.Single(Runtime.FindObjectsOfType<GameInitializer>());
    }

    [Fact]
    public void Three_process_starts_give_session_numbers_one_two_three_and_keep_the_user_id()
    {
        var numbers = new List<int>();
        var ids = new List<string?>();
        for (int start = 0; start < 3; start++)
        {
            // The first pass uses the host from the constructor; the next two restart first. The
            // number therefore goes 1, 2, 3 purely through what was saved in the shared directory.
            if (start > 0)
                Restart();
            Runtime.Scenes.LoadScene(1);
            _host.Frame();
            numbers.Add(Service<ISessionTracker>().SessionNumber);
            ids.Add(Service<ISaveSystem>().GetValue<string>("customUserId"));
        }

        Assert.Equal([1, 2, 3], numbers);
        Assert.All(ids, id => Assert.Equal(ids[0], id));
    }

    [Fact]
    public void Without_analytics_the_user_id_is_still_generated_and_stored()
    {
        // The flag is set once AddComponent has returned, so the initializer has to read it later
        // than that for this test to pass.
        Runtime.Scenes.Register("NoAnalytics", scene => scene.CreateObject("GameInitializer").AddComponent<GameInitializer>().InitializeAnalytics = false);
        Runtime.Scenes.LoadScene("NoAnalytics");
        _host.Frame();

        Assert.Matches("^[0-9a-f]{64}$", Service<ISaveSystem>().GetValue<string>("customUserId"));
        Assert.Null(GameInitializer.Analytics);
        Assert.Null(GameInitializer.DebugConsoleData);
        Assert.DoesNotContain(_host.Log.Lines, l => l.Message.Contains("AnalyticsConfig"));
    }

    [Fact]
    public void With_analytics_on_the_providers_are_started_with_the_hashed_user_id_during_the_bootstrap()
    {
        var resources = new DictionaryResources();
        resources.Items["Config/AnalyticsConfig"] = new AnalyticsConfig(false, 50, [EnabledAnalytics.EngineAnalytics]);
        // The loader must be in place before the scene loads, because the configuration is looked
        // up during the bootstrap, under the same path that serves as the key here.
        Runtime.SetFeature<IResourceLoader>(resources);
        Runtime.Scenes.LoadScene(0);
        _host.Frame();

        var analytics = GameInitializer.Analytics;
        Assert.NotNull(analytics);
        Assert.All(analytics!.Providers, p => Assert.True(p.Initialized));
        Assert.NotNull(GameInitializer.DebugConsoleData);
        // The console must show the id that was saved, which ties the save system, the analytics
        // start and the console data to one value.
        Assert.Equal(Service<ISaveSystem>().GetValue<string>("customUserId"), DebugConsoleOptions.Current.UserId);
        Assert.True(DebugConsoleOptions.Current.EngineAnalyticsEnabled);
    }

    [Fact]
    public void A_missing_analytics_configuration_is_reported_and_the_start_goes_on_without_analytics()
    {
        // The loader is present but empty, so the lookup itself fails. That must cost one logged
        // error and the analytics, not the services or the user id.
        Runtime.SetFeature<IResourceLoader>(new DictionaryResources());
        Runtime.Scenes.LoadScene(0);
        _host.Frame();

        Assert.Null(GameInitializer.Analytics);
        Assert.Contains(_host.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error && l.Message == "GameInitializer: Config/AnalyticsConfig was not found; analytics are off.");
        AssertServicesRegistered();
        Assert.Matches("^[0-9a-f]{64}$", Service<ISaveSystem>().GetValue<string>("customUserId"));
    }

    [Fact]
    public void The_state_reader_turns_focus_and_quit_into_framework_events()
    {
        Runtime.Scenes.LoadScene(0);
        _host.Frame();
        var seen = new List<string>();
        var events = Service<IEventManager>();
        events.Connect<OnApplicationPause>(e => seen.Add("pause " + e.Paused));
        events.Connect<OnApplicationQuit>(_ => seen.Add("quit"));

        // The repeated loss of focus must not raise a second event: false gives "pause True", the
        // next false gives nothing, true gives "pause False", and the shutdown gives "quit".
        Runtime.SimulateFocus(false);
        Runtime.SimulateFocus(false);
        Runtime.SimulateFocus(true);
        Runtime.Shutdown();

        Assert.Equal(["pause True", "pause False", "quit"], seen);
    }

    [Fact]
    public void A_state_reader_without_an_event_manager_stays_quiet()
    {
        Runtime.Scenes.CreateScene("Bare");
        Runtime.CreateObject("Managers").AddComponent<ApplicationStateReader>();
        Runtime.SimulateFocus(false);
        Runtime.Shutdown();
        // Any log line fails the test, whatever its level, so the reader has to look for the event
        // manager without reporting its absence.
        Assert.Empty(_host.Log.Lines);
    }

    private void AssertServicesRegistered()
    {
        // IsType demands the exact class, so a subclass or a test double registered under the
        // interface would fail.
        Assert.IsType<EventManager>(Service<IEventManager>());
        Assert.IsType<SaveSystemJson>(Service<ISaveSystem>());
        Assert.IsType<SessionTracker>(Service<ISessionTracker>());
        Assert.NotNull(Service<NativePlugin>());
    }

    private static T Service<T>() where T : class
    {
        Assert.True(ServiceLocator.Instance.TryGetService<T>(out var service), typeof(T).Name + " is not registered");
        return service!;
    }

    /// <summary>A new process on the same data directory: the process-wide state starts over.</summary>
    private void Restart()
    {
        // The old host is shut down before the static state is cleared, and the new one is built
        // on clean state. The directory is kept, as it carries the session number and user id
        // across.
        _host.Dispose();
        FrameworkStatics.Reset();
        _host = NewHost();
    }

    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost(new RuntimeOptions { DataDirectory = _dir.Path, EchoLogToConsole = false });
        var runtime = host.Runtime;
        // Index 1 is the second scene added below, so the order of the two AddToBuild calls must
        // stay as it is.
        runtime.SetFeature<IFirstSceneProvider>(new FixedFirstScene(1));
        runtime.Scenes.AddToBuild(BootstrapScenes.FirstSceneName, "Scenes/Splash", scene => BootstrapScenes.BuildFirstScene(scene, new SilentClip(2f)));
        // Made once per host and captured by the level's builder, so repeated loads of the level
        // share one template.
        var template = BootstrapScenes.CreateBootstrapTemplate(runtime);
        runtime.Scenes.AddToBuild("1", "Scenes/1", scene =>
        {
            scene.CreateObject("LevelManager").AddComponent<BootstrapSeeker>().gameInitializerTemplate = template;
            // Created after the seeker, so that when a level is started directly the seeker can
            // bring in the services before the probe looks for them.
            scene.CreateObject("Probe").AddComponent<ServiceProbe>();
        });
        return host;
    }
}
