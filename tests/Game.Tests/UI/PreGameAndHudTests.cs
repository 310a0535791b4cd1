/*
 * Tests the screen shown before a level starts, the in-level display, the tutorial hint and the
 * status line on a UI that runs without a window. Each test builds its own UIWorld, whose Start
 * loads the level scene and, through the level manager, the UI scene. The test then fires signals,
 * writes to world.Storage, taps or clicks, and reads the outcome from the components it finds.
 * Animated values need game time to pass, so tests step the clock with RunSeconds or RunUntil
 * before reading them. No state is shared between tests, and the using declaration disposes the
 * host at the end of each.
 */
using System.Numerics;
using Engine.UI;
using Halvex;

namespace Game.Tests.UI;

public class PreGameAndHudTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(120)]
    public void Level_number_reads_on_the_pre_game_screen_and_around_the_progress_bar(int level)
    {
        // The UIWorld constructor writes the level number to storage before any scene loads, so
        // the screens can read it as they come up.
        using var world = new UIWorld(level: level).Start();
        var preGame = world.Find<PreGameUI>();
        Assert.Equal("LEVEL " + level, preGame.levelText!.Text);
        Assert.True(preGame.view!.IsShowing);

        var hud = world.Find<GameUI>();
        Assert.False(hud.gameView!.IsShowing);
        world.Fire(new LevelStartSignal());
        // No frame runs after the signal, so the labels must be filled during its delivery. Level
        // 7 gives "7" before the bar and "8" after it.
        Assert.Equal(level.ToString(), hud.currentLevel!.Text);
        Assert.Equal((level + 1).ToString(), hud.nextLevel!.Text);
        Assert.True(hud.gameView.IsShowing);
        Assert.Equal(0f, hud.progressor!.Value);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 960)]
    [InlineData(600, 1300)]
    [InlineData(1080, 1920)]
    public void Screens_keep_to_their_edges_whatever_the_window_shape(int width, int height)
    {
        using var world = new UIWorld(backend: new Engine.Platform.HeadlessBackend(width, height)).Start();
        world.Frame();
        var counter = world.Find<CurrencyUI>().currencyView!.GetComponent<RectTransform>()!.WorldRect;
        // The bounds scale with the window: at 540 by 960 the counter's right edge must fall
        // between 486 and 540, and its YMax between 864 and 960.
        Assert.InRange(counter.XMax, width * 0.9f, width);
        Assert.InRange(counter.YMax, height * 0.9f, height);
        var start = world.Find<PreGameUI>().startButton!.GetComponent<RectTransform>()!.WorldRect;
        // Precision 0 rounds both sides to whole pixels before comparing them.
        Assert.Equal(width / 2f, start.Center.X, 0);
        Assert.InRange(start.Y, 0f, height * 0.25f);
        var title = world.Find<PreGameUI>().levelText!.RectTransform.WorldRect;
        Assert.InRange(title.Center.Y, height * 0.7f, height);
    }

    [Fact]
    public void Start_button_pressed_twice_starts_the_level_once()
    {
        using var world = new UIWorld().Start();
        var preGame = world.Find<PreGameUI>();
        preGame.startButton!.Click();
        world.Frame();
        // This click comes one frame after the first, well before the half second given to the
        // screen to finish hiding.
        preGame.startButton.Click();
        world.RunSeconds(0.5f);

        Assert.Equal(1, world.Signals.CountOf<LevelStartSignal>());
        Assert.True(preGame.view!.IsHidden);
    }

    [Fact]
    public void A_tap_on_the_start_button_starts_the_level_once_on_its_release()
    {
        using var world = new UIWorld().Start();
        var button = world.Find<PreGameUI>().startButton!;
        // The tap goes through the pointer at the button's position instead of calling Click, so
        // hit testing takes part. The press is held for three frames, and the count of one shows
        // that press and release don't each start the level.
        world.Host.Tap(button.GetComponent<RectTransform>()!.WorldCenter, heldFrames: 3);
        world.RunSeconds(0.3f);

        Assert.Equal(1, world.Signals.CountOf<LevelStartSignal>());
        Assert.True(world.Find<GameUI>().gameView!.IsShowing);
    }

    [Fact]
    public void Start_from_the_first_touch_hides_the_pre_game_screen_and_leaves_its_button_inert()
    {
        using var world = new UIWorld().Start();
        var preGame = world.Find<PreGameUI>();
        // Aims at a fixed screen point instead of looking up the button, unlike the test above.
        world.Host.Tap(new Vector2(270f, 480f));
        world.RunSeconds(0.5f);
        Assert.Equal(1, world.Signals.CountOf<LevelStartSignal>());
        Assert.True(preGame.LevelStarted);
        Assert.True(preGame.view!.IsHidden);
        Assert.False(world.Find<TutorialUI>().view!.IsShowing);

        // Both ways to start are tried again after the level has begun, the direct call and the
        // button. The signal count must stay at one.
        preGame.StartGame();
        preGame.startButton!.Click();
        Assert.Equal(1, world.Signals.CountOf<LevelStartSignal>());
    }

    [Fact]
    public void Tutorial_hand_makes_the_levels_first_move_and_leaves_with_the_start()
    {
        using var world = new UIWorld(levelExtras: scene =>
        {
            // levelExtras runs inside BuildLevel, so the hint sits in the level scene and not in
            // the UI scene that shows it.
            var hint = new Engine.Core.GameObject(scene.Runtime, "First Move", scene).AddComponent<TutorialMoveHint>();
            hint.from = new Vector3(-2f, 0f, 0f);
            hint.to = new Vector3(2f, 0f, 0f);
            hint.caption = "DRAG THE RAMP";
        }).Start();
        var tutorial = world.Find<TutorialUI>();
        var camera = Engine.Rendering.Camera.GetMain(world.Runtime)!;
        var from = camera.WorldToScreenPoint(new Vector3(-2f, 0f, 0f));
        var to = camera.WorldToScreenPoint(new Vector3(2f, 0f, 0f));
        // The hand makes the move as authored, moved as a whole just off what it points at. The UI appears with the
        // level, so the sweep may already be a frame along.
        var path = tutorial.HintPath!.Value;
        // Only the distance travelled is compared, since the offset of the whole path is not fixed
        // here. A float as third argument is a tolerance, here one pixel, whereas an int would be
        // a number of decimals.
        Assert.Equal(to.X - from.X, path.To.X - path.From.X, 1f);
        Assert.Equal(to.Y - from.Y, path.To.Y - path.From.Y, 1f);
        Assert.Equal(path.From.X, tutorial.hand!.Position.X, 3f);
        Assert.Equal("DRAG THE RAMP", tutorial.captionText!.Text);

        world.RunSeconds(tutorial.sweepDuration);
        Assert.Equal(path.To.X, tutorial.hand.Position.X, 3f);
        // Both ends of the hint have y = 0, so the path is level and From.Y also serves as the
        // expected height at its end.
        Assert.Equal(path.From.Y, tutorial.hand.Position.Y, 3f);
        world.Fire(new LevelStartSignal());
        Assert.False(tutorial.view!.IsShowing);
    }

    [Fact]
    public void Score_counts_up_over_a_quarter_second_from_what_is_shown()
    {
        using var world = new UIWorld().Start();
        var hud = world.Find<GameUI>();
        world.Fire(new LevelStartSignal());
        // The start time is noted before the score changes, and RunUntil measures from it each
        // time, so frame rounding does not add up over the three checks.
        float t0 = world.Time;
        world.Storage.CurrentScore = 100;
        Assert.Equal(0, hud.Score);

        world.RunUntil(t0, 0.125f);
        // A linear count to 100 in 0.25 s would read 50 at 0.125 s and 88 at 0.22 s. The ranges
        // leave room for the frame step.
        Assert.InRange(hud.Score, 30, 70);
        world.RunUntil(t0, 0.22f);
        Assert.InRange(hud.Score, 80, 99);
        world.RunUntil(t0, 0.27f);
        Assert.Equal(100, hud.Score);
        Assert.Equal("100", hud.scoreText!.Text);
    }

    /// <summary>
    /// Both orders are needed: a display that kept the larger number would pass 40 then 100, but
    /// fail 100 then 40.
    /// </summary>
    [Theory]
    [InlineData(100, 40)]
    [InlineData(40, 100)]
    public void Two_overlapping_count_ups_end_on_the_later_target(int first, int later)
    {
        using var world = new UIWorld().Start();
        var hud = world.Find<GameUI>();
        float t0 = world.Time;
        // No LevelStartSignal has been fired, so the count-up must also work while the game view
        // is still hidden.
        world.Storage.CurrentScore = first;
        world.RunUntil(t0, 0.1f);
        world.Storage.CurrentScore = later;

        // The first count-up ends at 0.25 s on its own target; the later one runs until 0.35 s and has the last word.
        world.RunUntil(t0, 0.4f);
        Assert.Equal(later, hud.Score);
    }

    [Fact]
    public void Entity_icon_punches_only_when_the_count_rises()
    {
        using var world = new UIWorld().Start();
        world.Fire(new LevelStartSignal());
        var hud = world.Find<GameUI>();
        var icon = hud.entityImg!.Transform;
        world.Storage.TotalEntities = 12;
        world.Storage.CurrentEntity = 3;
        Assert.Equal("3/12", hud.entityText!.Text);
        world.RunSeconds(0.2f);
        Assert.True(icon.LocalScale.X > 1.2f, $"expected a punch, scale {icon.LocalScale}");
        world.RunSeconds(0.4f);
        // The comparison has no tolerance, so the punch must end on the exact rest scale, at most
        // 0.6 s after it began.
        Assert.Equal(Vector3.One, icon.LocalScale);

        // Writing the same count again, and then a lower one, must leave the scale alone, although
        // the text still follows the drop to 1.
        world.Storage.CurrentEntity = 3;
        world.RunSeconds(0.2f);
        Assert.Equal(Vector3.One, icon.LocalScale);
        world.Storage.CurrentEntity = 1;
        world.RunSeconds(0.2f);
        Assert.Equal(Vector3.One, icon.LocalScale);
        Assert.Equal("1/12", hud.entityText.Text);
    }

    [Fact]
    public void A_punch_during_a_punch_comes_back_to_the_rest_size()
    {
        using var world = new UIWorld().Start();
        var hud = world.Find<GameUI>();
        world.Storage.TotalEntities = 12;
        world.Storage.CurrentEntity = 1;
        world.RunSeconds(0.2f);
        // The second punch starts 0.2 s into the first, while the icon is enlarged. If it took
        // that size as its rest size, the icon would end up too big.
        world.Storage.CurrentEntity = 2;
        world.RunSeconds(0.6f);
        Assert.Equal(Vector3.One, hud.entityImg!.Transform.LocalScale);
    }

    // Counts are read off texts made when the total changes, up to a size; beyond it they are formatted as they come.
    [Theory]
    [InlineData(12, 3, "3/12")]
    [InlineData(12, 12, "12/12")]
    [InlineData(256, 200, "200/256")]
    [InlineData(1000, 640, "640/1000")]
    public void The_entity_counter_reads_the_count_of_the_total_whatever_the_total(int total, int current, string text)
    {
        using var world = new UIWorld().Start();
        var hud = world.Find<GameUI>();
        // Uses another total first, so that a counter which kept its texts after the total changed
        // would still read "/7" and fail.
        world.Storage.TotalEntities = 7;
        world.Storage.CurrentEntity = 2;
        world.Storage.TotalEntities = total;
        world.Storage.CurrentEntity = current;
        Assert.Equal(text, hud.entityText!.Text);
    }

    [Fact]
    public void No_entities_read_zero_of_zero()
    {
        using var world = new UIWorld().Start();
        world.Fire(new LevelStartSignal());
        // Nothing has set a total or a count, and the text must still be filled in, not left
        // empty.
        Assert.Equal("0/0", world.Find<GameUI>().entityText!.Text);
    }

    [Fact]
    public void Progress_follows_the_signal_and_the_hud_hides_on_a_win_but_not_on_a_fail()
    {
        using var world = new UIWorld().Start();
        var hud = world.Find<GameUI>();
        world.Fire(new LevelStartSignal());
        world.Fire(new ProgressUpdateSignal { Progress = 0.4f });
        Assert.Equal(0.4f, hud.progressor!.Value);

        // The fail has to come before the win: once the win has hidden the view, this check could
        // no longer pass.
        world.Fire(new LevelFailSignal());
        Assert.True(hud.gameView!.IsShowing);
        world.Fire(new LevelCompleteSignal());
        Assert.False(hud.gameView.IsShowing);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Status_line_shows_messages_unless_in_video_test_mode(bool videoTest, bool shown)
    {
        using var world = new UIWorld(c => c.gameSettings.videoTest = videoTest).Start();
        var status = world.Find<CountdownUI>();
        world.Fire(new GameMessageSignal { Message = "3" });
        // A message counts as shown if its object is active and the view is showing, so the hidden
        // case holds whichever of the two is off.
        Assert.Equal(shown, status.statusView!.GameObject.ActiveInHierarchy && status.statusView.IsShowing);
        if (shown)
            Assert.Equal("3", status.statusText!.Text);
    }
}
