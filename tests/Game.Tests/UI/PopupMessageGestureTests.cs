/*
 * Covers the short-lived hints drawn over the game: rising popups, timed messages and gesture
 * images. Most tests start a UIWorld, fire a signal, let time run and then read the text, position
 * and alpha of the element that answered. Popups come from a fixed pool used in turn, while
 * messages share a single view and its hide timer. Each kind can be switched off in the visual
 * settings, after which its signal must change nothing.
 */
using System.Numerics;
using Engine.UI;
using Halvex;

namespace Game.Tests.UI;

public class PopupMessageGestureTests
{
    [Fact]
    public void Popup_rises_and_fades_at_the_projected_point()
    {
        using var world = new UIWorld().Start();
        var popups = world.Find<GamePopupUI>();
        world.Fire(new GamePopupSignal { WorldPosition = Vector3.Zero, Message = "+1", TextColor = new Vector4(1f, 0.8f, 0f, 1f) });
        var text = popups.popupTexts[0];
        Assert.Equal("+1", text.Text);
        // The world origin projects to the middle of the screen, which is where the popup begins
        // its rise.
        Assert.Equal(new Vector2(270f, 480f), new Vector2(text.Transform.Position.X, text.Transform.Position.Y));
        Assert.Equal(1f, popups.popupCgs[0].alpha);
        world.RunSeconds(1.6f);
        // By 1.6 seconds the animation is over: the text has climbed 300 units from 480 to 780 and
        // is fully transparent.
        Assert.Equal(480f + 300f, text.Transform.Position.Y, 1);
        Assert.Equal(0f, popups.popupCgs[0].alpha, 3);
    }

    [Fact]
    public void Third_popup_with_a_pool_of_two_reuses_the_first_element_mid_flight()
    {
        // Filled in by the UI callback and so null until the world has been built; the test keeps
        // it to reach its own two-element pool.
        GamePopupUI? popups = null;
        using var world = new UIWorld(buildUI: (scene, w) =>
        {
            var canvas = TestUI.Root(scene);
            popups = TestUI.Child(canvas, "Popups").AddComponent<GamePopupUI>();
            var a = TestUI.Add<UIText>(popups.Transform, "A");
            var b = TestUI.Add<UIText>(popups.Transform, "B");
            // The texts and groups are matched by index, so both arrays must list the elements in
            // the same order.
            popups.popupTexts = [a, b];
            popups.popupCgs = [a.GameObject.AddComponent<CanvasGroup>(), b.GameObject.AddComponent<CanvasGroup>()];
        }).Start();

        Assert.All(popups!.popupCgs, g => Assert.Equal(0f, g.alpha));
        popups.ShowPopup(new Vector3(-1f, 0f, 0f), "one", Engine.Rendering.Color.White);
        popups.ShowPopup(new Vector3(1f, 0f, 0f), "two", Engine.Rendering.Color.White);
        // Short enough that the first popup is still rising when the third one asks for an
        // element.
        world.RunSeconds(0.3f);
        popups.ShowPopup(new Vector3(0f, 1f, 0f), "three", Engine.Rendering.Color.White);
        Assert.Equal("three", popups.popupTexts[0].Text);
        Assert.Equal("two", popups.popupTexts[1].Text);
        // The index wraps around the pool: popups one and two use elements 0 and 1, the third
        // takes 0 again, and the next in line is 1.
        Assert.Equal(1, popups.NextIndex);
        // Long enough for the third popup to run its full course, after which the element it took
        // over must have faded out like any other.
        world.RunSeconds(1.6f);
        Assert.Equal(0f, popups.popupCgs[0].alpha, 3);
    }

    [Fact]
    public void Popups_switched_off_show_nothing()
    {
        using var world = new UIWorld(c => c.visualSettings.showPopup = false).Start();
        var popups = world.Find<GamePopupUI>();
        world.Fire(new GamePopupSignal { Message = "+1", TextColor = Vector4.One });
        Assert.All(popups.popupCgs, g => Assert.Equal(0f, g.alpha));
        // The index has not moved, so the signal was ignored rather than played invisibly.
        Assert.Equal(0, popups.NextIndex);
    }

    [Fact]
    public void A_second_message_is_hidden_by_the_first_ones_timer()
    {
        using var world = new UIWorld().Start();
        world.Fire(new LevelStartSignal());
        var messages = world.Find<GameMessageUI>();
        // Later checkpoints count from the first message, because its timer is the one that
        // decides when the view hides.
        float t0 = world.Time;
        world.Fire(new GameMessageSignal { Message = "Well Played!", TextColor = Vector4.One });
        Assert.True(messages.view!.IsShowing);
        Assert.Equal("Well Played!", messages.message!.Text);
        world.RunUntil(t0, 1.5f);
        // The second message replaces the text at 1.5 seconds but does not restart the two-second
        // timer, so it is visible for only about half a second.
        world.Fire(new GameMessageSignal { Message = "Great!", TextColor = new Vector4(1f, 1f, 0f, 1f) });
        Assert.Equal("Great!", messages.message.Text);
        // The checks at 1.95 and 2.05 seconds bracket the moment the first timer runs out.
        world.RunUntil(t0, 1.95f);
        Assert.True(messages.view.IsShowing);
        world.RunUntil(t0, 2.05f);
        Assert.False(messages.view.IsShowing);
        Assert.True(messages.view.autoHideAfterShow);
    }

