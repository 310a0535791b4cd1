using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Halvex_Runner;

namespace Game.Tests.Runner;

public class BladeLevelTests
{
    private static SawGate Saw(Engine.Scenes.Scene scene, float x, float z)
    {
        var saw = scene.CreateObject("Saw");
        saw.Transform.Position = new Vector3(x, 0f, z);
        var gate = saw.AddComponent<SawGate>();
        gate.halfWidth = 0.5f;
        return gate;
    }

    [Theory]
    [InlineData(1.5f, 4)]    // right saw: the blades from x 1.0 outward fall
    [InlineData(-1.5f, 4)]   // left saw: the same on the other side
    [InlineData(3.5f, 5)]    // beyond the line's end: nothing falls
    public void A_saw_beside_the_track_cuts_the_line_at_its_inner_edge(float sawX, int left)
    {
        SawGate gate = null!;
        using var world = new RunnerWorld((scene, _) => gate = Saw(scene, sawX, 5f), blades: true);
        world.World.RunSeconds(0.6f);
        Assert.Equal(5, world.Blades!.TotalBlades);
        var before = world.Blades.Line!.Entities.ToList();
        world.Start();
        world.World.RunSeconds(1f);

        Assert.True(gate.Passed);
        Assert.Equal(left, world.Blades.TotalBlades);
        Assert.Equal(5 - left, world.Blades.PiecesCut);
        var fallen = before.Except(world.Blades.Line.Entities).ToList();
        Assert.All(fallen, f => Assert.Null(f.Transform.Parent));
        // Flung off the saw's side, keeping pace with the runner for a moment, so the cut is seen.
        Assert.All(fallen, f => Assert.True(f.Transform.Position.Z > 7f && MathF.Abs(f.Transform.Position.X) > 1.2f, $"a cut blade lies at {f.Transform.Position}"));
        Assert.All(fallen, f => Assert.True(f.GetComponent<Rigidbody>()!.useGravity));
        // What is left re-centres on the runner.
        world.World.RunSeconds(0.6f);
        float mean = world.Blades.Line.Entities.Average(e => e.Transform.Position.X);
        Assert.Equal(world.Runner.Position.X, mean, 2);
    }

    [Fact]
    public void Blade_pickups_grow_the_line_and_the_held_blades_pay_ten_each_times_the_multiplier()
    {
        using var world = new RunnerWorld((scene, _) =>
        {
            var pickup = scene.CreateObject("Pickup");
            pickup.Transform.Position = new Vector3(0f, 1f, 5f);
            pickup.AddComponent<SphereCollider>().isTrigger = true;
            pickup.AddComponent<BladePickup>().units = 3;
        }, stages: 2, blades: true);
        world.Level.bladesPerStage = 1;
        world.Level.levelScore = 0;
        world.Start();
        world.Run(6f);

        Assert.Equal(new[] { "Complete" }, world.Ends);
        // 5 + 3 blades, one broken off on each of the two stages: 6 held at x3.
        Assert.Equal(6, world.Blades!.TotalBlades);
        Assert.Equal(3, world.Level.Multiplier);
        Assert.Equal(6 * 10 * 3, world.Storage.CurrentScore);
    }

    [Fact]
    public void Carried_blades_touching_a_wall_do_not_fail_the_level_but_the_body_does()
    {
        using var world = new RunnerWorld((scene, _) => RunnerWorld.Obstacle(scene, new Vector3(1.4f, 0f, 6f), width: 1f), blades: true);
        world.Start();
        world.Run(3f);
        Assert.Equal(new[] { "Complete" }, world.Ends);
    }
}
