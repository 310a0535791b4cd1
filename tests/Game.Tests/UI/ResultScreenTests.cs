/*
 * Tests the win and lose screens and the final score panel: when they open, what they read, when
 * their buttons appear and which signals those buttons send. A test fires LevelCompleteSignal or
 * LevelFailSignal, or calls ShowView directly, and then steps game time with RunUntil from a noted
 * start. Opening delays are set in the configure callback, which UIWorld runs before any scene
 * loads. The stages follow one another, delay first and then the animations, so a change to one
 * duration also moves the later checks.
 */
using System.Numerics;
using Engine.Audio;
using Engine.UI;
using Halvex;

namespace Game.Tests.UI;

public class ResultScreenTests
{
    [Fact]
    public void Won_level_12_reads_LEVEL_12_COMPLETE_and_lost_reads_LEVEL_12_FAIL()
    {
        using var world = new UIWorld(c => c.visualSettings.showLoseUIAfter = 0f, level: 12).Start();
        world.Find<WinUI>().ShowView();
        world.Find<LoseUI>().ShowView();
        // The captions are read with no frame in between, so they must be in place when ShowView
        // returns.
        Assert.Equal("LEVEL 12 COMPLETE", world.Find<WinUI>().levelText!.Text);
        Assert.Equal("LEVEL 12 FAIL", world.Find<LoseUI>().levelCompleteText!.Text);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Win_screen_opens_after_its_delay_on_a_later_tick(float delay)
    {
        using var world = new UIWorld(c => c.visualSettings.showWinUIAfter = delay).Start();
        var win = world.Find<WinUI>();
        bool openedInsideDelivery = false;
        // Looks at the view while the signal is being delivered, and |= keeps a true once seen.
        // Even with a delay of 0 the screen must wait for a later tick.
        world.Bus.Subscribe<LevelCompleteSignal>(() => openedInsideDelivery |= win.view!.IsShowing);
        float t0 = world.Time;
        world.Fire(new LevelCompleteSignal());
        Assert.False(win.view!.IsShowing);
        Assert.False(openedInsideDelivery);

        // With a delay of 0 the time just before opening would be negative, so this check is for
        // real delays: 1.5 s must still be closed at 1.4 s.
        if (delay > 0f)
        {
            world.RunUntil(t0, delay - 0.1f);
            Assert.False(win.view.IsShowing);
        }

        world.RunUntil(t0, delay + 0.02f);
        Assert.True(win.view.IsShowing);
        // Counts all play requests since the world was made, so loading must have made none and
        // opening the screen exactly one.
        Assert.Equal(1, AudioOutput.Of(world.Runtime).PlayRequests);
    }

    [Fact]
    public void Lose_screen_opens_two_seconds_after_a_fail_by_default_and_restarts_its_pop_on_a_second_fail()
    {
        using var world = new UIWorld().Start();
        var lose = world.Find<LoseUI>();
        float t0 = world.Time;
        world.Fire(new LevelFailSignal());
        world.RunUntil(t0, 1.9f);
        Assert.False(lose.view!.IsShowing);
        world.RunUntil(t0, 2.02f);
        Assert.True(lose.view.IsShowing);
        // The button stays inactive while the panel pops in, and must be active with the panel at
        // exact full size 0.35 s after the two-second delay.
        Assert.False(lose.loadNextButton!.GameObject.ActiveSelf);
        world.RunUntil(t0, 2.35f);
        Assert.True(lose.loadNextButton.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, lose.losePnl!.LocalScale);

        float t1 = world.Time;
        // The second fail arrives while the screen is still open. Its delay counts from t1, and
        // shortly after it the panel must be below full size again with the button gone, which
        // shows that the pop started over.
        world.Fire(new LevelFailSignal());
        world.RunUntil(t1, 2.05f);
        Assert.True(lose.losePnl.LocalScale.X < 1f);
        Assert.False(lose.loadNextButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void Retry_hides_the_lose_screen_then_asks_for_the_same_level_once()
    {
        using var world = new UIWorld(c => c.visualSettings.showLoseUIAfter = 0f).Start();
        var lose = world.Find<LoseUI>();
        lose.ShowView();
        world.RunSeconds(0.5f);
        bool hiddenWhenAsked = false;
        // Records the view's state at the moment the signal arrives. Reading it after Click
        // returns would not tell whether hiding came before the request.
        world.Bus.Subscribe<LevelLoadSameSignal>(() => hiddenWhenAsked = lose.view!.IsHidden);
        lose.loadNextButton!.Click();
        Assert.Equal(1, world.Signals.CountOf<LevelLoadSameSignal>());
        Assert.True(hiddenWhenAsked);
    }

    [Fact]
    public void Restart_button_reloads_the_level_through_its_level_manager_without_a_signal()
    {
        using var world = new UIWorld().Start();
        var before = world.Find<LevelManager>();
        // Drops what was recorded during loading, so the count below covers the restart alone.
        world.Signals.Clear();
        world.Find<RestartButton>().GetComponent<UIButton>()!.Click();
        // Two frames are run, as in UIWorld.Start: the level scene loads first and the UI scene on
        // top of it.
        world.Frame();
        world.Frame();
        // A different LevelManager instance shows that the scene was rebuilt and not merely reset.
        Assert.NotSame(before, world.Find<LevelManager>());
        Assert.Equal(0, world.Signals.CountOf<LevelLoadSameSignal>());
        Assert.True(world.Runtime.Scenes.IsSceneLoaded(LevelManager.UISceneName));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Continue_button_appears_when_the_score_count_up_ends_while_coins_still_fly()
    {
        using var world = new UIWorld().Start();
        var win = world.Find<WinUI>();
        var panel = world.Find<FinalScoreUI>();
        world.Storage.CurrentScore = 150;
        world.Storage.TotalEntities = 5;
        world.Storage.CurrentEntity = 5;
        float t0 = world.Time;
        world.Fire(new LevelCompleteSignal());

        // Victory panel 0.5 s, score panel 1 s, score count-up 0.25 s.
        world.RunUntil(t0, 1.65f);
        // The three stages add up to 1.75 s, so at 1.65 s the score is still counting and at 1.82
        // s it has finished.
        Assert.False(win.winButton!.GameObject.ActiveSelf);
        Assert.InRange(panel.CurrentScore, 1, 149);
        world.RunUntil(t0, 1.82f);
        Assert.Equal(150, panel.CurrentScore);
        Assert.True(win.winButton.GameObject.ActiveSelf);
        // 150 points give 15 coins at one per ten points. All are still in the air, so the button
        // cannot have waited for them.
        Assert.Equal(15, panel.CoinsInFlight);

        // The button grows in to its full size.
        Assert.True(win.winButton.Transform.LocalScale.X < 1f);
        world.RunSeconds(0.6f);
        Assert.Equal(1f, win.winButton.Transform.LocalScale.X, 3);
        Assert.Equal("x5", panel.entityText!.Text);

        bool hiddenWhenAsked = false;
        world.Bus.Subscribe<LevelLoadNextSignal>(() => hiddenWhenAsked = win.view!.IsHidden);
        win.winButton.Click();
        Assert.Equal(1, world.Signals.CountOf<LevelLoadNextSignal>());
        Assert.True(hiddenWhenAsked);
    }

    [Fact]
    public void Without_a_final_score_panel_the_continue_button_appears_when_the_victory_panel_has_popped()
    {
        WinUI? win = null;
        // Builds a win screen with no final score panel and leaves winButton unset, so WinUI has
        // to manage without either.
        using var world = new UIWorld(buildUI: (scene, w) =>
        {
            var canvas = TestUI.Root(scene);
            var screen = TestUI.Child(canvas, "Win");
            screen.AddComponent<UIView>().startHidden = true;
            var panel = TestUI.Child(screen.Transform, "Victory");
            var caption = TestUI.Add<UIText>(screen.Transform, "Caption");
            var button = TestUI.Add<UIButton>(screen.Transform, "Continue");
            win = screen.AddComponent<WinUI>();
            win.victoryPnl = panel.Transform;
            win.levelText = caption;
        }).Start();

        float t0 = world.Time;
        win!.ShowView();
        // ShowView must have found the button below the screen by itself. The search includes
        // inactive objects because the button is hidden until the pop ends.
        Assert.Same(win.GetComponentInChildren<UIButton>(true), win.winButton);
        world.RunUntil(t0, 0.45f);
        Assert.False(win.winButton!.GameObject.ActiveSelf);
        world.RunUntil(t0, 0.52f);
        Assert.True(win.winButton.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The rows step around the rounding and both limits: 19 gives 1, 155 gives 15, 5000 would give
    /// 500 but stops at 20, and -40 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(19, 1)]
    [InlineData(155, 15)]
    [InlineData(200, 20)]
    [InlineData(5000, 20)]
    [InlineData(-40, 0)]
    public void Final_score_pays_one_coin_per_ten_points_up_to_twenty(int score, int coins)
    {
        using var world = new UIWorld().Start();
        var panel = world.Find<FinalScoreUI>();
        panel.CollectCoins(score, 10);
        Assert.Equal(coins, panel.CoinsInFlight);
        // Counts the active coin objects as well, so the number reported matches what is in the
        // scene. "Coin Spawn" shares the name prefix and has to be left out.
        Assert.Equal(coins, panel.Transform.Children.Count(c => c.GameObject.Name.StartsWith("Coin") && c.GameObject.ActiveSelf && c.GameObject.Name != "Coin Spawn"));
    }

    [Fact]
    public void Landing_coins_pulse_the_counter_play_a_haptic_and_ask_it_to_catch_up()
    {
        using var world = new UIWorld().Start();
        var panel = world.Find<FinalScoreUI>();
        world.Signals.Clear();
        panel.CollectCoins(30, 10);
        world.RunSeconds(0.45f);
        // No coin of the three has landed after 0.45 s. By 1.65 s all have, each with one signal
        // and one haptic.
        Assert.Equal(0, world.Signals.CountOf<CurrencyUpdateSignal>());
        world.RunSeconds(1.2f);
        Assert.Equal(0, panel.CoinsInFlight);
        Assert.Equal(3, world.Signals.CountOf<CurrencyUpdateSignal>());
        Assert.Equal(3, world.Haptics.Played.Count(p => p.Type == Engine.Haptics.HapticTypes.Success));
        world.RunSeconds(0.5f);
        Assert.Equal(Vector3.One, panel.finalCurrencyTransform!.LocalScale);
    }
}
