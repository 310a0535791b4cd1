/*
 * Follows a drag from press to release through SelectorInput: what is grabbed, where it moves, and
 * which tap events, gesture signals and haptics come out. Rig builds one piece over an optional
 * floor, for a vertical (XY) or a ground (XZ) play plane, and records events and gestures in
 * lists. Its Press, Move and Release each set the pointer and run one frame, so tests can count
 * results per frame. The selector is resolved from the world's scope, so the recording is hooked
 * up after Load.
 */
using System.Numerics;
using Engine.Core;
using Engine.Haptics;
using Engine.Physics;
using Halvex;

namespace Game.Tests.Sorting;

public class SelectorInputTests
{
    private sealed class Rig : IDisposable
    {
        public readonly SortingWorld World = new();
        public readonly SelectorInputInstaller.FloorPlane Plane;
        public GameObject Piece = null!;
        public readonly List<string> Events = new();
        public readonly List<GameGestureUI.GestureType> Gestures = new();

        /// <param name="floorCollider">False: no floor collider, the floor layer "Nothing" (the play plane serves).</param>
        public Rig(SelectorInputInstaller.FloorPlane plane, bool floorCollider = true)
        {
            Plane = plane;
            var installer = new SelectorInputInstaller
            {
                selectionLayer = LayerMask.FromLayer(SortingWorld.SelectableLayer),
                floorLayer = floorCollider ? LayerMask.FromLayer(SortingWorld.FloorLayer) : LayerMask.Nothing,
                plane = plane,
            };
            World.Load(scene =>
            {
                if (floorCollider)
                {
                    var floor = scene.CreateObject("Floor");
                    floor.Layer = SortingWorld.FloorLayer;
                    // XY: a wall facing the camera at z = 0, 6 wide and 6 high. XZ: the ground at y = 0.
                    floor.AddComponent<BoxCollider>().size = plane == SelectorInputInstaller.FloorPlane.XY ? new Vector3(6f, 6f, 0.1f) : new Vector3(6f, 0.1f, 6f);
                }

                Piece = scene.CreateObject("Piece");
                Piece.Layer = SortingWorld.SelectableLayer;
                // In either plane the piece floats one unit from the floor towards the camera, so
                // a test can tell the piece's own plane from the floor's.
                Piece.Transform.Position = plane == SelectorInputInstaller.FloorPlane.XY ? new Vector3(0f, 0f, -1f) : new Vector3(0f, 1f, 0f);
                Piece.AddComponent<BoxCollider>();
                Piece.AddComponent<Rigidbody>().isKinematic = true;
            }, selector: installer);
            if (plane == SelectorInputInstaller.FloorPlane.XZ)
            {
                World.Camera.Transform.Position = new Vector3(0f, 10f, 0f);
                World.Camera.Transform.Rotation = MathUtil.FromEuler(90f, 0f, 0f);
            }

            // A release with nothing held passes null, which is recorded as "up none".
            Input.TapDownEvent += t => Events.Add("down " + t?.GameObject.Name);
            Input.TapEvent += t => Events.Add("drag " + t?.GameObject.Name);
            Input.TapUpEvent += t => Events.Add("up " + (t?.GameObject.Name ?? "none"));
            World.Bus.Subscribe<GameGestureSignal>(s => Gestures.Add(s.GestureType));
            // One frame without a press comes first. It must add no Cursor gesture, or the count
            // of three in the test of an empty press would be off.
            World.Frame();
        }

        public SelectorInput Input => World.Scope.Resolve<SelectorInput>();

