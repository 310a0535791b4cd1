/*
 * Checks two inputs that cast a ray at a tap: one reports the object hit, the other the position
 * where that object stands. The Rig installs both with the same layer mask, so a single tap can
 * drive both, and collects their signals in separate lists. The tests differ in the level state at
 * the time of the tap, since the two inputs react to it differently.
 */
using System.Numerics;
using Engine.Core;
using Engine.Haptics;
using Halvex;

namespace Game.Tests.Input;

public class TapInputTests
{
    private sealed class Rig : IDisposable
    {
        public readonly InputWorld World;
        public GameObject Near = null!;
        public readonly List<string> Tapped = new();
        public readonly List<Vector3> Positions = new();

        public Rig()
        {
            var mask = LayerMask.FromLayer(InputWorld.ObjectLayer);
            World = new InputWorld(scene =>
            {
                // Only this box is both inside the mask and within reach; the other two exist to
                // be missed.
                Near = InputWorld.Box(scene, "Near", InputWorld.ObjectLayer, new Vector3(-2f, 0f, 0f), Vector3.One);
                InputWorld.Box(scene, "Other Layer", InputWorld.FloorLayer, new Vector3(2f, 0f, 0f), Vector3.One);
                // Straight behind the camera's view of (0, 2): 120 units away, beyond the ray.
                InputWorld.Box(scene, "Far", InputWorld.ObjectLayer, new Vector3(0f, 26f, 110f), new Vector3(4f, 4f, 1f));
            }, new TapTransformInstaller { selectionLayer = mask }, new TapPositionInstaller { selectionLayer = mask });
            World.Bus.Subscribe<TapTransformInstaller.TapTransformSignal>(s => Tapped.Add(s.TapTransform!.GameObject.Name));
            World.Bus.Subscribe<TapPositionInstaller.TapPositionSignal>(s => Positions.Add(s.Position));
        }

        public void Tap(Vector3 at, int held = 1)
        {
            World.World.Host.Tap(World.Screen(at), held);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_tap_on_an_object_reports_it_once_per_press_and_where_it_stands_once_the_level_has_started()
    {
        using var rig = new Rig();
        // The first touch starts the level after the inputs have read it: tap position does not hear it yet.
        rig.Tap(new Vector3(-1.8f, 0.3f, -0.5f), held: 10);
        Assert.Equal(new[] { "Near" }, rig.Tapped);
        Assert.Empty(rig.Positions);
        // This tap lands away from the box's centre, so the position expected below, (-2, 0, 0),
        // can only be the object's own and not the hit point.
        rig.Tap(new Vector3(-2.2f, -0.3f, -0.5f), held: 10);
        Assert.Equal(new[] { "Near", "Near" }, rig.Tapped);
        Assert.Equal(new[] { new Vector3(-2f, 0f, 0f) }, rig.Positions);
        Assert.Same(rig.Near.Transform, rig.World.Resolve<TapTransform>().Tapped);
        // The first tap plays one haptic, from the object input alone; the second plays two, one
        // from each input. Holding for 10 frames adds none.
        Assert.Equal(3, rig.World.World.HapticsDevice.Played.Count(h => h == HapticTypes.MediumImpact));
    }

    [Theory]
    [InlineData(0f, -3f)]   // empty space
    [InlineData(2f, 0f)]    // outside the mask
    [InlineData(0f, 2f)]    // an object beyond 100 units
    public void A_tap_on_nothing_within_reach_fires_nothing_and_plays_no_haptic(float x, float y)
    {
        using var rig = new Rig();
        // Starting the level first makes both inputs live, so the silence below comes from the
        // miss and not from the level state.
        rig.World.Bus.Fire(new LevelStartSignal());
        rig.Tap(new Vector3(x, y, -0.5f));
        Assert.Empty(rig.Tapped);
        Assert.Empty(rig.Positions);
        Assert.Empty(rig.World.World.HapticsDevice.Played);
    }

    [Fact]
    public void Tap_transform_stops_at_the_level_end_while_tap_position_keeps_going()
    {
        using var rig = new Rig();
        rig.World.Bus.Fire(new LevelStartSignal());
        // The start comes first so that the position input is already listening; completing the
        // level then silences only the object input.
        rig.World.Bus.Fire(new LevelCompleteSignal());
        rig.Tap(new Vector3(-2f, 0f, -0.5f));
        Assert.Empty(rig.Tapped);
        Assert.Single(rig.Positions);
    }
}
