/*
 * Checks a level's life from load through start to its end or reload, and the signals fired on the
 * way. Tests load a scene in a FlowWorld, act through simulated calls, fired signals, touches or
 * keys, and compare the level's state with the recorded signal order. Scene loads are queued and
 * take effect in a later frame, so tests run frames before they look at the new scene. A reload
 * creates a new LevelManager, which starts again in WaitingToStart.
 */
using Engine.Input;
using Halvex;

namespace Game.Tests.Flow;

[Collection("FlowFrameworkStatics")]
public sealed class LevelLifecycleTests
{
    /// <summary>
    /// Includes orders a normal game would not produce, such as Fail after Complete or an end
    /// without a start. The state has no forbidden transitions here: the last signal decides.
    /// </summary>
    public static TheoryData<string[], GameState> SignalSequences => new()
    {
        { new[] { "Start" }, GameState.Running },
        { new[] { "Start", "Complete" }, GameState.Complete },
        { new[] { "Start", "Fail" }, GameState.Fail },
        { new[] { "Start", "Complete", "Fail" }, GameState.Fail },
        { new[] { "Start", "Complete", "Start" }, GameState.Running },
        { new[] { "Fail", "Complete" }, GameState.Complete },
    };

    [Theory]
    [MemberData(nameof(SignalSequences))]
    public void The_level_state_follows_whichever_signal_came_last(string[] sequence, GameState expected)
    {
        using var world = new FlowWorld();
        world.Load("1");
        Assert.Equal(GameState.WaitingToStart, world.Level.GameState);
        Assert.Equal(new[] { "LevelLoad" }, world.Signals);

        foreach (var step in sequence)
        {
            switch (step)
            {
                case "Start": world.Level.Sim_LevelStart(); break;
                case "Complete": world.Level.Sim_LevelComplete(); break;
                case "Fail": world.Level.Sim_LevelFail(); break;
            }
        }

        Assert.Equal(expected, world.Level.GameState);
        // Rebuilds the expected names from the steps, so "Start" becomes "LevelStart", and puts
        // the load in front. Each step must fire exactly one signal.
        Assert.Equal(sequence.Select(s => "Level" + s).Prepend("LevelLoad"), world.Signals);
    }

    [Theory]
    [InlineData(false, new[] { "GameManager: Level Loaded", "GameManager: Level Started", "GameManager: Level Complete" })]
    [InlineData(true, new[] { "GameManager: Level Loaded", "GameManager: Level Started", "GameManager: Level Fail" })]
    public void A_level_from_load_through_a_touch_to_its_end(bool lose, string[] lines)
    {
        using var world = new FlowWorld();
        world.Load("1");
        world.Host.Tap(world.Host.ScreenCenter);
        Assert.Equal(GameState.Running, world.Level.GameState);
        Assert.True(world.Level.LevelStartedByTouch);

        if (lose)
            world.Fire(new LevelFailSignal());
        else
            world.Fire(new LevelCompleteSignal());

        Assert.Equal(lose ? GameState.Fail : GameState.Complete, world.Level.GameState);
        // Other log lines are filtered out, so this checks the game manager's own lines and their
        // order.
        Assert.Equal(lines, world.Host.Log.Lines.Where(l => l.Message.StartsWith("GameManager:")).Select(l => l.Message));
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(-3)] // held for a few frames before the scene appeared
    [InlineData(0)] // pressed in the very frame the scene appeared
    public void Only_a_press_that_begins_during_the_level_starts_it(int pressedFramesBeforeLoad)
    {
        using var world = new FlowWorld();
        world.Host.Pointer.Press(world.Host.ScreenCenter);
        // The sign is flipped to get a frame count: -3 runs three frames with the pointer held,
        // and 0 runs none, so press and load fall in the same frame.
        world.Host.RunFrames(-pressedFramesBeforeLoad);
        world.Load("1");
        world.Host.RunFrames(10);
        Assert.Equal(GameState.WaitingToStart, world.Level.GameState);

        // Letting go of a press that began before the level must not count as a touch either.
        world.Host.Pointer.Release();
        world.Host.RunFrames(3);
        Assert.Equal(GameState.WaitingToStart, world.Level.GameState);

        world.Host.Tap(world.Host.ScreenCenter);
        // The second tap shows that a running level is not started again; the signal count below
        // must stay at 1.
        world.Host.Tap(world.Host.ScreenCenter);
        Assert.Equal(GameState.Running, world.Level.GameState);
        Assert.Equal(1, world.Signals.Count(s => s == "LevelStart"));
    }

