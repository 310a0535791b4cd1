/*
 * Checks which analytics records the game sends when a level starts and ends, by connecting
 * handlers to a framework event manager and collecting what arrives in _sent. The service locator
 * and the framework log are static, so the constructor resets them and redirects the log, and
 * Dispose resets them again; the collection keeps tests that share these statics from running side
 * by side. A typical test registers an event manager, builds a FlowWorld with analytics on or off,
 * loads a level, drives it to its end and compares the records.
 */
using Corvane.Framework;
using Corvane.Framework.Analytics.Events;
using Engine.Diagnostics;
using Halvex;

namespace Game.Tests.Flow;

/// <summary>The service locator and the framework log are process-wide: these tests run one at a time.</summary>
[CollectionDefinition("FlowFrameworkStatics", DisableParallelization = true)]
public sealed class FlowFrameworkStaticsCollection
{
}

[Collection("FlowFrameworkStatics")]
public sealed class AnalyticsReporterTests : IDisposable
{
    private readonly Log _frameworkLog = new() { EchoToConsole = false };
    private readonly LogCapture _frameworkLines;
    private readonly List<IAnalyticsEvent> _sent = new();

    public AnalyticsReporterTests()
    {
        // The test framework creates a new instance for each test, so this runs before each one:
        // leftovers are cleared first, then the log is redirected, and the capture listens to that
        // same log.
        ResetFramework();
        FrameworkLog.Target = _frameworkLog;
        _frameworkLines = new LogCapture(_frameworkLog);
    }

    public void Dispose()
    {
        _frameworkLines.Dispose();
        ResetFramework();
    }

    private static void ResetFramework() => FrameworkTesting.ResetStatics();

    private void RegisterEventManager()
    {
        var events = new EventManager();
        // Both handlers append to one list, so its order is the order of sending across the two
        // event types.
        events.Connect<OnAnalyticsMatchStart>(e => _sent.Add(e));
        events.Connect<OnAnalyticsMatchComplete>(e => _sent.Add(e));
        ServiceLocator.Instance.RegisterService<IEventManager>(events);
    }

    private static FlowWorld World(bool useAnalytics) => new(configure: c => c.gameSettings.useAnalytics = useAnalytics);

    [Fact]
    public void With_analytics_off_nothing_is_sent_and_no_service_is_looked_up()
    {
        RegisterEventManager();
        ServiceLocator.ResetForTests();
        using var world = World(useAnalytics: false);
        world.Load("1");
        world.Level.Sim_LevelStart();
        world.Level.Sim_LevelComplete();

        // Two separate conditions: no record reached the handlers, and the framework logged no
        // warning while the level ran.
        Assert.Empty(_sent);
        Assert.Empty(_frameworkLines.Warnings);
    }

    [Theory]
    [InlineData(false, "win")]
    [InlineData(true, "lose")]
    public void A_level_start_and_its_end_are_sent_as_match_records(bool lose, string reason)
    {
        RegisterEventManager();
        using var world = World(useAnalytics: true);
        world.Load("1");
        world.Level.Sim_LevelStart();
        // Storage holds 40 when the level ends, yet the completion record is expected to carry a
        // score of 0, so the record does not follow CurrentScore.
        world.Storage.CurrentScore = 40;
        if (lose)
            world.Level.Sim_LevelFail();
        else
            world.Level.Sim_LevelComplete();

        Assert.Equal(new[] { "match_start", "match_complete" }, _sent.Select(e => e.EventName));
        // Whole dictionaries are compared, so an extra or missing key fails the test just as a
        // wrong value does.
        Assert.Equal(new Dictionary<string, object?>
        {
            ["level"] = 1, ["reason"] = "start", ["currency_type"] = "none", ["currency_total"] = 0, ["currency_collected"] = 0,
        }, _sent[0].DataAsDictionary);
        Assert.Equal(new Dictionary<string, object?> { ["level"] = 1, ["reason"] = reason, ["score"] = 0 }, _sent[1].DataAsDictionary);
    }

    [Fact]
    public void An_event_manager_registered_after_the_game_started_is_found_at_the_next_level_start()
    {
        using var world = World(useAnalytics: true);
        world.Storage.CurrentLevel = 3;
        world.Load("3");
        // Registered after the scene has loaded, when the project objects already exist, so the
        // manager has to be looked up at level start and not just once at startup.
        RegisterEventManager();

        world.Level.Sim_LevelStart();
        world.Level.Sim_LevelComplete();

        Assert.Equal(new[] { ("match_start", 3), ("match_complete", 3) }, _sent.Select(e => (e.EventName, (int)e.DataAsDictionary["level"]!)));
    }

    [Fact]
    public void A_level_scene_opened_on_its_own_brings_in_the_bootstrap_once_and_its_start_is_reported()
    {
        const string bootstrap = """
            { "root": { "name": "GameInitializer", "components": [
                { "type": "Corvane.Framework.GameInitializer", "fields": { "_initializeAnalytics": false } },
                { "type": "Corvane.Framework.PersistentObject" } ] } }
            """;
        // Both level scenes use this text, so moving from 1 to 2 gives the bootstrap a second
        // chance to be created; exactly one GameInitializer must result.
        const string level = """
            { "objects": [ { "template": "Templates/Level",
                "overrides": { "LevelManager": { "gameInitializerTemplate": "@template:Templates/Bootstrap" } } } ] }
            """;
        // FlowWorld deletes its content root but not a data folder passed in, so the test removes
        // this one. The world is declared inside the try and is therefore disposed before the
        // finally block runs.
        var data = Path.Combine(Path.GetTempPath(), "flow-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var world = new FlowWorld(levels: 2, configure: c => c.gameSettings.useAnalytics = true, dataDirectory: data,
                files: new[] { ("Templates/Bootstrap", bootstrap), ("Scenes/1", level), ("Scenes/2", level) });
            world.Load("1");
            // This test registers no event manager itself, so finding one shows that the bootstrap
            // template was brought in by the level.
            Assert.True(ServiceLocator.Instance.TryGetService<IEventManager>(out var events));
            events!.Connect<OnAnalyticsMatchStart>(e => _sent.Add(e));

            world.Host.Tap(world.Host.ScreenCenter);
            world.Fire(new LevelLoadNextSignal());
            world.Host.Frame();

            Assert.Equal("2", world.ActiveScene!.Name);
            Assert.Single(world.Runtime.FindObjectsOfType<GameInitializer>());
            // Scene 2 is loaded but not touched, so the tap in scene 1 accounts for the single
            // start record.
            Assert.Equal(new[] { "match_start" }, _sent.Select(e => e.EventName));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