    [Fact]
    public void Messages_switched_off_show_nothing()
    {
        using var world = new UIWorld(c => c.visualSettings.showMessage = false).Start();
        world.Fire(new GameMessageSignal { Message = "Hi" });
        Assert.False(world.Find<GameMessageUI>().view!.IsShowing);
    }

    /// <summary>
    /// The down, left and right swipes share one arrow image. SwipeUp is absent because it ends by
    /// itself, which the next test covers.
    /// </summary>
    [Theory]
    [InlineData(GameGestureUI.GestureType.Cursor, IconKind.Cursor)]
    [InlineData(GameGestureUI.GestureType.Tap, IconKind.TapHand)]
    [InlineData(GameGestureUI.GestureType.Drag, IconKind.DragHand)]
    [InlineData(GameGestureUI.GestureType.SwipeDown, IconKind.SwipeArrow)]
    [InlineData(GameGestureUI.GestureType.SwipeLeft, IconKind.SwipeArrow)]
    [InlineData(GameGestureUI.GestureType.SwipeRight, IconKind.SwipeArrow)]
    public void Gesture_hint_shows_its_image_at_the_screen_point_until_told_none(GameGestureUI.GestureType type, IconKind icon)
    {
        using var world = new UIWorld().Start();
        var hint = world.Find<GameGestureUI>().spriteRenderer!;
        Assert.False(hint.Enabled);
        world.Fire(new GameGestureSignal { GestureType = type, ScreenPosition = new Vector3(100f, 200f, 0f) });
        Assert.True(hint.Enabled);
        Assert.Equal(icon, hint.sprite!.Icon);
        Assert.Equal(new Vector2(100f, 200f), new Vector2(hint.Transform.Position.X, hint.Transform.Position.Y));
        // A full second passes without the hint going away, so it takes a signal of type None to
        // clear it.
        world.RunSeconds(1f);
        Assert.Equal(icon, hint.sprite!.Icon);

        world.Fire(new GameGestureSignal { GestureType = GameGestureUI.GestureType.None, ScreenPosition = Vector3.Zero });
        Assert.False(hint.Enabled);
        Assert.Null(hint.sprite);
    }

    [Fact]
    public void Swipe_up_hint_rises_and_clears_itself()
    {
        using var world = new UIWorld().Start();
        var hint = world.Find<GameGestureUI>().spriteRenderer!;
        world.Fire(new GameGestureSignal { GestureType = GameGestureUI.GestureType.SwipeUp, ScreenPosition = new Vector3(100f, 200f, 0f) });
        Assert.Equal(IconKind.SwipeArrow, hint.sprite!.Icon);
        world.RunSeconds(0.55f);
        // The arrow has risen 200 units from its starting height of 200 within 0.55 seconds.
        Assert.Equal(400f, hint.Transform.Position.Y, 1);
        Assert.Null(hint.sprite);
        // Unlike a None signal, the finished swipe leaves the renderer enabled; the hint is
        // invisible because its sprite is gone and its alpha is zero.
        Assert.True(hint.Enabled);
        Assert.Equal(0f, hint.Alpha);
    }

    [Fact]
    public void Gestures_switched_off_deactivate_the_hint_and_ignore_signals()
    {
        using var world = new UIWorld(c => c.visualSettings.showGestures = false).Start();
        var hint = world.Find<GameGestureUI>().spriteRenderer!;
        // Switching gestures off deactivates the whole object, whereas an idle hint merely has its
        // renderer disabled.
        Assert.False(hint.GameObject.ActiveSelf);
        world.Fire(new GameGestureSignal { GestureType = GameGestureUI.GestureType.Tap, ScreenPosition = new Vector3(5f, 5f, 0f) });
        Assert.False(hint.GameObject.ActiveSelf);
        Assert.Null(hint.sprite);
    }

    [Fact]
    public void Swipe_hint_view_hides_at_once_when_the_level_ends()
    {
        using var world = new UIWorld().Start();
        var swipe = world.Find<SwipeGestureView>();
        world.Fire(new LevelFailSignal());
        // Checked with no frame in between, so the view has to hide inside the signal handler and
        // not through a fade.
        Assert.True(swipe.gestureView!.IsHidden);
    }
}
