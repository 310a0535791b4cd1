/*
 * Checks the path from a pointer gesture to a torn rope. The cutter draws a line while the pointer
 * is down, and on release lays a knife collider along the swipe for a short time; RopeCollision
 * tears ropes that the knife touches. Some tests watch the cutter alone in a world without ropes,
 * others use the pair from TwoRopes, and one calls TearRope directly to pin down which element
 * goes. Whoever calls TwoRopes must dispose the world it returns.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Ropes;
using Halvex_Rope;

namespace Game.Tests.Rope;

[Collection("FlowFrameworkStatics")]
public class CuttingTests
{
    private static Collider Knife(RopeWorld world) => world.Cutter.knifeCollider!;

    [Fact]
    public void A_swipe_leaves_a_knife_along_it_for_a_quarter_second_and_the_scissors_at_its_end()
    {
        using var world = new RopeWorld().Load(_ => { });
        var cutter = world.Cutter;
        var knife = cutter.detector!;
        var line = cutter.lineProjector!;

        world.Host.Pointer.Press(world.Screen(Vector3.Zero));
        world.Host.Frame();
        Assert.True(line.Enabled);
        Assert.True(cutter.scissorView!.GameObject.ActiveSelf);
        world.Host.Pointer.Move(world.Screen(new Vector3(1.5f, 2f, 0f)));
        world.Host.Frame();
        Assert.Equal(new Vector3(1.5f, 2f, 0f), line.GetPosition(1), new Vector3Comparer(1e-3f));
        // The swipe so far is (1.5, 2) with length 2.5, so its direction is (0.6, 0.8) and the
        // scissors' forward Y is 0.8.
        Assert.Equal(0.8f, Vector3.Normalize(cutter.scissorView.Forward).Y, 3);
        Assert.False(Knife(world).Enabled);

        world.Host.Pointer.Move(world.Screen(new Vector3(3f, 4f, 0f)));
        world.Host.Frame();
        world.Host.Pointer.Release();
        world.Host.Frame();
        Assert.False(line.Enabled);
        Assert.True(Knife(world).Enabled);
        // From (0, 0) to (3, 4) is 5 long. The knife's box is one unit deep in Z and starts at its
        // transform, so a Z scale of 5 reaches from the start of the swipe to its end.
        Assert.Equal(5f, knife.LocalScale.Z, 3);
        Assert.Equal(new Vector3(1f, 1f, 5f).X, knife.LocalScale.X);
        Assert.Equal(Vector3.Zero, knife.Position, new Vector3Comparer(1e-3f));
        Assert.Equal(new Vector3(0.6f, 0.8f, 0f), knife.Forward, new Vector3Comparer(1e-3f));

        // Samples at 0.2 and 0.3 seconds bracket the quarter second, so the test does not hang on
        // the exact frame of the switch.
        world.Host.RunSeconds(0.2f);
        Assert.True(Knife(world).Enabled);
        Assert.Equal(new Vector3(3f, 4f, 0f), cutter.scissorView.Position, new Vector3Comparer(1e-3f));
        world.Host.RunSeconds(0.1f);
        Assert.False(Knife(world).Enabled);
        Assert.False(cutter.scissorView.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_leaves_a_knife_of_length_zero_and_a_new_touch_turns_the_knife_off_at_once()
    {
        using var world = new RopeWorld().Load(_ => { });
        var cutter = world.Cutter;
        world.Host.Tap(world.Screen(new Vector3(1f, 1f, 0f)));
        // Start and end coincide, so the Z scale is 0 while X and Y stay 1; the collider is
        // enabled all the same.
        Assert.Equal(new Vector3(1f, 1f, 0f), cutter.detector!.LocalScale);
        Assert.True(Knife(world).Enabled);

        // Well inside the quarter second, so the first touch's hide is still pending when the
        // second touch begins.
        world.Host.RunSeconds(0.1f);
        world.Host.Pointer.Press(world.Screen(new Vector3(-1f, 0f, 0f)));
        world.Host.Frame();
        Assert.False(Knife(world).Enabled);
        Assert.Equal(Vector3.Zero, cutter.detector.LocalScale);
        // Longer than the quarter second: a hide left over from the tap would have switched the
        // scissors off by now.
        world.Host.RunSeconds(0.5f);
        Assert.True(cutter.scissorView!.GameObject.ActiveSelf, "the pending hide was cancelled by the new touch");
        Assert.False(Knife(world).Enabled);
        world.Host.Pointer.Release();
        world.Host.Frame();
    }

    /// <summary>Two horizontal ropes, the first above the second, both between static anchors.</summary>
    private static (RopeWorld World, RopeActor First, RopeActor Second) TwoRopes()
    {
        var world = new RopeWorld();
        world.Load(scene => RopeWorld.Network(scene, new ConnectorProperties { stretchingScale = 1f },
            (RopeWorld.Anchor(scene, new Vector3(-2f, 3f, 0f)), RopeWorld.Anchor(scene, new Vector3(2f, 3f, 0f))),
            (RopeWorld.Anchor(scene, new Vector3(-2f, 0f, 0f)), RopeWorld.Anchor(scene, new Vector3(2f, 0f, 0f)))));
        // Gives the network time to build and the ropes time to settle. They come back in pair
        // order, so the first is the one at Y 3.
        world.Host.RunSeconds(1.5f);
        var ropes = world.Ropes();
        return (world, ropes[0], ropes[1]);
    }

    [Theory]
    [InlineData(6, 6)] // strictly inside: that element
    [InlineData(0, -1)] // the first element: the middle one
    [InlineData(-1, -1)] // the last particle: the middle one
    public void The_tear_lands_at_the_rope_s_own_element_for_the_second_rope_of_the_solver(int particle, int expected)
    {
        var (world, first, second) = TwoRopes();
        using var _ = world;
        // A particle of -1 stands for the last one, whose index is known once the rope exists.
        int local = particle >= 0 ? particle : second.ParticleCount - 1;
        int elements = second.Elements.Count;
        // Picked before the tear, because the list shrinks afterwards. The middle uses integer
        // division: of 9 elements it is index 4.
        var element = expected >= 0 ? second.Elements[expected] : second.Elements[elements / 2];
        var collision = world.Solver.GetComponent<RopeCollision>()!;

        // TearRope takes an index into the solver's particles, so the rope's offset is added: with
        // an offset of 20, local particle 6 is 26.
        collision.TearRope(second, second.SolverOffset + local);

        // With an offset of 0, local and solver indices would be equal and a mix-up between them
        // would go unnoticed.
        Assert.True(second.SolverOffset > 0);
        Assert.DoesNotContain(element, second.Elements);
        Assert.Equal(elements - 1, second.Elements.Count);
        // Tearing stays enabled after a cut strictly inside the rope and is off after the fallback
        // to the middle.
        Assert.Equal(expected >= 0, second.tearingEnabled);
        Assert.Equal(first.ParticleCount - 1, first.Elements.Count);
    }

    [Fact]
    public void One_swipe_across_two_ropes_tears_each_once_where_the_knife_crossed_it()
    {
        var (world, first, second) = TwoRopes();
        using var _ = world;
        int cuts = 0;
        world.Bus.Subscribe<RopeSignals.RopeCutSignal>(_ => cuts++);
        // Runs down X = 1 from Y 4 to -1.5, crossing the ropes at Y 3 and Y 0.
        world.Swipe(new Vector3(1f, 4f, 0f), new Vector3(1f, -1.5f, 0f));
        world.Host.RunSeconds(0.5f);

        Assert.Equal(2, cuts);
        foreach (var rope in new[] { first, second })
        {
            // A whole rope has one element fewer than particles, so one cut leaves ParticleCount -
            // 2.
            Assert.Equal(rope.ParticleCount - 2, rope.Elements.Count);
            // A negative index marks the slot whose element is gone; Single throws unless exactly
            // one slot is torn.
            int torn = Enumerable.Range(0, rope.ParticleCount - 1).Single(i => rope.ElementIndexAt(i) < 0);
            // Read from the blueprint, since the live particles move once the rope is cut.
            float x = rope.Blueprint!.Positions[torn].X;
            Assert.InRange(x, 0.6f, 1.3f);
        }

        Assert.Equal(2, world.Solver.GetComponent<RopeCollision>()!.CutRopes.Count);
    }

    [Theory]
    [InlineData("Untagged", 0f)]
    [InlineData("Finish", 0.015f)]
    public void Colliders_not_tagged_Finish_or_not_quite_touching_never_tear(string tag, float gap)
    {
        var (world, first, second) = TwoRopes();
        using var _ = world;
        var mid = second.Positions[second.ParticleCount / 2];
        float radius = 0.04f;
        var blade = world.Scene.CreateObject("Blade");
        blade.Tag = tag;
        var box = blade.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.1f, 0.1f, 1f);
        // The blade's top face is 0.05 above its centre, so the centre sits 0.09 below the
        // particle when touching and 0.105 with the gap.
        blade.Transform.Position = mid + new Vector3(0f, -(0.05f + radius + gap), 0f);
        float nearest = float.MaxValue;
        world.Solver.OnCollision += (_, contacts) =>
        {
            foreach (var c in contacts.AsSpan())
                nearest = MathF.Min(nearest, c.Distance);
        };
        world.Host.RunSeconds(0.3f);

        // The solver does report the blade; the tear rule is what leaves the ropes whole.
        Assert.True(nearest < 0.02f, $"nearest contact {nearest}");
        // For the gap case, confirms that the blade stayed clear of the rope throughout, so the
        // missing tear is due to distance.
        Assert.True(gap == 0f || nearest >= 0.01f, $"nearest contact {nearest}");
        Assert.Equal(second.ParticleCount - 1, second.Elements.Count);
        Assert.Equal(first.ParticleCount - 1, first.Elements.Count);
    }
}

/// <summary>
/// Equality within a distance, for positions that went through screen projection or simulation.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Constant because vectors that count as equal must share a hash, and nearby values cannot be
    /// hashed apart reliably.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
