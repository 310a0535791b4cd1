/*
 * Checks button clicks and how canvas groups and overlays steer the pointer. Each test places
 * elements on a test canvas, turns their centre into a screen point and presses, moves or taps
 * there through the host. A click takes a press and a release seen in frames, so the tests that
 * work the pointer by hand run frames between the steps. Two questions are kept apart: which
 * element the pointer hits, and whether that element may react.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIButtonTests
{
    [Fact]
    public void Click_listeners_run_in_order_and_removed_ones_stop()
    {
        using var kit = new UITestKit();
        var button = kit.Button("Start", Vector2.Zero);
        var calls = new List<string>();
        // The listeners are kept in variables because removing one needs the delegate that was
        // added.
        Action first = () => calls.Add("first");
        Action second = () => calls.Add("second");
        button.OnClick.AddListener(first);
        button.OnClick.AddListener(second);
        var point = UITestKit.ScreenPoint(button);

        kit.Tap(point);
        Assert.Equal(new[] { "first", "second" }, calls);

        // True means the listener was found and removed; a second try finds nothing and gives
        // false.
        Assert.True(button.OnClick.RemoveListener(first));
        Assert.False(button.OnClick.RemoveListener(first));
        kit.Tap(point);
        Assert.Equal(new[] { "first", "second", "second" }, calls);

        button.OnClick.RemoveAllListeners();
        kit.Tap(point);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_listener_removing_itself_during_a_click_still_lets_the_others_run()
    {
        using var kit = new UITestKit();
        var button = kit.Button("Once", Vector2.Zero);
        int once = 0, always = 0;
        Action? self = null;
        self = () =>
        {
            once++;
            // The list changes while the click is going through it. The listener after this one
            // must still run in the same click.
            button.OnClick.RemoveListener(self!);
        };
        button.OnClick.AddListener(self);
        button.OnClick.AddListener(() => always++);
        kit.Tap(UITestKit.ScreenPoint(button));
        kit.Tap(UITestKit.ScreenPoint(button));
        // The first listener ran in the first tap only, the second in both.
        Assert.Equal((1, 2), (once, always));
    }

    [Theory]
    [InlineData("release over the button", 0f, true, 1)]
    [InlineData("release after sliding off", 400f, true, 0)]
    [InlineData("not interactable", 0f, false, 0)]
    public void A_click_needs_press_and_release_over_an_interactable_button(string _, float slide, bool interactable, int expected)
    {
        using var kit = new UITestKit();
        var button = kit.Button("B", Vector2.Zero);
        button.interactable = interactable;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var point = UITestKit.ScreenPoint(button);
        kit.Host.Pointer.Press(point);
        // The button has to see the press before the pointer moves, and the move gets its own
        // frame before the release.
        kit.Host.RunFrames(3);
        // The button sits at the window's centre, 270 px from its edge, so a slide of 400 px ends
        // outside it.
        kit.Host.Pointer.Move(point + new Vector2(slide, 0f));
        kit.Host.Frame();
        kit.Host.Pointer.Release();
        kit.Host.Frame();
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void A_held_button_is_pressed_and_springs_back_when_released()
    {
        using var kit = new UITestKit();
        var button = kit.Button("B", Vector2.Zero);
        kit.Host.Pointer.Press(UITestKit.ScreenPoint(button));
        kit.Host.RunFrames(5);
        Assert.True(button.IsPressed);
        kit.Host.Pointer.Release();
        kit.Host.RunFrames(60);
        Assert.False(button.IsPressed);
    }

    // An overlay panel in front of a button, inside a canvas group.
    [Theory]
    [InlineData(true, false, false, 0)]
    [InlineData(false, false, false, 1)]
    [InlineData(true, true, false, 0)]
    [InlineData(false, false, true, 0)]
    public void Canvas_groups_decide_whether_an_overlay_blocks_the_pointer(bool overlayBlocks, bool overlayIgnoresParent, bool buttonGroupNotInteractable, int expectedClicks)
    {
        using var kit = new UITestKit();
        var buttonGroupObject = UIFactory.CreateRect(kit.Canvas.Transform, "Buttons", new Vector2(1080f, 1920f));
        var buttonGroup = buttonGroupObject.GameObject.AddComponent<CanvasGroup>();
        // A group that is not interactable stops the click but not the ray: in the last case the
        // button is still the hovered object with no click counted.
        buttonGroup.interactable = !buttonGroupNotInteractable;
        var button = kit.Button("Under", Vector2.Zero, buttonGroupObject.Transform);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Outer group lets rays through; the overlay's own group may reinstate blocking by ignoring its parent.
        var outer = UIFactory.CreateRect(kit.Canvas.Transform, "Overlay Root", new Vector2(1080f, 1920f));
        var outerGroup = outer.GameObject.AddComponent<CanvasGroup>();
        // Off in the case where the overlay ignores its parent, so any blocking there can only
        // come from the overlay's own group.
        outerGroup.blocksRaycasts = overlayBlocks && !overlayIgnoresParent;
        var overlay = kit.Panel("Overlay", new Vector2(600f, 600f), Vector2.Zero, outer.Transform);
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        group.ignoreParentGroups = overlayIgnoresParent;
        group.blocksRaycasts = overlayBlocks;

        kit.Tap(UITestKit.ScreenPoint(button));
        Assert.Equal(expectedClicks, clicks);
        // The hovered object shows who took the ray, which tells a blocked pointer apart from a
        // button that was hit but may not react.
        Assert.Equal(overlayBlocks ? overlay.GameObject : button.GameObject, kit.Runtime.UIEvents.HoveredObject);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Only_elements_that_ask_for_it_hide_a_press_from_world_input(bool onGraphic, bool onGroup, bool expectOverUI)
    {
        using var kit = new UITestKit();
        var panel = kit.Panel("Panel", new Vector2(400f, 400f), Vector2.Zero);
        panel.blocksWorldInput = onGraphic;
        // The flag on the graphic or the one on its group is enough; with neither, the panel
        // leaves the press to the world.
        panel.GameObject.AddComponent<CanvasGroup>().blocksWorldInput = onGroup;
        var point = UITestKit.ScreenPoint(panel);

        kit.Host.Pointer.Press(point);
        kit.Host.Frame();
        Assert.Equal(expectOverUI, kit.Runtime.Input.PointerOverUI);
        Assert.True(kit.Runtime.Input.PointerPressed, "Raw pointer state stays available to game code.");
        kit.Host.Frame();
        Assert.Equal(expectOverUI, kit.Runtime.Input.PointerOverUI);
        kit.Host.Pointer.Release();
        kit.Host.Frame();
        // The flag still holds in the frame of the release, so game code that acts on the release
        // can tell that it belongs to the UI.
        Assert.Equal(expectOverUI, kit.Runtime.Input.PointerOverUI);
        kit.Host.Frame();
        // One frame later it is cleared, although the pointer has not left the panel: it follows
        // the press, not the hovering.
        Assert.False(kit.Runtime.Input.PointerOverUI);

        // A press beside the panel is never hidden.
        kit.Host.Pointer.Press(new Vector2(5f, 5f));
        kit.Host.Frame();
        // The panel covers 200x200 px around the centre, from (170, 380) to (370, 580), so a press
        // at (5, 5) misses it.
        Assert.False(kit.Runtime.Input.PointerOverUI);
    }
}
