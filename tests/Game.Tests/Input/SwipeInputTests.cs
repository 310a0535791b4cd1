/*
 * Checks two ways of producing the same swipe signal: the installer's own drag detection, which
 * yields diagonal directions, and a gesture listener whose swipes are relayed. The Rig's listener
 * flag picks one of them, and its subscription collects the directions in order. Tests drag from
 * the screen centre, release and compare that list.
 */
using System.Numerics;
using Engine.UI;
using Halvex;

namespace Game.Tests.Input;

public class SwipeInputTests
{
    private sealed class Rig : IDisposable
    {
        public readonly InputWorld World;
        public readonly List<Swipe> Swipes = new();

        public Rig(bool listener = false)
        {
            World = new InputWorld(scene =>
            {
                // With dragSwipe set to the opposite of this flag, just one source is active, so a
                // swipe in the list can't have come from the other.
                if (!listener)
                    return;
                var swipes = scene.CreateObject("Swipes");
                swipes.AddComponent<GestureListener>().minSwipeDistance = 40f;
                swipes.AddComponent<SwipeInput>();
            }, new SwipeInputInstaller { dragSwipe = !listener });
            World.Bus.Subscribe<SwipeInputInstaller.SwipeGestureSignal>(s => Swipes.Add(s.SwipeDirection));
        }

        public Vector2 Center => World.World.Host.ScreenCenter;

        /// <summary>A straight drag from the centre by <paramref name="delta"/> over <paramref name="frames"/> frames, still held.</summary>
        public void DragBy(Vector2 delta, int frames = 10)
        {
            World.Press(Center);
            // The cast keeps i / frames from being an integer division, which would hold the
            // finger at the centre until the last frame.
            for (int i = 1; i <= frames; i++)
                World.Move(Center + delta * (i / (float)frames));
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(120f, -10f, Swipe.DownRight)]
    [InlineData(0f, 150f, Swipe.UpRight)]     // a zero x falls into the default case
    [InlineData(-120f, 30f, Swipe.UpLeft)]
    [InlineData(-120f, -30f, Swipe.DownLeft)]
    [InlineData(-150f, 0f, Swipe.UpRight)]
    [InlineData(90f, 0f, Swipe.None)]         // not above 100 pixels
    public void A_drag_longer_than_the_tolerance_is_one_diagonal_swipe(float dx, float dy, Swipe expected)
    {
        using var rig = new Rig();
        rig.DragBy(new Vector2(dx, dy));
        // A 120 px drag covers 12 px a frame and passes 100 at the ninth, leaving too little
        // travel for a second swipe.
        rig.World.Release();
        Assert.Equal(expected == Swipe.None ? [] : new[] { expected }, rig.Swipes);
    }

    [Fact]
    public void A_long_drag_swipes_again_only_after_each_half_second_pause_measured_from_where_the_pause_ended()
    {
        using var rig = new Rig();
        // 2 s of dragging right at 600 px/s.
        rig.World.Press(rig.Center);
        var frames = new List<int>();
        for (int frame = 1; frame <= 120; frame++)
        {
            rig.World.Move(rig.Center + new Vector2(10f * frame, 0f));
            if (rig.Swipes.Count > frames.Count)
                frames.Add(frame);
        }

        // Each swipe needs 110 px (11 frames) from where the last pause ended; a pause is 30 frames.
        Assert.Equal(3, rig.Swipes.Count);
        // Ten frames make exactly 100 px, which is not above the tolerance, so the eleventh fires.
        // Later gaps are 30 + 11 = 41 frames, with one spare for where the pause ends; a fourth
        // swipe would fall after frame 120.
        Assert.Equal(11, frames[0]);
        Assert.InRange(frames[1] - frames[0], 41, 42);
        Assert.InRange(frames[2] - frames[1], 41, 42);
        Assert.All(rig.Swipes, s => Assert.Equal(Swipe.UpRight, s));
    }

    [Fact]
    public void The_gesture_listeners_swipes_are_relayed_with_their_direction()
    {
        using var rig = new Rig(listener: true);
        rig.DragBy(new Vector2(0f, -200f), frames: 6);
        rig.World.Release();
        rig.DragBy(new Vector2(-200f, 0f), frames: 6);
        rig.World.Release();
        // Relayed directions are along one axis, unlike the diagonals of the drag detection.
        Assert.Equal(new[] { Swipe.Down, Swipe.Left }, rig.Swipes);
    }
}
