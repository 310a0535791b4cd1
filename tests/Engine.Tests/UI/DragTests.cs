/*
 * Drives the pointer over a test canvas and checks what drag and drop handlers receive. Mover logs
 * its events and moves its own element, while DropTarget remembers the object dropped on it.
 * Pointer changes are queued on the host and take effect as frames run, either inside Host.Drag or
 * through explicit Frame calls. Positions on the canvas are in canvas units and pointer positions
 * in screen pixels, so the canvas scale links the two.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class DragTests
{
    /// <summary>Moves its element with the pointer, as a draggable widget does: pointer pixels divided by the canvas scale.</summary>
    private sealed class Mover : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Keeps the handler calls in the order they arrived, so a test can check the sequence as
        /// well as the events themselves.
        /// </summary>
        public readonly List<string> Events = new();

        public void OnPointerDown(PointerEventData e) => Events.Add("down");

        public void OnBeginDrag(PointerEventData e)
        {
            Events.Add("begin");

            // While dragged the element lets rays through, so what lies under it can take the drop.
            if (GetComponent<CanvasGroup>() is { } group)
                group.blocksRaycasts = false;
        }

        public void OnDrag(PointerEventData e)
        {
            Events.Add("drag");
            var rect = GetComponent<RectTransform>()!;
            // Needs a RectTransform on the same object. Adding each delta makes the final offset
            // the sum of the moves reported, so a lost or doubled event leaves the element away
            // from the pointer.
            rect.AnchoredPosition += e.Delta / e.CanvasScaleFactor;
        }

        public void OnEndDrag(PointerEventData e)
        {
            Events.Add("end");
            // The group is optional. With one, blocking must come back here, or the element would
            // let rays through after the drag and could not be picked up again.
            if (GetComponent<CanvasGroup>() is { } group)
                group.blocksRaycasts = true;
        }
    }

    private sealed class DropTarget : Component, IDropHandler
    {
        public GameObject? Dropped;

        /// <summary>
        /// PointerDrag is the object being dragged, not the one under the pointer.
        /// </summary>
        public void OnDrop(PointerEventData e) => Dropped = e.PointerDrag;
    }

    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(2160, 3840, 2f)]
    public void A_drag_moves_the_element_by_the_pointer_movement_divided_by_the_canvas_scale(int width, int height, float scale)
    {
        using var kit = new UITestKit(width, height);
        Assert.Equal(scale, kit.Canvas.ScaleFactor, 4);
        var panel = kit.Panel("Piece", new Vector2(200f, 200f), new Vector2(100f, 50f));
        var mover = panel.GameObject.AddComponent<Mover>();
        var start = UITestKit.ScreenPoint(panel);
        var pointerMove = new Vector2(120f, -80f);

        kit.Host.Drag(start, start + pointerMove, frames: 8);

        // The whole movement counts, including the part made before the drag began. At scale 0.5
        // the pointer's (120, -80) px becomes (240, -160) units, so the element ends at (340,
        // -110).
        Assert.Equal(new Vector2(100f, 50f) + pointerMove / scale, panel.RectTransform.AnchoredPosition);
        Assert.Equal(start + pointerMove, UITestKit.ScreenPoint(panel));
        Assert.Equal("down", mover.Events[0]);
        Assert.Equal("begin", mover.Events[1]);
        Assert.Equal("end", mover.Events[^1]);
    }

    [Fact]
    public void A_move_below_the_threshold_is_no_drag_and_a_drop_reaches_the_element_under_the_pointer()
    {
        using var kit = new UITestKit();
        var target = kit.Panel("Target", new Vector2(300f, 300f), new Vector2(0f, -500f));
        var drop = target.GameObject.AddComponent<DropTarget>();
        var piece = kit.Panel("Piece", new Vector2(200f, 200f), Vector2.Zero);
        var mover = piece.GameObject.AddComponent<Mover>();
        var group = piece.GameObject.AddComponent<CanvasGroup>();
        var start = UITestKit.ScreenPoint(piece);

        // Four pixels stay under the drag threshold, so neither the begin event nor any movement
        // may follow.
        kit.Host.Drag(start, start + new Vector2(4f, 0f), frames: 4);
        Assert.DoesNotContain("begin", mover.Events);
        Assert.Equal(Vector2.Zero, piece.RectTransform.AnchoredPosition);

        mover.Events.Clear();
        // The piece ends centred over the target. The target can still take the drop because Mover
        // stopped its group from blocking rays when the drag began.
        kit.Host.Drag(start, UITestKit.ScreenPoint(target), frames: 10);
        Assert.Same(piece.GameObject, drop.Dropped);
        Assert.True(group.blocksRaycasts);
    }

    [Fact]
    public void Destroying_the_dragged_element_mid_drag_ends_quietly()
    {
        using var kit = new UITestKit();
        var piece = kit.Panel("Piece", new Vector2(200f, 200f), Vector2.Zero);
        piece.GameObject.AddComponent<Mover>();
        var start = UITestKit.ScreenPoint(piece);
        // Press and move each get a frame of their own, so the drag is under way before the
        // element is destroyed.
        kit.Host.Pointer.Press(start);
        kit.Host.Frame();
        kit.Host.Pointer.Move(start + new Vector2(50f, 0f));
        kit.Host.Frame();
        kit.Runtime.Destroy(piece.GameObject);
        // The pointer goes on moving and is then released with its dragged element gone. An
        // exception escaping from these frames would fail the test.
        kit.Host.Pointer.Move(start + new Vector2(90f, 0f));
        kit.Host.RunFrames(2);
        kit.Host.Pointer.Release();
        kit.Host.RunFrames(2);
        Assert.True(piece.GameObject.IsDestroyed);
    }
}
