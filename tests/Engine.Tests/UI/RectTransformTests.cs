/*
 * Checks how canvas units, anchors, pivots and sizes turn into screen rectangles, and that
 * elements stay in place when a parent or the window changes. Expected rectangles are in screen
 * pixels with their minimum corner first, while offsets and sizes are in canvas units. The default
 * kit is a 540x960 window at scale 0.5, so a unit is half a pixel. Some tests read a rectangle
 * straight after a change and others run a frame first, so both ways of bringing the layout up to
 * date are covered.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1080, 0.5625f, 1920f, 1920f)]
    [InlineData(1920, 1080, 0.5625f, 3413.333f, 1920f)]
    public void The_canvas_fits_its_reference_resolution_into_the_window(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        using var kit = new UITestKit(width, height);
        // The scale is the smaller of width / 1080 and height / 1920, so the reference area fits
        // whole. For 1920x1080 that is 1080 / 1920 = 0.5625, and the canvas widens to 1920 /
        // 0.5625 = 3413.33 units.
        Assert.Equal(scale, kit.Canvas.ScaleFactor, 4);
        Assert.Equal(canvasWidth, kit.Canvas.Size.X, 2);
        Assert.Equal(canvasHeight, kit.Canvas.Size.Y, 2);
    }

    [Fact]
    public void A_canvas_under_a_moved_scaled_object_still_maps_its_units_to_screen_pixels()
    {
        using var kit = new UITestKit();
        var holder = kit.Runtime.CreateObject("UI Root");
        holder.Transform.Position = new System.Numerics.Vector3(30f, -20f, 5f);
        holder.Transform.LocalScale = new System.Numerics.Vector3(2f, 2f, 2f);
        kit.Canvas.Transform.SetParent(holder.Transform, worldPositionStays: false);
        var box = UIFactory.CreateRect(kit.Canvas.Transform, "Box", new Vector2(200f, 100f));
        kit.Host.Frame();
        // The holder's offset and doubled scale must leave no trace: 200x100 units are 100x50 px,
        // centred on (270, 480), so the minimum corner is (220, 455).
        Assert.Equal(new Rect(220f, 455f, 100f, 50f), box.WorldRect);
    }

    [Fact]
    public void An_element_anchored_to_a_corner_keeps_its_offset_when_the_window_changes()
    {
        using var kit = new UITestKit();
        var coin = UIFactory.CreateRect(kit.Canvas.Transform, "Coin", Vector2.Zero);
        // With no pivot given the anchor serves as the pivot too, so the offset is measured from
        // the element's own top-right corner.
        coin.Place(new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(200f, 100f));

        // 540x960 at scale 0.5: the top-right corner of the element sits 20 px in from the window's corner.
        Assert.Equal(new Rect(420f, 890f, 100f, 50f), coin.WorldRect);

        kit.Backend.ScreenWidth = 1080;
        kit.Backend.ScreenHeight = 1920;
        kit.Host.Frame();
        Assert.Equal(new Vector2(-40f, -40f), coin.AnchoredPosition);
        // The scale is now 1, so the same 40 units are 40 px: the right edge is at 1080 - 40 =
        // 1040 and the top at 1920 - 40 = 1880.
        Assert.Equal(new Rect(840f, 1780f, 200f, 100f), coin.WorldRect);
    }

    [Fact]
    public void A_stretched_element_follows_its_parent_and_nested_sizes_add_up()
    {
        using var kit = new UITestKit();
        var panel = UIFactory.CreateRect(kit.Canvas.Transform, "Panel", new Vector2(800f, 600f));
        var inner = UIFactory.CreateRect(panel.Transform, "Inner", Vector2.Zero);
        // A margin of 50 on all four sides takes 100 off each dimension: 800x600 leaves 700x500.
        inner.Stretch(50f);
        Assert.Equal(new Vector2(700f, 500f), inner.Size);
        Assert.Equal(Vector2.Zero, inner.AnchoredPosition);

        panel.SizeDelta = new Vector2(1000f, 600f);
        // No frame has run since the parent changed, so reading the size has to take the new
        // parent size into account.
        Assert.Equal(new Vector2(900f, 500f), inner.Size);

        var bottomLeft = UIFactory.CreateRect(inner.Transform, "Corner", new Vector2(10f, 10f));
        bottomLeft.Place(Vector2.Zero, Vector2.Zero, new Vector2(10f, 10f));
        var world = bottomLeft.WorldRect;
        // The inner rectangle is 900x500 units, or 450x250 px, centred on (270, 480). Half of that
        // is (225, 125), which puts its corner at (45, 355).
        Assert.Equal(new Vector2(270f - 225f, 480f - 125f), world.Min);
    }

    [Theory]
    [InlineData("parent size")]
    [InlineData("parent pivot")]
    [InlineData("window")]
    [InlineData("new sibling, then parent size")]
    public void After_quiet_frames_a_change_still_keeps_a_corner_element_in_its_corner(string change)
    {
        using var kit = new UITestKit();
        var panel = UIFactory.CreateRect(kit.Canvas.Transform, "Panel", new Vector2(400f, 300f));
        var badge = UIFactory.CreateRect(panel.Transform, "Badge", Vector2.Zero);
        badge.Place(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(40f, 40f));
        panel.Stretch(100f);
        // Nothing changes for a while: the canvas stops walking its tree.
        kit.Host.RunFrames(5);

        switch (change)
        {
            case "parent size":
                panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 500f));
                break;
            case "parent pivot":
                // A new pivot shifts the panel itself. The badge is therefore checked against the
                // panel's corner as it is afterwards.
                panel.Pivot = Vector2.Zero;
                break;
            case "window":
                kit.Backend.ScreenWidth = 1080;
                kit.Backend.ScreenHeight = 1920;
                break;
            default:
                UIFactory.CreateRect(panel.Transform, "Sibling", new Vector2(10f, 10f));
                // This frame uses up the change made by the new sibling, so the size change after
                // it has to be noticed on its own.
                kit.Host.Frame();
                // The panel is stretched, so its size is the canvas plus this delta: 1080x1920
                // becomes 780x1620.
                panel.SizeDelta = new Vector2(-300f, -300f);
                break;
        }

        kit.Host.Frame();
        Assert.Equal(new Vector2(-10f, -10f), badge.AnchoredPosition);
        var corner = panel.WorldRect.Max;
        var badgeCorner = badge.WorldRect.Max;
        // Read after the change, because the window case raises the scale from 0.5 to 1 and the
        // 10-unit gap from 5 px to 10.
        float scale = kit.Canvas.ScaleFactor;
        Assert.Equal(corner.X - 10f * scale, badgeCorner.X, 2);
        Assert.Equal(corner.Y - 10f * scale, badgeCorner.Y, 2);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_clones_keep_their_place()
    {
        using var kit = new UITestKit();
        var item = UIFactory.CreateRect(kit.Canvas.Transform, "Item", new Vector2(100f, 100f));
        item.Place(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(100f, 100f), pivot: new Vector2(0.5f, 0.5f));

        // Game code moves elements in screen space (tweens, "put it at the pointer").
        item.Transform.Position = new Vector3(100f, 300f, 0f);
        Assert.Equal(new Vector2(100f, 300f), item.WorldCenter);
        // The anchor is the bottom centre, at (270, 0) px. The offset is (100 - 270) / 0.5 = -340
        // and 300 / 0.5 = 600.
        Assert.Equal(new Vector2(-340f, 600f), item.AnchoredPosition);
        kit.Host.Frame();
        // The next layout must keep the new place and not pull the item back to its old offset.
        Assert.Equal(new Vector2(100f, 300f), item.WorldCenter);

        var copy = kit.Runtime.Instantiate(item.GameObject, new Vector3(50f, 60f, 0f), System.Numerics.Quaternion.Identity, kit.Canvas.Transform);
        kit.Host.Frame();
        // The clone takes the position passed in, not the (100, 300) of its source, and keeps it
        // through a layout.
        Assert.Equal(new Vector2(50f, 60f), copy.GetComponent<RectTransform>()!.WorldCenter);
    }
}
