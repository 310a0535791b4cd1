/*
 * Checks how a character moves over plain boxes: steps, slopes, jumps, thin walls and sliding
 * contact. Most tests build a small headless world with a floor, let the character settle for a
 * moment, set the held input and run simulated time before they read the position of the feet.
 * Input keeps its value until the test changes it, and landings and jumps are gathered in lists
 * from controller events. The last test goes through keyboard keys instead, held and released on
 * the host, to cover the path from key to movement.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests.Characters;

public class GroundMoverTests
{
    /// <summary>Input held by the test, as a player holds a stick.</summary>
    private sealed class HeldInput : CharacterInput
    {
        public float Horizontal;
        public float Vertical;
        public bool Jump;

        public override float GetHorizontalMovementInput() => Horizontal;

        public override float GetVerticalMovementInput() => Vertical;

        public override bool IsJumpKeyPressed() => Jump;
    }

    /// <summary>
    /// Owns the host, so a test disposes the walker to end its world. The floor's top lies at y = 0
    /// (centre -0.5, height 1), which makes the feet's height directly comparable with the top of a
    /// box.
    /// </summary>
    private sealed class Walker : IDisposable
    {
        public Walker(Vector3 start)
        {
            Host = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false, CatchHookExceptions = false });
            Runtime.Scenes.CreateScene("Walk");
            Box(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), "Floor");
            var obj = Runtime.CreateObject("Character");
            obj.Transform.Position = start;
            Input = obj.AddComponent<HeldInput>();
            Mover = obj.AddComponent<GroundMover>();
            Controller = obj.AddComponent<BasicCharacterController>();
            // Subscribed before any frame runs, so the touchdown at the start may be in the list
            // too; a test that counts landings clears it first.
            Controller.OnLand += v => Landings.Add(v);
            Controller.OnJump += v => Jumps.Add(v);
        }

        public HeadlessHost Host { get; }
        public Runtime Runtime => Host.Runtime;
        public HeldInput Input { get; }
        public GroundMover Mover { get; }
        public BasicCharacterController Controller { get; }
        public List<Vector3> Landings { get; } = new();
        public List<Vector3> Jumps { get; } = new();
        public Vector3 Feet => Controller.Transform.Position;

        /// <summary>
        /// The euler angles are in degrees and default to zero, which leaves the box aligned with
        /// the axes.
        /// </summary>
        public GameObject Box(Vector3 center, Vector3 size, string name, Vector3 euler = default)
        {
            var box = Runtime.CreateObject(name);
            box.Transform.Position = center;
            box.Transform.EulerAngles = euler;
            box.AddComponent<BoxCollider>().size = size;
            return box;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Walks_up_a_step_lower_than_its_step_height()
    {
        using var w = new Walker(new Vector3(0, 0, 0));
        // The step's top is at 0.15 + 0.3 / 2 = 0.3 and its front edge at z = 3, so z above 4 with
        // y near 0.3 means the character is standing on it.
        w.Box(new Vector3(0, 0.15f, 6f), new Vector3(6, 0.3f, 6), "Step");
        w.Host.RunSeconds(0.5f);
        w.Input.Vertical = 1f;
        w.Host.RunSeconds(1.5f);

        Assert.True(w.Feet.Z > 4f, $"stopped at {w.Feet}");
        Assert.InRange(w.Feet.Y, 0.25f, 0.35f);
        Assert.True(w.Controller.IsGrounded());
    }

    [Fact]
    public void Stays_grounded_on_a_30_degree_slope_and_does_not_slide_down()
    {
        // Starts above the ramp, whose surface at z = 0 is 0.2 / cos 30 = 0.23 high, and drops
        // onto it during the first second.
        using var w = new Walker(new Vector3(0, 3.2f, 0));
        // A ramp rising along +z, wide enough to stand on anywhere near the start.
        w.Box(new Vector3(0, 0, 0), new Vector3(6, 0.4f, 20), "Ramp", new Vector3(-30, 0, 0));
        w.Host.RunSeconds(1f);
        var rested = w.Feet;
        Assert.True(w.Controller.IsGrounded());
        w.Host.RunSeconds(1f);
        Assert.True(Vector3.Distance(rested, w.Feet) < 0.02f, $"slid from {rested} to {w.Feet}");

        // Counts frames without ground contact on the way down. The ramp surface meets the floor
        // near z = -0.4, so a walk of more than 2 units also covers the change from slope to flat
        // ground.
        int airborneSteps = 0;
        w.Input.Vertical = -1f;
        for (int i = 0; i < 40; i++)
        {
            w.Host.Frame();
            if (!w.Controller.IsGrounded())
                airborneSteps++;
        }

        Assert.True(w.Feet.Z < rested.Z - 2f, "did not walk down");
        Assert.Equal(0, airborneSteps);
    }

    [Fact]
    public void Jumps_only_from_the_ground_and_lands_once_with_the_velocity_before_touching_down()
    {
        using var w = new Walker(new Vector3(0, 0, 0));
        w.Host.RunSeconds(0.3f);
        // Drops what was recorded while settling, so that the single landing counted below is the
        // one after the jump.
        w.Landings.Clear();
        w.Input.Jump = true;
        w.Host.Frame();
        Assert.Single(w.Jumps);
        Assert.False(w.Controller.IsGrounded());

        // Jump held through the rise and into the fall: no second jump in the air.
        Vector3 beforeLanding = default;
        // Ends at the first landing, or after 120 frames if none comes.
        for (int i = 0; i < 120 && w.Landings.Count == 0; i++)
        {
            // The key is let go during the fall, because a key still held at touchdown could start
            // a second jump.
            if (w.Controller.GetVelocity().Y < -2f)
                w.Input.Jump = false;
            // Read before the frame runs: when that frame lands, this still holds the last
            // airborne velocity, which the event has to report exactly.
            beforeLanding = w.Controller.GetVelocity();
            w.Host.Frame();
            Assert.Single(w.Jumps);
        }

        Assert.Single(w.Landings);
        Assert.Equal(beforeLanding, w.Landings[0]);
        Assert.True(w.Landings[0].Y < -5f, $"landing velocity {w.Landings[0]}");

        w.Input.Jump = false;
        w.Host.RunSeconds(0.5f);
        // Half a second later there is still one landing, so resting on the floor does not raise
        // the event again.
        Assert.Single(w.Landings);
        Assert.True(w.Controller.IsGrounded());
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.05f)]
    public void Never_tunnels_through_a_thin_wall_at_30_units_per_second(float thickness)
    {
        using var w = new Walker(new Vector3(0, 0, 0));
        // At 60 steps per second this speed covers 0.5 units a step, five to ten times the wall's
        // thickness, so checking only the end position of a step could miss the wall.
        w.Controller.movementSpeed = 30f;
        w.Box(new Vector3(0, 1.5f, 7.7f), new Vector3(6, 3, thickness), "Wall");
        w.Host.RunSeconds(0.3f);
        w.Input.Vertical = 1f;
        w.Host.RunSeconds(1.5f);

        Assert.True(w.Feet.Z < 7.7f, $"went through to {w.Feet}");
        // The lower limit makes sure the character reached the wall, since one that barely moved
        // would pass the first check.
        Assert.True(w.Feet.Z > 6.5f, $"stopped short at {w.Feet}");
    }

    [Fact]
    public void Slides_along_a_wall_it_runs_into_at_an_angle()
    {
        using var w = new Walker(new Vector3(0, 0, 0));
        w.Box(new Vector3(0, 1.5f, 3f), new Vector3(20, 3, 0.4f), "Wall");
        w.Host.RunSeconds(0.3f);
        w.Input.Vertical = 1f;
        w.Input.Horizontal = 1f;
        w.Host.RunSeconds(2f);

        // The wall's near face is at 3 - 0.2 = 2.8. Forward movement ends there while the sideways
        // part has to carry on past x = 5.
        Assert.True(w.Feet.Z < 2.8f);
        Assert.True(w.Feet.X > 5f, $"stuck at {w.Feet}");
    }

    [Fact]
    public void A_player_holding_the_keys_walks_forward_and_jumps_onto_a_box()
    {
        using var host = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false, CatchHookExceptions = false });
        var runtime = host.Runtime;
        runtime.Scenes.CreateScene("Keys");
        var floor = runtime.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var box = runtime.CreateObject("Box");
        // The box's top is at y = 1 and it spans z = 3 to 13, so the jump has to come during the
        // run-up, before the front face blocks the way.
        box.Transform.Position = new Vector3(0, 0.5f, 8f);
        box.AddComponent<BoxCollider>().size = new Vector3(4, 1, 10);
        var character = runtime.CreateObject("Character");
        character.AddComponent<KeyboardCharacterInput>();
        var controller = character.AddComponent<BasicCharacterController>();
        host.RunSeconds(0.3f);

        // W is held for 0.25 + 0.2 + 0.8 = 1.25 s in all, with Space pressed for 0.2 s of it. The
        // last half second without keys lets the character come to rest on the box.
        host.Pointer.HoldKey(Engine.Input.Key.W);
        host.RunSeconds(0.25f);
        host.Pointer.HoldKey(Engine.Input.Key.Space);
        host.RunSeconds(0.2f);
        host.Pointer.ReleaseKey(Engine.Input.Key.Space);
        host.RunSeconds(0.8f);
        host.Pointer.ReleaseKey(Engine.Input.Key.W);
        host.RunSeconds(0.5f);

        var feet = character.Transform.Position;
        Assert.True(controller.IsGrounded());
        Assert.InRange(feet.Y, 0.95f, 1.05f);
        Assert.InRange(feet.Z, 5f, 10f);
    }
}
