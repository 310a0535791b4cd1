/*
 * Runs small physics scenarios and checks how rigid bodies respond to impulses, constraints,
 * materials, layers, transform writes and interpolation. A test creates its own PhysicsScene, adds
 * bodies, changes their settings, then advances time through scene.Host by frames or seconds and
 * reads positions and velocities back. Simulated motion is compared with ranges or rounded values,
 * while bodies that must stay put are compared exactly. The floor's top is at y = 0 and a default
 * ball has radius 0.25, so a resting ball's centre sits at 0.25.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Body_frozen_in_z_stays_in_its_plane_under_an_off_plane_impulse()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var ball = scene.Ball(new Vector3(0f, 0.25f, 2f));
        // Rotation about Z stays free, so the ball can still roll along X.
        ball.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        scene.Host.Frame();

        ball.AddForce(new Vector3(1f, 3f, 4f), ForceMode.Impulse);
        scene.Host.RunSeconds(2f);

        Assert.Equal(2f, ball.Transform.Position.Z, 4);
        Assert.Equal(0f, ball.velocity.Z, 4);
        // The X movement shows that the impulse was applied and only its Z part was held back.
        Assert.True(ball.Transform.Position.X > 0.5f, $"x = {ball.Transform.Position.X}");
    }

    [Fact]
    public void Impulse_changes_speed_by_impulse_over_mass_and_mask_126_freezes_everything()
    {
        using var scene = new PhysicsScene();
        // Without gravity the velocities hold nothing but the impulse.
        scene.Physics.Gravity = Vector3.Zero;
        var light = scene.Ball(new Vector3(0, 5, 0), name: "Light");
        var heavy = scene.Ball(new Vector3(3, 5, 0), name: "Heavy");
        heavy.mass = 4f;
        var frozen = scene.Ball(new Vector3(6, 5, 0), name: "Frozen");
        frozen.constraints = (RigidbodyConstraints)126;
        scene.Host.Frame();

        foreach (var rb in new[] { light, heavy, frozen })
            rb.AddForce(new Vector3(0, 0, 8), ForceMode.Impulse);
        // The new speed can be read straight after AddForce, with no frame in between. An impulse
        // of 8 gives 8 / 1 = 8 for the light ball and 8 / 4 = 2 for the heavy one.
        Assert.Equal(8f, light.velocity.Z, 3);
        Assert.Equal(2f, heavy.velocity.Z, 3);
        Assert.Equal(Vector3.Zero, frozen.velocity);

        scene.Host.RunSeconds(0.5f);
        Assert.Equal(new Vector3(6, 5, 0), frozen.Transform.Position);
    }

    [Theory]
    [InlineData(0.05f)] // switched off while still flying
    [InlineData(3f)] // switched off after it came to rest and fell asleep on the floor
    public void A_body_switched_off_and_on_again_moves_like_a_new_one(float secondsBeforeSwitchingOff)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var ball = scene.Ball(new Vector3(0f, 1f, 0f));
        scene.Host.RunSeconds(secondsBeforeSwitchingOff);

        // What a pool does with a ball whose flight ended, and with the next shot.
        ball.GameObject.SetActive(false);
        scene.Host.Frame();
        ball.GameObject.SetActive(true);
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        ball.velocity = Vector3.Zero;
        ball.AddForce(new Vector3(4f, 1f, 0f), ForceMode.Impulse);
        scene.Host.RunSeconds(0.5f);

        // An impulse of 4 on mass 1 gives 4 units per second, so half a second covers about 2.
        // Velocity or sleep left over from before the switch would push the result out of the
        // band.
        Assert.InRange(ball.Transform.Position.X, 1.8f, 2.2f);
        Assert.InRange(ball.Transform.Position.Y, 1.8f, 2.6f);
        scene.Host.RunSeconds(2f);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(8f)] // the fastest sweep without continuous collision: 0.13 of the piece's 0.3 a step
    [InlineData(10f)]
    [InlineData(25f)]
    public void Kinematic_piece_moved_by_position_pushes_balls_without_tunnelling(float speed)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 5; i++)
            balls.Add(scene.Ball(new Vector3(0f, 0.25f, -1f + 0.5f * i), name: $"Ball{i}"));
        // The piece spans z from -2 to 2 and the balls stand at z from -1 to 1, so none can escape
        // round its ends.
        var piece = scene.Box(new Vector3(-3f, 0.5f, 0f), new Vector3(0.3f, 1f, 4f), "Piece");
        piece.isKinematic = true;
        scene.Host.RunSeconds(0.5f);

        // The selector input sets the grabbed piece's position every frame.
        float x = -3f;
        while (x < 3f)
        {
            // The cap makes the last step land exactly on 3, which ends the loop and allows the
            // exact comparison below. At speed 25 a step is about 0.42, more than the piece's
            // thickness of 0.3.
            x = MathF.Min(3f, x + speed * scene.Host.FrameTime);
            piece.Transform.Position = new Vector3(x, 0.5f, 0f);
            scene.Host.Frame();
            // Here x is the piece's centre, so a ball over 0.05 behind it has passed through.
            // Checking after every frame catches this at the moment it happens.
            foreach (var ball in balls)
                Assert.True(ball.Transform.Position.X > x - 0.05f, $"{ball.Name} at {ball.Transform.Position} fell behind the piece at x = {x}");
        }

        Assert.Equal(new Vector3(3f, 0.5f, 0f), piece.Transform.Position);
        // The front face ends at 3 + 0.3 / 2 = 3.15, and the ball centres must lie beyond it.
        foreach (var ball in balls)
            Assert.True(ball.Transform.Position.X > 3.15f, $"{ball.Name} at {ball.Transform.Position}");
    }

    [Theory]
    [InlineData(1f, PhysicsMaterialCombine.Maximum, 0.6f, 1f)]
    [InlineData(0f, PhysicsMaterialCombine.Average, 0f, 0.05f)]
    public void Bounciness_decides_how_high_a_dropped_ball_rebounds(float bounciness, PhysicsMaterialCombine combine, float minRise, float maxRise)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var material = new PhysicsMaterial("Rubber") { bounciness = bounciness, bounceCombine = combine };
        var ball = scene.Ball(new Vector3(0f, 2.25f, 0f), material: material);

        float lowest = float.MaxValue;
        float peakAfterBounce = float.MinValue;
        bool bounced = false;
        for (int i = 0; i < 150; i++)
        {
            scene.Host.Frame();
            float y = ball.Transform.Position.Y - 0.25f;
            // The flag stays set once the ball moves up faster than 0.5, so slight upward jitter
            // on landing does not count as a bounce.
            if (!bounced && ball.velocity.Y > 0.5f)
                bounced = true;
            if (!bounced)
                lowest = MathF.Min(lowest, y);
            else
                peakAfterBounce = MathF.Max(peakAfterBounce, y);
        }

        // Without this check the zero-bounciness case would also pass for a ball that never fell.
        Assert.True(lowest < 0.1f, $"never reached the floor ({lowest})");
        // The ball's underside starts 2 above the floor, so dividing by 2 gives the share of the
        // drop regained: a peak of 1.2 is 0.6. Without a bounce the peak is still float.MinValue,
        // hence the 0.
        float rise = bounced ? peakAfterBounce / 2f : 0f;
        Assert.InRange(rise, minRise, maxRise);
    }

    [Theory]
    [InlineData(0f, PhysicsMaterialCombine.Minimum, 2.5f)]
    [InlineData(0.6f, PhysicsMaterialCombine.Average, -1f)]
    public void Friction_decides_whether_a_pushed_box_slides(float friction, PhysicsMaterialCombine combine, float minSpeed)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var ice = new PhysicsMaterial("Ice") { dynamicFriction = friction, staticFriction = friction, frictionCombine = combine };
        var box = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, material: ice);
        // With drag off, friction is the only thing left to slow the box.
        box.drag = 0f;
        scene.Host.RunSeconds(0.3f);

        box.velocity = new Vector3(3f, 0f, 0f);
        scene.Host.RunSeconds(1f);

        float speed = box.velocity.X;
        // The sign of minSpeed picks the expectation: 2.5 means the box must keep most of its
        // starting speed of 3, while -1 means it must have almost stopped.
        if (minSpeed > 0f)
            Assert.True(speed > minSpeed, $"speed {speed}");
        else
            Assert.True(speed < 0.1f, $"speed {speed}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ignored_layer_pairs_pass_through_each_other_and_do_not_trigger(bool ignore)
    {
        using var scene = new PhysicsScene();
        // The floor shares layer 9 with the zone, so ignoring the pair also drops the balls
        // through the floor.
        scene.Floor().Layer = 9;
        var zone = scene.StaticBox(new Vector3(3f, 0.5f, 0f), Vector3.One, "Zone");
        zone.Layer = 9;
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        if (ignore)
            scene.Physics.IgnoreLayerCollision(8, 9);
        var ball = scene.Ball(new Vector3(0f, 1f, 0f));
        ball.GameObject.Layer = 8;
        var rolling = scene.Ball(new Vector3(3f, 2f, 0f), name: "Dropped");
        rolling.GameObject.Layer = 8;

        scene.Host.RunSeconds(1.5f);
        // One assertion serves both cases: the ball is below -1 exactly when the pair is ignored.
        Assert.Equal(ignore, ball.Transform.Position.Y < -1f);
        Assert.Equal(ignore ? 0 : 1, zoneLog.Count("enter Dropped"));
        // The layers are asked for in reverse order to show that the pair is symmetric.
        Assert.Equal(ignore, scene.Physics.GetIgnoreLayerCollision(9, 8));
    }

    [Fact]
    public void Moving_a_dynamic_body_by_its_transform_places_it_there_and_settings_apply_at_run_time()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var ball = scene.Ball(new Vector3(0f, 2f, 0f));
        scene.Host.RunSeconds(0.2f);
        ball.Transform.Position = new Vector3(5f, 3f, 1f);
        // With velocity cleared and gravity off nothing should move the ball, so the exact
        // comparison below reveals any drift or return to the old place.
        ball.velocity = Vector3.Zero;
        ball.useGravity = false;
        scene.Host.RunSeconds(0.5f);

        Assert.Equal(new Vector3(5f, 3f, 1f), ball.Transform.Position);
        ball.useGravity = true;
        scene.Host.RunSeconds(2f);
        Assert.Equal(0.25f, ball.Transform.Position.Y, 1);
        Assert.Equal(5f, ball.Transform.Position.X, 1);
    }

    [Fact]
    public void Render_interpolation_shows_a_blended_pose_and_game_code_sees_the_simulated_one()
    {
        using var scene = new PhysicsScene();
        scene.Physics.Interpolation = true;
        scene.Physics.Gravity = Vector3.Zero;
        var ball = scene.Ball(Vector3.Zero);
        var probe = ball.GameObject.AddComponent<PoseProbe>();
        scene.Host.Frame();
        ball.velocity = new Vector3(6f, 0f, 0f);

        // Half a step per frame: every other frame has no step, and the drawn pose sits between the last two.
        scene.Host.FrameTime = 1f / 120f;
        scene.Host.RunFrames(9);
        float drawn = ball.Transform.Position.X;
        float simulated = ball.position.X;
        // A step of 1/60 s at speed 6 covers 0.1, so a pose blended between two steps trails the
        // simulated one by well over the 0.01 margin.
        Assert.True(drawn < simulated - 0.01f, $"drawn {drawn}, simulated {simulated}");
        scene.Host.Frame();
        Assert.Equal(probe.SimulatedInUpdate, probe.SeenInUpdate);
    }

    /// <summary>
    /// Takes both readings inside Update, since after the frame Transform.Position shows the
    /// blended pose. Each Update overwrites them, so the test sees the last frame's pair. It needs
    /// a Rigidbody on the same object.
    /// </summary>
    private sealed class PoseProbe : Engine.Core.Component
    {
        public System.Numerics.Vector3 SeenInUpdate;
        public System.Numerics.Vector3 SimulatedInUpdate;

        protected internal override void Update()
        {
            SeenInUpdate = Transform.Position;
            SimulatedInUpdate = GetComponent<Rigidbody>()!.position;
        }
    }
}
