/*
 * Checks which pointer movements a GestureListener reports as taps or swipes, and with what
 * direction. Setup builds a kit with one listener and a list that collects its reports; the tests
 * then play pointer input through the host and look at the list. How far and for how many frames
 * the pointer moves decides the outcome, so the distances and frame counts in the cases belong
 * together.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class GestureListenerTests
{
    /// <summary>
    /// The caller owns the returned kit and has to dispose of it. The list fills as frames run,
    /// through the subscription made here.
    /// </summary>
    private static (UITestKit Kit, List<TouchInfo> Reports) Setup(GestureKind kind, Swipe only = Swipe.None)
    {
        var kit = new UITestKit();
        var listener = kit.Runtime.CreateObject("Gestures").AddComponent<GestureListener>();
        listener.gestureType = kind;
        // Swipe.None sets no filter: with it a listener reports swipes in all eight directions.
        listener.swipeDirection = only;
        var reports = new List<TouchInfo>();
        listener.OnGestureAction += reports.Add;
        return (kit, reports);
    }

    // Screen pixels, y up.
    [Theory]
    [InlineData(0f, 200f, Swipe.Up)]
    [InlineData(0f, -200f, Swipe.Down)]
    [InlineData(-200f, 0f, Swipe.Left)]
    [InlineData(200f, 0f, Swipe.Right)]
    [InlineData(150f, 150f, Swipe.UpRight)]
    [InlineData(-150f, 150f, Swipe.UpLeft)]
    [InlineData(150f, -150f, Swipe.DownRight)]
    [InlineData(-150f, -150f, Swipe.DownLeft)]
    [InlineData(200f, 60f, Swipe.Right)]
    [InlineData(60f, 200f, Swipe.Up)]
    public void A_swipe_is_reported_once_with_its_direction(float dx, float dy, Swipe expected)
    {
        var (kit, reports) = Setup(GestureKind.Swipe);
        using var _ = kit;
        var start = kit.Host.ScreenCenter;
        // The direction need not be exact: (200, 60) lies about 17 degrees off the horizontal and
        // still counts as Right, while (150, 150) at 45 degrees is UpRight.
        kit.Host.Drag(start, start + new Vector2(dx, dy), frames: 10);

        // The drag spans ten frames, yet it must give one report and not one per frame.
        var report = Assert.Single(reports);
        Assert.Equal(GestureKind.Swipe, report.Gesture);
        Assert.Equal(expected, report.Direction);
        Assert.Equal(start, report.StartPosition);
    }

    [Fact]
    public void A_tap_is_reported_by_a_tap_listener_and_not_as_a_swipe()
    {
        var (kit, taps) = Setup(GestureKind.Tap);
        using var _ = kit;
        var swipes = new List<TouchInfo>();
        // Added by hand because Setup would build a second kit, and both listeners have to see the
        // same tap. Its gesture type stays at the default.
        var swipeListener = kit.Runtime.CreateObject("Swipes").AddComponent<GestureListener>();
        swipeListener.OnGestureAction += swipes.Add;

        kit.Tap(kit.Host.ScreenCenter);

        var tap = Assert.Single(taps);
        Assert.Equal(GestureKind.Tap, tap.Gesture);
        Assert.Equal(Swipe.None, tap.Direction);
        Assert.Empty(swipes);
    }

    [Theory]
    [InlineData("too short for a swipe", GestureKind.Swipe, 30f, 10)]
    [InlineData("too slow for a swipe", GestureKind.Swipe, 300f, 200)]
    [InlineData("a long still press is no tap", GestureKind.Tap, 0f, 60)]
    [InlineData("a swipe is no tap", GestureKind.Tap, 200f, 10)]
    public void Gestures_outside_a_listeners_limits_are_not_reported(string _, GestureKind kind, float distance, int frames)
    {
        var (kit, reports) = Setup(kind);
        // The first parameter is already named _ and only labels the case, so this variable needs
        // another name.
        using var __ = kit;
        var start = kit.Host.ScreenCenter;
        // 200 px in 10 frames is a swipe, so 30 px in 10 fails on distance and 300 px in 200 on
        // time. The tap cases fail on holding for 60 frames and on moving 200 px.
        kit.Host.Drag(start, start + new Vector2(distance, 0f), frames);
        Assert.Empty(reports);
    }

    [Fact]
    public void A_listener_set_to_one_direction_ignores_the_others()
    {
        var (kit, reports) = Setup(GestureKind.Swipe, Swipe.Left);
        using var _ = kit;
        var c = kit.Host.ScreenCenter;
        kit.Host.Drag(c, c + new Vector2(200f, 0f), 10);
        kit.Host.Drag(c, c + new Vector2(-200f, 0f), 10);
        // The drag to the right comes first, so a listener that ignored its filter would give two
        // reports.
        Assert.Equal(Swipe.Left, Assert.Single(reports).Direction);
    }

    [Fact]
    public void A_disabled_listener_reports_nothing_and_a_focus_loss_drops_the_press()
    {
        var (kit, reports) = Setup(GestureKind.Swipe);
        using var _ = kit;
        // Setup does not return the listener, so it is looked up in the runtime.
        var listener = kit.Runtime.FindObjectOfType<GestureListener>()!;
        listener.Enabled = false;
        var c = kit.Host.ScreenCenter;
        // The same drag is reported as Right by an enabled listener.
        kit.Host.Drag(c, c + new Vector2(200f, 0f), 10);
        Assert.Empty(reports);

        listener.Enabled = true;
        kit.Host.Pointer.Press(c);
        kit.Host.Frame();
        // Clearing the input plays the part of the focus loss. The frame before it lets the
        // listener see the press, so there is something to drop.
        kit.Runtime.Input.Reset();
        kit.Host.Pointer.Release();
        // 300 px is far enough for a swipe, so a press that survived the reset could turn into a
        // report.
        kit.Host.Pointer.Move(c + new Vector2(300f, 0f));
        kit.Host.RunFrames(2);
        Assert.Empty(reports);
    }
}
