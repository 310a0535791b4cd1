/*
 * Checks which scene gets loaded for a stored level number, first at game start and then on each
 * advance. Every test builds a FlowWorld from a level total, a repeat start and a loading mode,
 * loads a scene by name, then advances by key, signal or direct call. A request only queues the
 * scene change, so a frame has to run before the active scene is read. Numbered scenes have a
 * build index equal to their level number, which lets the tests compare the two directly.
 */
using Corvane.Framework;
using Engine.Input;
using Halvex;

namespace Game.Tests.Flow;

// Levels load the bootstrap, whose framework services are process-wide.
[Collection("FlowFrameworkStatics")]
public sealed class LevelLoaderTests
{
    /// <summary>
    /// The total is passed twice on purpose: `levels` sets up the world's scenes and `totalLevels`
    /// tells the loader how many there are. If they differed, the loader could pick a scene index
    /// that is not a level.
    /// </summary>
    private static FlowWorld World(int totalLevels, int repeatFrom, bool automatic = true) =>
        new(levels: totalLevels, configure: c =>
        {
            c.gameSettings.totalLevels = totalLevels;
            c.gameSettings.repeatFrom = repeatFrom;
            c.gameSettings.loadLevelsAutomatically = automatic;
        });

    [Fact]
    public void Past_the_last_numbered_scene_each_next_level_replays_a_random_scene_of_the_repeat_range()
    {
        using var world = World(totalLevels: 20, repeatFrom: 5);
        // The stored level is set to match the scene about to load, so the first key press goes
        // from 19 to 20, the last level with a scene of its own.
        world.Storage.CurrentLevel = 19;
        world.Load("19");

        world.Host.PressKey(Key.E);
        world.Host.Frame();
        Assert.Equal((20, 20), (world.Storage.CurrentLevel, world.ActiveScene!.BuildIndex));

        var replayed = new HashSet<int>();
        for (int level = 21; level <= 60; level++)
        {
            // One press and one frame make one advance. The stored level keeps counting up to 60
            // while the scene index stays within 5 to 20.
            world.Host.PressKey(Key.E);
            world.Host.Frame();
            Assert.Equal(level, world.Storage.CurrentLevel);
            Assert.InRange(world.ActiveScene!.BuildIndex, 5, 20);
            Assert.Equal(GameState.WaitingToStart, world.Level.GameState);
            replayed.Add(world.ActiveScene.BuildIndex);
        }

        // Forty draws from 16 scenes give far more than 5 different ones in practice, so the bound
        // catches a stuck or cycling pick without failing on ordinary luck.
        Assert.True(replayed.Count > 5, $"only {replayed.Count} different scenes in 40 repeats");
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(20, 5, 20, 20, 20)]
    [InlineData(20, 5, 1, 1, 1)]
    [InlineData(20, 5, 21, 5, 20)]
    [InlineData(20, 5, 1000, 5, 20)]
    [InlineData(20, 20, 21, 20, 20)] // the repeat range is the last scene only
    [InlineData(20, 30, 25, 20, 20)] // a repeat start above the total counts as the total
    [InlineData(20, 0, 25, 1, 20)] // nor does a repeat start below 1 ever pick the first scene (index 0)
    [InlineData(20, 5, 0, 1, 1)] // a damaged stored level plays level 1, not the first scene
    [InlineData(20, 5, -7, 1, 1)]
    public void A_level_number_maps_to_its_own_scene_or_into_the_repeat_range(int total, int repeatFrom, int level, int lowest, int highest)
    {
        using var world = World(total, repeatFrom);
        world.Load("1");
        // Above the total the pick is random, so one call could land in range by chance; 50 calls
        // make a wrong bound likely to show. Rows whose lowest and highest are equal demand the
        // same answer every time.
        for (int i = 0; i < 50; i++)
            Assert.InRange(world.LevelLoader.GetRefinedLevelToLoad(level), lowest, highest);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_scene_is_the_stored_levels_scene_in_either_loading_mode(bool automatic)
    {
        using var world = World(totalLevels: 20, repeatFrom: 5, automatic);
        // Level 25 is written under the raw key before any scene loads, as if left by an earlier
        // session. It exceeds the total of 20, so the first scene must come from 5 to 20 while the
        // stored number remains 25.
        world.Runtime.Preferences.SetInt(StorageManager.LEVEL_KEY, 25);
        world.Load("Splash");

        Assert.Same(world.LevelLoader, world.Runtime.GetFeature<IFirstSceneProvider>());
        Assert.True(world.Host.RunUntil(() => world.ActiveScene!.Name != "Splash", 2f));
        Assert.InRange(world.ActiveScene!.BuildIndex, 5, 20);
        Assert.Equal(25, world.Storage.CurrentLevel);
    }

    [Fact]
    public void The_first_scene_stays_the_level_the_game_started_on()
    {
        using var world = World(totalLevels: 20, repeatFrom: 5);
        world.Storage.CurrentLevel = 3;
        world.Load("3");
        world.Fire(new LevelLoadNextSignal());
        world.Host.Frame();

        Assert.Equal(("4", 4), (world.ActiveScene!.Name, world.Storage.CurrentLevel));
        // The answer is still 3 although the stored level is now 4: the first scene index does not
        // follow later advances.
        Assert.Equal(3, world.LevelLoader.GetSceneIndexToLoad());
    }

    [Fact]
    public void When_levels_are_not_loaded_by_number_the_next_level_reloads_Main()
    {
        using var world = World(totalLevels: 3, repeatFrom: 1, automatic: false);
        world.Storage.CurrentLevel = 2;
        world.Load("Main");

        world.Fire(new LevelLoadNextSignal());
        // The stored level rises while the signal is being fired, before the frame that reloads
        // the scene. The second check after the frame shows that the reload does not raise it
        // again.
        Assert.Equal(3, world.Storage.CurrentLevel);
        world.Host.Frame();

        Assert.Equal("Main", world.ActiveScene!.Name);
        Assert.Equal(3, world.Storage.CurrentLevel);
        Assert.Equal(new[] { "LevelLoad", "LevelLoadNext", "LevelLoad" }, world.Signals);

        world.Level.LoadNext();
        world.Host.Frame();
        Assert.Equal(("Main", 4), (world.ActiveScene!.Name, world.Storage.CurrentLevel));
    }

    [Fact]
    public void When_levels_load_by_number_the_level_manager_leaves_the_next_level_to_the_loader()
    {
        using var world = World(totalLevels: 3, repeatFrom: 1);
        world.Load("1");
        world.Level.LoadNext();
        world.Host.Frame();

        // In this mode LoadNext changes neither the stored level nor the scene, and the empty
        // queue shows that nothing is merely delayed. Otherwise one advance could be counted
        // twice.
        Assert.Equal(("1", 1), (world.ActiveScene!.Name, world.Storage.CurrentLevel));
        Assert.False(world.Runtime.Scenes.HasPendingOperations);
    }

    [Fact]
    public void The_creatives_key_steps_through_the_build_and_stops_at_its_end()
    {
        using var world = World(totalLevels: 2, repeatFrom: 1);
        world.Load("1");
        world.Injection.ProjectObject!.AddComponent<LevelLoaderCreatives>();

        world.Host.PressKey(Key.N);
        world.Host.Frame();
        Assert.Equal("2", world.ActiveScene!.Name);
        // The key moves by build order alone, so the stored level stays at 1 while scene 2 is
        // showing.
        Assert.Equal(1, world.Storage.CurrentLevel);

        world.Host.PressKey(Key.N);
        world.Host.Frame();
        Assert.Equal("Main", world.ActiveScene!.Name);

        // The build list is rebuilt so that Main is its last entry. The next press then has
        // nowhere to go, and must leave the scene alone and log a warning.
        world.Runtime.Scenes.ClearBuild();
        foreach (var name in new[] { "Splash", "1", "2", "Main" })
            world.Runtime.Scenes.AddToBuild(name, "Scenes/" + name);
        world.Host.PressKey(Key.N);
        world.Host.Frame();
        Assert.Equal("Main", world.ActiveScene!.Name);
        Assert.Contains(world.Host.Log.Warnings, w => w.Contains("no scene after 'Main'"));
    }
}