        public Vector2 Screen(Vector3 world)
        {
            var p = World.Camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        public void Press(Vector3 at)
        {
            World.Host.Pointer.Press(Screen(at));
            World.Frame();
        }

        public void Move(Vector3 to)
        {
            World.Host.Pointer.Move(Screen(to));
            World.Frame();
        }

        public void Release()
        {
            World.Host.Pointer.Release();
            World.Frame();
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(SelectorInputInstaller.FloorPlane.XY, true)]
    [InlineData(SelectorInputInstaller.FloorPlane.XZ, true)]
    [InlineData(SelectorInputInstaller.FloorPlane.XY, false)]
    [InlineData(SelectorInputInstaller.FloorPlane.XZ, false)]
    public void A_grabbed_piece_follows_the_pointer_keeping_its_grab_offset_and_its_plane(SelectorInputInstaller.FloorPlane plane, bool floorCollider)
    {
        using var rig = new Rig(plane, floorCollider);
        bool xy = plane == SelectorInputInstaller.FloorPlane.XY;
        // Grab 0.3 right of the centre, on the face the camera sees.
        rig.Press(xy ? new Vector3(0.3f, 0f, -1.5f) : new Vector3(0.3f, 1.5f, 0f));
        Assert.Same(rig.Piece.Transform, rig.Input.Selected);
        // The offset is the piece's centre minus the grabbed point: 0 - 0.3 = -0.3. Along the
        // plane's normal it is exactly 0, so the piece keeps its distance from the floor.
        Assert.Equal(-0.3f, rig.Input.Offset.X, 0.02f);
        Assert.Equal(0f, xy ? rig.Input.Offset.Z : rig.Input.Offset.Y);

        var floorPoint = xy ? new Vector3(2f, 1f, 0f) : new Vector3(2f, 0f, 1f);
        rig.Move(floorPoint);
        var p = rig.Piece.Transform.Position;
        // The pointer is at x = 2 on the floor, and 2 - 0.3 gives 1.7.
        Assert.Equal(1.7f, p.X, 0.02f);
        if (xy)
        {
            Assert.Equal(1f, p.Y, 0.02f);
            // The 4 is a number of decimals, much tighter than the 0.02 tolerance above: the
            // distance from the floor must not drift.
            Assert.Equal(-1f, p.Z, 4);
        }
        else
        {
            Assert.Equal(1f, p.Z, 0.02f);
            Assert.Equal(1f, p.Y, 4);
        }

        rig.Release();
        Assert.Equal("down Piece", rig.Events[0]);
        Assert.Contains("drag Piece", rig.Events);
        Assert.Equal("up Piece", rig.Events[^1]);
        Assert.Null(rig.Input.Selected);
        // The grab plays the medium impact and the release the light one; moving plays none.
        Assert.Equal(new[] { HapticTypes.MediumImpact, HapticTypes.LightImpact }, rig.World.HapticsDevice.Played);
    }

    [Fact]
    public void Where_the_floor_ray_misses_the_piece_stays_put_and_resumes_when_it_hits_again()
    {
        using var rig = new Rig(SelectorInputInstaller.FloorPlane.XY);
        rig.Press(new Vector3(0f, 0f, -1.5f));
        rig.Move(new Vector3(1f, 0f, 0f));
        var before = rig.Piece.Transform.Position;
        int drags = rig.Events.Count(e => e.StartsWith("drag", StringComparison.Ordinal));

        // The floor spans x from -3 to 3, so the ray at x = 9 hits nothing. The second move shows
        // that motion out there is ignored as well.
        rig.Move(new Vector3(9f, 0f, 0f));
        rig.Move(new Vector3(9f, 2f, 0f));
        Assert.Equal(before, rig.Piece.Transform.Position);
        Assert.Equal(drags, rig.Events.Count(e => e.StartsWith("drag", StringComparison.Ordinal)));

        rig.Move(new Vector3(-1f, 1f, 0f));
        Assert.Equal(-1f, rig.Piece.Transform.Position.X, 0.02f);
    }

    [Fact]
    public void A_press_on_nothing_grabs_nothing_but_still_reports_the_cursor_and_the_release()
    {
        using var rig = new Rig(SelectorInputInstaller.FloorPlane.XY);
        // This point is on the floor, which ends at 3, but outside the piece, which ends at 0.5.
        rig.Press(new Vector3(2.5f, 2.5f, 0f));
        rig.World.Frame();
        rig.World.Frame();
        Assert.Null(rig.Input.Selected);
        // One Cursor gesture for each held frame: one from Press and two from the extra frames.
        Assert.Equal(3, rig.Gestures.Count(g => g == GameGestureUI.GestureType.Cursor));
        rig.Release();
        Assert.Equal(GameGestureUI.GestureType.None, rig.Gestures[^1]);
        Assert.Equal(new[] { "up none" }, rig.Events);
        Assert.Equal(new[] { HapticTypes.LightImpact }, rig.World.HapticsDevice.Played);
    }

    [Fact]
    public void A_dragged_kinematic_piece_pushes_a_ball_it_sweeps_through()
    {
        using var rig = new Rig(SelectorInputInstaller.FloorPlane.XY);
        var ball = rig.World.Scene.CreateObject("Ball");
        // The ball lies between the piece's start at x = 0 and its end at 2.5, at the same z, so
        // the move has to cross it. The frozen z keeps it from slipping out towards the camera.
        ball.Transform.Position = new Vector3(1.2f, 0f, -1f);
        ball.AddComponent<SphereCollider>().radius = 0.2f;
        var body = ball.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.constraints = RigidbodyConstraints.FreezePositionZ;
        rig.Press(new Vector3(0f, 0f, -1.5f));
        // One big jump in one frame: the piece must not pass through the ball.
        rig.Move(new Vector3(2.5f, 0f, 0f));
        rig.World.RunSeconds(0.2f);
        // At its end the piece covers x from 2 to 3 and y from -0.5 to 0.5. A ball left near 1.2
        // was passed through; a pushed one is ahead of the piece's centre or squeezed out above or
        // below.
        Assert.True(ball.Transform.Position.X > 2.5f || ball.Transform.Position.Y is > 0.6f or < -0.6f,
            $"the ball stayed at {ball.Transform.Position}, inside or behind the piece at {rig.Piece.Transform.Position}");
    }
}
