/*
 * Checks the visual feedback of pieces and scenery: the outline that blinks while a piece is idle
 * and turns solid while it is held, the scale punch of a pipe, and the environment style that
 * shows or hides renderers. Most outline tests share Rig, which builds two pieces over a floor and
 * installs the selector input, so a simulated press reaches them as in play. The others build a
 * smaller world of their own. Tests advance time by running frames of a fixed length, so the
 * expected alphas follow from the frame count.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Halvex;
using Color = Engine.Rendering.Color;

namespace Game.Tests.Sorting;

public class PieceTests
{
    private static readonly Color Outline = new(1f, 0.8f, 0.2f, 1f);

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Frames of 0.05 s put ten samples in each half-second fade, enough to see both its ends.
        /// </summary>
        public readonly SortingWorld World = new(frameTime: 0.05f);
        public readonly Dictionary<string, BlinkOutline> Pieces = new();

        public Rig()
        {
            // The two masks must name the layers that the floor and the pieces get below, since
            // the selector tells them apart by layer.
            var installer = new SelectorInputInstaller
            {
                selectionLayer = LayerMask.FromLayer(SortingWorld.SelectableLayer),
                floorLayer = LayerMask.FromLayer(SortingWorld.FloorLayer),
            };
            World.Load(scene =>
            {
                var floor = scene.CreateObject("Floor");
                floor.Layer = SortingWorld.FloorLayer;
                floor.AddComponent<BoxCollider>().size = new Vector3(10f, 10f, 0.1f);
                Add(scene, "A", new Vector3(-1.5f, 0f, -1f));
                Add(scene, "B", new Vector3(1.5f, 0f, -1f));
            }, selector: installer);
        }

        private void Add(Engine.Scenes.Scene scene, string name, Vector3 at)
        {
            var piece = scene.CreateObject(name);
            piece.Layer = SortingWorld.SelectableLayer;
            piece.Transform.Position = at;
            var renderer = piece.AddComponent<MeshRenderer>();
            var material = Material.Create(BuiltInShaders.ToonLitOutline);
            material.SetColor(BlinkOutline.OUTLINE_COLOR, Outline);
            renderer.sharedMaterials = [material];
            piece.AddComponent<BoxCollider>();
            // Kinematic, so gravity does not move the piece and it stays where the tests press.
            piece.AddComponent<Rigidbody>().isKinematic = true;
            var blink = piece.AddComponent<BlinkOutline>();
            blink.meshRenderer = renderer;
            piece.AddComponent<Moveable>();
            Pieces[name] = blink;
        }

        public Vector2 Screen(Vector3 world)
        {
            var p = World.Camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void An_idle_piece_fades_its_outline_every_half_second_and_starts_over_from_full()
    {
        using var rig = new Rig();
        var blink = rig.Pieces["A"];
        Assert.True(blink.IsBlinking);
        var samples = new List<float>();
        // Twenty frames of 0.05 s cover one second, so two full fades.
        for (int i = 0; i < 20; i++)
        {
            rig.World.Frame();
            samples.Add(blink.CurrentOutline.A);
        }

        Assert.All(samples, a => Assert.InRange(a, 0f, 1f));
        Assert.True(samples.Min() < 0.2f && samples.Max() > 0.8f, string.Join(", ", samples));
        // Falling within each half second, then jumping back up: two jumps in one second.
        int jumps = samples.Zip(samples.Skip(1), (a, b) => b - a > 0.5f ? 1 : 0).Sum();
        Assert.Equal(2, jumps);
        Assert.Equal(Outline.R, blink.CurrentOutline.R);
    }

    [Fact]
    public void A_held_piece_shows_a_solid_outline_and_blinks_again_from_full_on_release()
    {
        using var rig = new Rig();
        var a = rig.Pieces["A"];
        var b = rig.Pieces["B"];
        // The press lands part-way through a fade, so the release has to start a new one. Resumed
        // where it was, the old fade would show an alpha near 0.5 after the release instead of
        // 0.9.
        rig.World.RunSeconds(0.2f);
        rig.World.Host.Pointer.Press(rig.Screen(new Vector3(-1.5f, 0f, -1.5f)));
        rig.World.RunSeconds(0.3f);
        Assert.False(a.IsBlinking);
        Assert.Equal(Outline, a.CurrentOutline);
        Assert.True(b.IsBlinking);

        rig.World.Host.Pointer.Release();
        rig.World.Frame();
        Assert.True(a.IsBlinking);
        // One frame of 0.05 s takes a tenth off a half-second fade, which leaves about 0.9.
        Assert.True(a.CurrentOutline.A > 0.85f, $"alpha {a.CurrentOutline.A}");
    }

    [Fact]
    public void A_press_on_nothing_leaves_every_piece_blinking()
    {
        using var rig = new Rig();
        // The point is on the 10 x 10 floor but 3 units above the row of pieces, so the press
        // meets no piece.
        rig.World.Host.Pointer.Press(rig.Screen(new Vector3(0f, 3f, 0f)));
        rig.World.RunSeconds(0.2f);
        rig.World.Host.Pointer.Release();
        rig.World.Frame();
        Assert.All(rig.Pieces.Values, p => Assert.True(p.IsBlinking));
    }

    [Fact]
    public void Starting_to_blink_twice_keeps_one_tween_and_the_blink_going()
    {
        using var rig = new Rig();
        var a = rig.Pieces["A"];
        // The idle piece already has its tween, so each further start must keep or replace it; a
        // second tween would raise the count.
        int before = rig.World.Runtime.Tweens.ActiveCount;
        a.StartBlinking();
        a.StartBlinking();
        Assert.Equal(before, rig.World.Runtime.Tweens.ActiveCount);
        // A quarter second is half of the fade, so alpha should be near 0.5.
        rig.World.RunSeconds(0.25f);
        Assert.True(a.IsBlinking);
        Assert.InRange(a.CurrentOutline.A, 0.3f, 0.7f);
    }

    [Fact]
    public void Before_blinking_starts_the_outline_is_invisible()
    {
        using var world = new SortingWorld();
        BlinkOutline blink = null!;
        world.Load(scene =>
        {
            // No Moveable is added here and no selector is installed, so nothing starts the blink.
            var piece = scene.CreateObject("Lonely");
            var renderer = piece.AddComponent<MeshRenderer>();
            var material = Material.Create(BuiltInShaders.ToonLitOutline);
            material.SetColor(BlinkOutline.OUTLINE_COLOR, Outline);
            renderer.sharedMaterials = [material];
            blink = piece.AddComponent<BlinkOutline>();
            blink.meshRenderer = renderer;
        });
        Assert.False(blink.IsBlinking);
        Assert.Equal(0f, blink.CurrentOutline.A);
        Assert.Equal(0f, blink.meshRenderer!.GetMaterial(0)!.GetFloat(ShaderIds.Outline));
    }

    [Theory]
    [InlineData(1, 0.2f)]
    [InlineData(3, 0.05f)]
    public void The_punch_swings_the_scale_and_returns_to_where_it_started(int shots, float gap)
    {
        // Frames of 1/240 s sample the swing finely enough to catch its peak.
        using var world = new SortingWorld(frameTime: 1f / 240f);
        ScalePuncher puncher = null!;
        world.Load(scene =>
        {
            var pipe = scene.CreateObject("Pipe");
            // Y differs from X and Z, so a punch that ended at a uniform scale would fail the last
            // check.
            pipe.Transform.LocalScale = new Vector3(1f, 2f, 1f);
            puncher = pipe.AddComponent<ScalePuncher>();
            puncher.root = pipe.Transform;
            puncher.scalePunchAmount = new Vector3(0.3f, 0.3f, 0.3f);
        });
        float peak = 0f;
        for (int i = 0; i < shots; i++)
        {
            // A punch that took the scale of the moment as its resting scale would drift when
            // shots follow each other quickly, as in the case of three shots 0.05 s (about 12
            // frames) apart.
            puncher.PunchScale();
            for (float t = 0f; t < gap; t += 1f / 240f)
            {
                world.Frame();
                peak = Math.Max(peak, MathF.Abs(puncher.root!.LocalScale.X - 1f));
            }
        }

        world.RunSeconds(0.3f);
        Assert.True(peak > 0.1f, $"peak swing {peak}");
        // The comparison is exact: the end must restore the starting scale, not just come close to
        // it.
        Assert.Equal(new Vector3(1f, 2f, 1f), puncher.root!.LocalScale);
    }

    [Theory]
    [InlineData(EnvironmentChanger.EnvironmentStyle.Alley, true)]
    [InlineData(EnvironmentChanger.EnvironmentStyle.Abstract, false)]
    public void The_environment_style_shows_or_hides_floor_and_back_wall_but_not_their_colliders(EnvironmentChanger.EnvironmentStyle style, bool visible)
    {
        using var world = new SortingWorld();
        MeshRenderer floor = null!, wall = null!;
        world.Load(scene =>
        {
            floor = scene.CreateObject("Floor").AddComponent<MeshRenderer>();
            floor.GameObject.AddComponent<BoxCollider>();
            wall = scene.CreateObject("Wall").AddComponent<MeshRenderer>();
            var changer = scene.CreateObject("Environment").AddComponent<EnvironmentChanger>();
            changer.environmentStyle = style;
            changer.floorRenderer = floor;
            changer.backWallRenderer = wall;
        });
        Assert.Equal(visible, floor.Enabled);
        Assert.Equal(visible, wall.Enabled);
        // The collider must stay on in the hidden case too, since the selector's ray can use the
        // floor to place a dragged piece.
        Assert.True(floor.GameObject.GetComponent<BoxCollider>()!.Enabled);
    }
}
