/*
 * Checks how a press, hold and release on objects in front of a camera turn into tap, dragging and
 * drag-end signals. The Rig places a crate before a floor wall, and its subscriptions write each
 * signal into one list of strings, so a test can compare both content and order. Pointer positions
 * come from projecting world points on the wall's plane to the screen.
 */
using System.Numerics;
using Engine.Core;
using Engine.Haptics;
using Halvex;
using static Halvex.TapDragInputInstaller;

namespace Game.Tests.Input;

public class TapDragInputTests
{
    private sealed class Rig : IDisposable
    {
        public readonly InputWorld World;
        public GameObject Crate = null!;
        public GameObject Floor = null!;
        public readonly List<string> Heard = new();

        public Rig()
        {
            var installer = new TapDragInputInstaller
            {
                selectionLayer = new LayerMask((1 << InputWorld.FloorLayer) | (1 << InputWorld.ObjectLayer)),
                objectLayer = LayerMask.FromLayer(InputWorld.ObjectLayer),
            };
            World = new InputWorld(scene =>
            {
                // The floor is a wall at z = 0 facing the camera, 6 by 6; the crate stands in front of it.
                Floor = InputWorld.Box(scene, "Floor", InputWorld.FloorLayer, Vector3.Zero, new Vector3(6f, 6f, 0.1f));
                Crate = InputWorld.Box(scene, "Crate", InputWorld.ObjectLayer, new Vector3(0f, 0f, -1f), Vector3.One);
            }, installer);
            World.Bus.Subscribe<TapTransformSignal>(s => Heard.Add("tap " + s.TapTransform!.GameObject.Name));
            // The text joins the kind of thing under the cursor with its name, so "Floor Floor" is
            // the floor kind and the object called Floor.
            World.Bus.Subscribe<DraggingTransformSignal>(s => Heard.Add($"{s.CursorOver} {s.DraggingTransform!.GameObject.Name}"));
            World.Bus.Subscribe<DragEndSignal>(() => Heard.Add("end"));
        }

        public List<HapticTypes> Haptics => World.World.HapticsDevice.Played;

        public Vector2 At(float x, float y) => World.Screen(new Vector3(x, y, 0f));

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_press_on_an_object_grabs_it_then_holds_report_what_is_under_the_cursor_and_the_release_ends_the_drag()
    {
        using var rig = new Rig();
        TapTransformSignal? tap = null;
        rig.World.Bus.Subscribe<TapTransformSignal>(s => tap = s);
        rig.World.Press(rig.At(0f, 0f));
        rig.World.Frame();
        rig.World.Move(rig.At(2f, 2f));
        rig.World.Release();

        // The press frame gives only the tap and the release only the end; dragging signals come
        // from the held frames between. They name what the cursor is over, so the floor appears
        // while the crate is still the tapped object.
        Assert.Equal(new[] { "tap Crate", "Object Crate", "Floor Floor", "end" }, rig.Heard);
        Assert.Same(rig.Crate.Transform, tap!.TapTransform);
        // The crate is centred at z = -1 with a depth of 1, so its front face, where the ray
        // lands, is at -1.5.
        Assert.Equal(-1.5f, tap.TapPosition.Z, 3);
        Assert.Same(rig.Crate.Transform, rig.World.Resolve<TapDragInput>().TappedTransform);
        Assert.Equal(new[] { HapticTypes.MediumImpact }, rig.Haptics);
    }

    [Fact]
    public void A_press_on_the_floor_grabs_nothing_and_plays_no_haptic_but_holds_still_report_and_the_release_ends()
    {
        using var rig = new Rig();
        rig.World.Press(rig.At(2f, 2f));
        rig.World.Frame();
        rig.World.Move(rig.At(0f, 0f));
        rig.World.Release();

        // The crate is reported as under the cursor but never tapped, since sliding onto an object
        // during a hold does not grab it.
        Assert.Equal(new[] { "Floor Floor", "Object Crate", "end" }, rig.Heard);
        Assert.Empty(rig.Haptics);
    }

    [Fact]
    public void Holding_over_empty_space_reports_nothing_until_the_ray_hits_again()
    {
        using var rig = new Rig();
        rig.World.Press(rig.At(2f, 2f));
        // The wall reaches only 3 units from its centre, so x = 9 misses it and the crate.
        rig.World.Move(rig.At(9f, 0f));
        rig.World.Frame();
        Assert.Empty(rig.Heard);
        rig.World.Move(rig.At(2f, -2f));
        Assert.Equal(new[] { "Floor Floor" }, rig.Heard);
    }

    [Fact]
    public void After_the_level_is_complete_a_press_is_ignored_but_the_release_still_ends_the_drag()
    {
        using var rig = new Rig();
        rig.World.Bus.Fire(new LevelCompleteSignal());
        rig.World.Press(rig.At(0f, 0f));
        rig.World.Release();
        Assert.Equal(new[] { "end" }, rig.Heard);
        Assert.Empty(rig.Haptics);

        rig.World.Bus.Fire(new LevelStartSignal());
        rig.World.Press(rig.At(0f, 0f));
        // The list still holds the earlier "end", so only its last entry is checked.
        Assert.Equal("tap Crate", rig.Heard[^1]);
    }
}
