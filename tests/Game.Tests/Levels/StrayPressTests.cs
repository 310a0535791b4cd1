/*
 * Drives the pointer and keys of a headless game through presses the level must ignore, then
 * checks that it did. Started brings a level to its running state, and Trace drags a held pointer
 * along the solution's first move, a path that would act on the level if the stroke were heard.
 * Watch notes the ropes and pieces of the scene at the moment it is created, so a new one is
 * needed after each reload. The settings panel and debug console tests check UI lying over the
 * level in the same way, by what a press does or leaves alone.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Ropes;
using Engine.UI;
using Halvex;

namespace Game.Tests.Levels;

/// <summary>
/// A stroke that began on a UI control, or before the level scene on screen was loaded, reaches none of the level's
/// inputs from its press to its release: no rope is cut, no piece moves, the reloaded level does not start.
/// </summary>
[Collection("FlowFrameworkStatics")]
public class StrayPressTests
{
    /// <summary>
    /// One level with ropes to cut and one with pieces to drag, so both of the things Watch counts
    /// are put to the test.
    /// </summary>
    public static TheoryData<string> LevelsOfEachInput() => new() { "Scenes/Rope/02", "Scenes/Sorting/02" };

    [Theory]
    [MemberData(nameof(LevelsOfEachInput))]
    public void Restart_button_pressed_after_the_finger_jumps_to_it_leaves_both_levels_untouched(string scene)
    {
        using var run = Started(scene);
        var host = run.Host;
        var move = run.Solution.FirstMove!;
        var button = Centre(host.Runtime.Scenes.FindObjectOfType<RestartButton>()!);
        // Created once the level is running and before the gesture, so only what the gesture does
        // is counted.
        var watch = new Watch(host);

        // The finger rests where the level's first move ends, jumps to the button, wanders along the move while
        // held and comes back to let go on the button.
        host.Pointer.Move(Point(run, move, move.LastTime));
        // A frame with the finger at the end of the move makes the press a jump: an input that
        // joined the last position to the new one would draw a stroke right across the level.
        host.Frame();
        host.Pointer.Press(button);
        host.Frame();
        Trace(run, move);
        host.Pointer.Move(button);
        host.Frame();
        // Must be read before the release, which restarts the level and replaces the objects being
        // watched.
        Assert.True(watch.Untouched, $"the old level reacted: {watch}");
        var oldManager = host.Runtime.Scenes.FindObjectOfType<LevelManager>();
        host.Pointer.Release();
        host.RunFrames(2);

        // A different manager proves that the button did reload the level; without this, a dead
        // button would pass.
        Assert.NotSame(oldManager, host.Runtime.Scenes.FindObjectOfType<LevelManager>());
        AssertFreshLevelUntouched(host, () => host.RunSeconds(2f));
    }

    /// <summary>
    /// Here the press begins on the level itself, not on a control, and the R key reloads the level
    /// while the pointer is still down.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelsOfEachInput))]
    public void Stroke_held_while_the_level_reloads_never_reaches_the_new_level(string scene)
    {
        using var run = Started(scene);
        var host = run.Host;
        var move = run.Solution.FirstMove!;
        host.Pointer.Press(Point(run, move, 0f));
        host.Frame();
        host.PressKey(Key.R);
        host.RunFrames(2);

        // The whole rest of the stroke, its release included, happens after the new level's watch
        // is in place.
        AssertFreshLevelUntouched(host, () =>
        {
            Trace(run, move);
            host.Pointer.Release();
            host.RunSeconds(1f);
        });
    }

    [Theory]
    [MemberData(nameof(LevelsOfEachInput))]
    public void A_double_tap_on_the_restart_button_leaves_the_reloaded_level_on_its_pre_game_screen(string scene)
    {
        using var run = Started(scene);
        var host = run.Host;
        var button = Centre(host.Runtime.Scenes.FindObjectOfType<RestartButton>()!);
        host.Tap(button);
        // Only four frames pass between the taps, so the second lands just after the reload, as in
        // a quick double tap.
        host.RunFrames(4);
        host.Tap(button);
        host.RunSeconds(1f);
        var manager = host.Runtime.Scenes.FindObjectOfType<LevelManager>()!;
        Assert.Equal(GameState.WaitingToStart, manager.GameState);

        // A deliberate touch a moment later still starts it.
        host.Tap(button);
        host.RunFrames(2);
        // Shows that the second tap was ignored for its timing and not its place: the same point
        // starts the level now.
        Assert.Equal(GameState.Running, manager.GameState);
    }

    [Fact]
    public void The_settings_panel_on_a_rope_level_leaves_no_scissors_behind_and_covers_the_coins_in_flight()
    {
        using var run = Started("Scenes/Rope/02");
        var host = run.Host;
        var pause = host.Runtime.Scenes.FindObjectOfType<PauseUI>()!;
        var cutter = host.Runtime.Scenes.FindObjectOfType<Halvex_Rope.RopeCutDetector>()!;
        // Either sign counts as scissors being out: the view's object being active or the line
        // projector being enabled.
        bool ScissorsOut() => cutter.scissorView!.GameObject.ActiveSelf || cutter.lineProjector!.Enabled;

        host.Tap(Centre(pause.openButton!));
        Assert.True(pause.IsPaused);
        Assert.False(ScissorsOut(), "scissors behind the gear");
        // Coins still flying to the counter stop with the level: the panel is drawn over them.
        var order = LevelRun.DrawOrder(Canvas.RootOf(pause)!.Transform);
        // A later place in the draw order means drawn on top.
        Assert.True(order.IndexOf(pause.Transform) > order.IndexOf(host.Runtime.Scenes.FindObjectOfType<CurrencyUI>()!.Transform), "coins drawn over the pause panel");
        host.Tap(Centre(pause.resumeButton!));
        host.RunSeconds(1f);
        Assert.False(pause.IsPaused);
        Assert.False(ScissorsOut(), "scissors after the panel closed");
    }

    [Fact]
    public void A_press_on_the_open_debug_console_never_reaches_the_button_under_it()
    {
        using var run = new LevelRun(LevelTests.BuildLevels().First(l => l.Path == "Scenes/Sorting/01").Name);
        var host = run.Host;
        host.RunFrames(30);
        var console = Engine.Debug.DebugConsole.Install(host.Runtime);
        host.PressKey(Key.F1);
        // Picks a sound switch that is active now, since only such a one could react to the press.
        var sound = host.Runtime.Scenes.FindObjectsOfType<SettingToggle>()
            .First(t => t.setting == SettingToggle.Setting.Sound && t.GameObject.ActiveInHierarchy).button!;
        var under = Centre(sound);
        // A precondition of the test: if the panel did not cover the switch, the tap below would
        // prove nothing about the console.
        Assert.True(console.Covers(under), "the console panel should lie over the sound switch for this check");
        bool on = sound.On;
        var manager = host.Runtime.Scenes.FindObjectOfType<LevelManager>()!;

        host.Tap(under);
        host.RunFrames(5);
        Assert.Equal(on, sound.On);
        Assert.Equal(GameState.WaitingToStart, manager.GameState);

        host.PressKey(Key.F1);
        host.RunSeconds(0.5f);
        // With the console closed, the same tap flips the switch, which proves that the point was
        // right and the console had stopped the press.
        host.Tap(under);
        host.RunFrames(2);
        Assert.NotEqual(on, sound.On);
    }

    [Theory]
    [InlineData("Brightness -")]
    [InlineData("Greyscale on/off")]
    public void A_debug_console_action_pressed_on_the_pre_game_screen_runs_and_leaves_the_level_waiting(string action)
    {
        // Sets up its own host and runner in place of LevelRun, so that it can pass composition
        // options with the debug console turned on.
        using var host = new Engine.Hosting.HeadlessHost();
        host.Runtime.UseContent(LevelRun.ContentRoot, typeof(LevelManager).Assembly, typeof(Corvane.Framework.GameInitializer).Assembly);
        using var runner = new LevelRunner(host.Runtime, host.Pointer, new GameCompositionOptions { DebugConsole = true });
        runner.Load(LevelTests.BuildLevels().First(l => l.Path == "Scenes/Sorting/08").Name);
        host.RunFrames(30);
        var console = Engine.Debug.DebugConsole.Install(host.Runtime);
        host.PressKey(Key.F1);
        host.RunFrames(20);
        var row = console.Layout().Rows.First(r => r.Kind == Engine.Debug.DebugRowKind.Action && r.Label == action);
        // Taken as an array, so the values are read now and stay as they were when the action
        // runs.
        var before = console.ShownOptions.Select(o => o.Value).ToArray();

        // Console rows are measured from the top of the screen and taps from the bottom, so y is
        // flipped. On a screen 1280 high, a row at 100 with height 40 has its middle at 120 and is
        // tapped at 1160.
        host.Tap(new Vector2(row.Bounds.X + row.Bounds.Width / 2f, host.Runtime.ScreenHeight - (row.Bounds.Y + row.Bounds.Height / 2f)));
        host.RunFrames(10);

        // The action ran (the console's Visual values changed) and nothing behind the console heard the press.
        console.Refresh();
        Assert.NotEqual(before, console.ShownOptions.Select(o => o.Value).ToArray());
        Assert.Equal(GameState.WaitingToStart, host.Runtime.Scenes.FindObjectOfType<LevelManager>()!.GameState);
        // Clears the framework's static state, which would otherwise outlive this host and reach
        // later tests.
        Corvane.Framework.FrameworkTesting.ResetStatics();
    }

    /// <summary>
    /// Call it once the reload is done: it watches the scene then on screen, runs the given play
    /// and expects the level to be both untouched and still waiting to start.
    /// </summary>
    private static void AssertFreshLevelUntouched(Engine.Hosting.HeadlessHost host, Action play)
    {
        var watch = new Watch(host);
        play();
        Assert.True(watch.Untouched, $"the reloaded level reacted: {watch}");
        Assert.Equal(GameState.WaitingToStart, host.Runtime.Scenes.FindObjectOfType<LevelManager>()!.GameState);
    }

    /// <summary>
    /// Starts the level through its start button, as a player would, and confirms that it runs. The
    /// caller owns the returned run and disposes it.
    /// </summary>
    private static LevelRun Started(string scene)
    {
        var run = new LevelRun(LevelTests.BuildLevels().First(l => l.Path == scene).Name);
        run.Host.Tap(Centre(run.Host.Runtime.Scenes.FindObjectOfType<PreGameUI>()!.startButton!));
        run.Host.RunSeconds(0.5f);
        Assert.Equal(GameState.Running, run.Host.Runtime.Scenes.FindObjectOfType<LevelManager>()!.GameState);
        return run;
    }

    private static Vector2 Centre(Component c) => c.GetComponent<RectTransform>()!.WorldRect.Center;

    /// <summary>
    /// Throws when the stroke can't be placed on screen, so that a missing camera stops the test
    /// instead of sending the pointer to a meaningless point.
    /// </summary>
    private static Vector2 Point(LevelRun run, ScriptStroke stroke, float t) =>
        ScriptPlayer.TryScreen(run.Host.Runtime, stroke, t, out var p) ? p : throw new InvalidOperationException("no camera");

    /// <summary>Moves the held pointer along the stroke's path, frame by frame.</summary>
    private static void Trace(LevelRun run, ScriptStroke stroke)
    {
        // Steps along the path at 60 points a second, one frame for each. The steps may stop short
        // of the end, so the last point is visited separately: for a LastTime of 0.04 s they fall
        // at 0, 0.017 and 0.033, then the end follows.
        for (float t = 0f; t <= stroke.LastTime; t += 1f / 60f)
        {
            run.Host.Pointer.Move(Point(run, stroke, t));
            run.Host.Frame();
        }

        run.Host.Pointer.Move(Point(run, stroke, stroke.LastTime));
        run.Host.Frame();
    }

    /// <summary>Counts rope cuts and piece moves in the level scene on screen from now on.</summary>
    private sealed class Watch
    {
        private readonly List<(Moveable Piece, Vector3 At)> _pieces = new();
        private int _torn;

        public Watch(Engine.Hosting.HeadlessHost host)
        {
            // Counts tears through each rope's event, so only ropes present when the watch is made
            // are covered.
            foreach (var rope in host.Runtime.Scenes.FindObjectsOfType<RopeActor>())
                rope.Torn += (_, _) => _torn++;
            foreach (var piece in host.Runtime.Scenes.FindObjectsOfType<Moveable>())
                _pieces.Add((piece, piece.Transform.Position));
        }

        /// <summary>
        /// Worked out anew on each read from the pieces' present positions. A shift of up to 0.05
        /// units is taken as settling: 0.03 does not count, 0.06 does.
        /// </summary>
        private int Moved => _pieces.Count(p => Vector3.Distance(p.Piece.Transform.Position, p.At) > 0.05f);

        public bool Untouched => _torn == 0 && Moved == 0;

        public override string ToString() => $"{_torn} ropes cut, {Moved} pieces moved";
    }
}