    [Fact]
    public void An_automatic_start_is_not_repeated_by_the_first_touch()
    {
        using var world = new FlowWorld(autoStart: true);
        world.Load("1");
        Assert.Equal(new[] { "LevelLoad", "LevelStart" }, world.Signals);

        world.Host.Tap(world.Host.ScreenCenter);
        world.Host.Tap(world.Host.ScreenCenter);

        Assert.Equal(new[] { "LevelLoad", "LevelStart" }, world.Signals);
        // The level is running, but the flag must tell an automatic start from a touch, even after
        // later taps.
        Assert.False(world.Level.LevelStartedByTouch);
    }

    [Fact]
    public void A_level_scene_start_resets_the_score_and_the_entity_count_and_announces_the_balance()
    {
        using var world = new FlowWorld();
        world.Load("1");
        var storage = world.Storage;
        storage.TotalEntities = 5;
        storage.CurrentEntity = 3;
        world.Level.Sim_IncreaseScore(5);
        world.Level.Sim_IncreaseScore(5);
        Assert.Equal((10, 10), (storage.CurrentScore, storage.HighScore));

        int currencyAnnounced = 0;
        // Subscribed after the first load, so the count covers just the failure and the reload.
        world.Project.SignalBus.Subscribe<CurrencyUpdateSignal>(() => currencyAnnounced++);
        world.Fire(new LevelFailSignal());
        world.Fire(new LevelLoadSameSignal());
        world.Host.Frame();

        Assert.Equal(GameState.WaitingToStart, world.Level.GameState);
        // Score and entity count return to 0, while the high score of 10, reached by two increases
        // of 5, outlives the reload.
        Assert.Equal((0, 0, 10), (storage.CurrentScore, storage.CurrentEntity, storage.HighScore));
        Assert.Equal(2, currencyAnnounced); // the game manager's and the level manager's
        Assert.Equal(1, storage.CurrentLevel);
    }

    [Fact]
    public void E_and_R_in_one_frame_ask_for_the_next_level_and_then_reload_the_current_one()
    {
        using var world = new FlowWorld(levels: 3);
        world.Load("1");
        var before = world.Level;

        // Both keys are queued before a single frame runs, so the level handles them together.
        world.Host.Pointer.TapKey(Key.E);
        world.Host.Pointer.TapKey(Key.R);
        world.Host.Frame();
        world.Host.RunFrames(2);

        // The loader queued level 2, the reload queued level 1 after it: level 2 never starts.
        Assert.Equal(new[] { "LevelLoad", "LevelLoadNext", "LevelLoad" }, world.Signals);
        Assert.Equal("1", world.ActiveScene!.Name);
        Assert.NotSame(before, world.Level);
        // The request for the next level had already moved the stored number to 2, and reloading
        // scene 1 does not move it back. The reload follows the active scene, not the stored
        // level.
        Assert.Equal(2, world.Storage.CurrentLevel);
    }

    [Fact]
    public void The_UI_scene_is_loaded_over_the_level_and_replaced_when_the_level_reloads()
    {
        using var world = new FlowWorld(configure: c => c.visualSettings.loadUI = true);
        world.Load("1");
        // The level appears in the frame run by Load and the UI scene in the one after it.
        world.Host.Frame();
        var ui = world.Runtime.Scenes.GetSceneByName(LevelManager.UISceneName);
        Assert.NotNull(ui);
        Assert.Equal("1", world.ActiveScene!.Name);

        world.Level.LoadSame();
        world.Host.RunFrames(3);

        var reloaded = world.Runtime.Scenes.GetSceneByName(LevelManager.UISceneName);
        Assert.NotNull(reloaded);
        Assert.NotSame(ui, reloaded);
        // Exactly these two scenes remain, so neither the old level nor the old UI is left loaded,
        // and the UI comes after the level.
        Assert.Equal(new[] { "1", "UI" }, world.Runtime.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Empty(world.Errors);
    }
}
