/*
 * Drives a view through its hidden, showing, visible and hiding states on a headless canvas and
 * checks the state, the order of its events and pointer blocking. Setup builds the kit and a view
 * with known durations and records each lifecycle event by name; the tests then call Show or Hide
 * and advance simulated time with RunSeconds. The sample times sit on either side of the expected
 * end of an animation or countdown, so changing a duration in Setup means changing them too.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class UIViewTests
{
    /// <summary>
    /// The handlers are attached after CreateScreen, so the list holds just what the test's own
    /// calls raise. The caller owns the kit and must dispose it.
    /// </summary>
    private static (UITestKit Kit, UIView View, List<string> Events) Setup(bool startHidden)
    {
        var kit = new UITestKit();
        var view = UIFactory.CreateScreen(kit.Canvas.Transform, "View", startHidden);
        view.showDuration = 0.3f;
        view.hideDuration = 0.2f;
        var events = new List<string>();
        view.ShowStarted += _ => events.Add("ShowStarted");
        view.Shown += _ => events.Add("Shown");
        view.HideStarted += _ => events.Add("HideStarted");
        view.Hidden += _ => events.Add("Hidden");
        return (kit, view, events);
    }

    [Theory]
    [InlineData(true, true, false, ViewState.Showing, 0.3f, ViewState.Visible)]
    [InlineData(true, true, true, ViewState.Visible, 0f, ViewState.Visible)]
    [InlineData(false, false, false, ViewState.Hiding, 0.2f, ViewState.Hidden)]
    [InlineData(false, false, true, ViewState.Hidden, 0f, ViewState.Hidden)]
    public void Show_and_hide_reach_their_state_after_the_animation_or_at_once(bool startHidden, bool show, bool instant, ViewState right, float duration, ViewState final)
    {
        var (kit, view, events) = Setup(startHidden);
        using var _ = kit;
        if (show)
            view.Show(instant);
        else
            view.Hide(instant);

        Assert.Equal(right, view.State);
        Assert.Equal(show, view.IsShowing);
        string done = show ? "Shown" : "Hidden";
        // No frame has run yet, so an instant call must raise its end event before it returns,
        // while an animated one must not have raised it.
        Assert.Equal(instant, events.Contains(done));

        // Instant rows pass 0 and skip this. For a 0.3 s show the samples fall at 0.25 s, still
        // Showing, and 0.35 s, Visible.
        if (duration > 0f)
        {
            // Just before the end the animation still runs; one frame after, it has finished.
            kit.Host.RunSeconds(duration - 0.05f);
            Assert.Equal(right, view.State);
            kit.Host.RunSeconds(0.1f);
        }

        Assert.Equal(final, view.State);
        Assert.Equal(show, view.IsShowing);
        Assert.Equal(new[] { show ? "ShowStarted" : "HideStarted", done }, events);
        Assert.True(view.GameObject.ActiveSelf, "Hiding must not deactivate the view's object (its screens keep their subscriptions).");
    }

    [Fact]
    public void Repeated_calls_do_not_restart_and_instant_hide_cuts_a_running_show()
    {
        var (kit, view, events) = Setup(startHidden: true);
        using var _ = kit;
        view.Show();
        kit.Host.RunSeconds(0.1f);
        // The view is still Showing here, 0.1 s into 0.3 s, so this call must add no second
        // ShowStarted. The instant hide then ends the show early, which is why Shown is missing
        // from the expected list.
        view.Show();
        view.Hide(instantAction: true);
        Assert.Equal(ViewState.Hidden, view.State);
        Assert.Equal(new[] { "ShowStarted", "HideStarted", "Hidden" }, events);

        // Hidden then shown again restarts the show animation from the start.
        view.Show();
        Assert.Equal(0f, view.Progress);
        kit.Host.RunSeconds(0.35f);
        Assert.True(view.IsVisible);
    }

    [Fact]
    public void Auto_hide_hides_the_view_its_delay_after_it_is_shown()
    {
        var (kit, view, events) = Setup(startHidden: true);
        using var _ = kit;
        view.autoHideAfterShow = true;
        view.autoHideDelay = 1f;
        view.Show();
        // The countdown starts when the show ends at 0.3 s, so the hide is due at about 1.3 s. The
        // samples fall at 1.2 s (visible), 1.4 s (hiding) and 1.65 s (hidden, as the hide takes
        // 0.2 s).
        kit.Host.RunSeconds(0.3f + 0.9f);
        Assert.True(view.IsVisible);
        kit.Host.RunSeconds(0.2f);
        Assert.Equal(ViewState.Hiding, view.State);
        kit.Host.RunSeconds(0.25f);
        Assert.True(view.IsHidden);
        Assert.Equal(new[] { "ShowStarted", "Shown", "HideStarted", "Hidden" }, events);
    }

    [Fact]
    public void Switching_auto_hide_off_keeps_the_view_until_it_is_hidden_by_hand()
    {
        // The message view: auto-hide off, show, hide after two seconds, auto-hide back on.
        var (kit, view, _) = Setup(startHidden: true);
        using var __ = kit;
        view.autoHideAfterShow = true;
        view.autoHideDelay = 0.5f;
        view.autoHideAfterShow = false;
        view.Show();
        // With auto-hide left on, the view would have begun to hide after about 0.3 + 0.5 = 0.8 s,
        // so two seconds is well past it.
        kit.Host.RunSeconds(2f);
        Assert.True(view.IsVisible);
        view.Hide();
        view.autoHideAfterShow = true;
        kit.Host.RunSeconds(0.25f);
        Assert.True(view.IsHidden);

        // Switching it off while the countdown runs cancels the countdown.
        view.Show(instantAction: true);
        // An instant show starts the 0.5 s countdown at once; 0.3 s of it has passed when the flag
        // is cleared, and the next second runs beyond its end.
        kit.Host.RunSeconds(0.3f);
        view.autoHideAfterShow = false;
        kit.Host.RunSeconds(1f);
        Assert.True(view.IsVisible);
    }

    [Fact]
    public void A_hidden_or_hiding_view_lets_the_pointer_through()
    {
        var (kit, view, _) = Setup(startHidden: false);
        using var __ = kit;
        var behind = kit.Button("Behind", new(0f, 0f));
        // Sibling index 0 draws this button beneath the view. Both buttons share a centre, so one
        // screen point hits either, and the topmost one that accepts the pointer gets the click.
        behind.Transform.SetSiblingIndex(0);
        var front = kit.Button("Front", new(0f, 0f), view.Transform);
        int behindClicks = 0, frontClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        front.OnClick.AddListener(() => frontClicks++);

        var point = UITestKit.ScreenPoint(front);
        kit.Tap(point);
        Assert.Equal((0, 1), (behindClicks, frontClicks));

        // The hide is animated and no RunSeconds call follows it, so the tap tests a view that has
        // only begun to hide.
        view.Hide();
        kit.Tap(point);
        Assert.Equal((1, 1), (behindClicks, frontClicks));
    }
}
