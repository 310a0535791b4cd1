/*
 * Runs ropes in a headless RopeScene and checks positions, speeds and contacts against hand-worked
 * limits. Most tests follow one pattern: build anchors and loads, let the rope settle, record a
 * baseline, disturb it by pushing, tearing, resizing or touching, then run on and compare. The
 * limits are ranges because the solver is approximate, while statically attached end particles are
 * compared exactly. Tear is followed by RebuildConstraintsFromElements each time, before the next
 * frame is run.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Ropes;

namespace Engine.Tests.Ropes;

public class RopeSimulationTests
{
    [Fact]
    public void Generating_from_two_points_runs_from_start_to_end_with_a_group_at_each_end()
    {
        var from = new Vector3(-1, 4, 0);
        var to = new Vector3(2, 3, 0);
        var blueprint = RopeScene.Blueprint(from, to);
        var positions = blueprint.Positions;

        Assert.True(positions.Count > 10);
        Assert.Equal(from, positions[0]);
        Assert.Equal(to, positions[^1]);
        Assert.Equal(2, blueprint.Groups.Count);
        Assert.Equal([0], blueprint.Groups[0].ParticleIndices);
        Assert.Equal([positions.Count - 1], blueprint.Groups[1].ParticleIndices);
        // Neighbouring particles must lie one rest spacing apart, within 0.02, so the rope starts
        // neither stretched nor compressed.
        for (int i = 1; i < positions.Count; i++)
            Assert.Equal(blueprint.RestSpacing, Vector3.Distance(positions[i - 1], positions[i]), 0.02f);

        int count = positions.Count;
        var copy = blueprint.Copy();
        // Emptying and regenerating the source shows that the copy shares neither its path nor its
        // particles.
        blueprint.Path.Clear();
        blueprint.GenerateNow();
        Assert.Equal(2, copy.Path.ControlPointCount);
        Assert.Equal(count, copy.ParticleCount);
        Assert.Equal(to, copy.Positions[^1]);
    }

    [Fact]
    public void Rope_between_two_static_anchors_sags_and_comes_to_rest()
    {
        using var scene = new RopeScene();
        var left = scene.Anchor(new Vector3(-2, 5, 0));
        var right = scene.Anchor(new Vector3(2, 5, 0));
        var rope = scene.Rope(left, right);
        scene.Host.RunSeconds(2f);

        var x = rope.Positions;
        Assert.Equal(left.Position, x[0]);
        Assert.Equal(right.Position, x[^1]);
        // The anchors are 4 apart at y = 5. A middle half a unit lower needs a rope of at least 2
        // * sqrt(2² + 0.5²), about 4.12, so the failure message includes the rest length.
        Assert.True(x[x.Length / 2].Y < 4.5f, $"middle at {x[x.Length / 2]}, length {rope.RestLength}");
        Assert.True(RopeScene.MaxSpeed(rope) < 0.05f, $"speed {RopeScene.MaxSpeed(rope)}");
    }

    [Fact]
    public void Dynamic_attachment_holds_a_crate_that_swings_when_pushed_and_drops_when_torn()
    {
        using var scene = new RopeScene();
        var anchor = scene.Anchor(new Vector3(0, 5, 0));
        var crate = scene.Crate(new Vector3(0, 3, 0));
        var rope = scene.Rope(anchor, crate.Transform.Find("Top")!, endType: AttachmentType.Dynamic);
        scene.Host.RunSeconds(2f);
        // The crate starts at y = 3 and should hang near there; the range leaves 0.2 for stretch
        // and sag, and 0.1 upward.
        Assert.InRange(crate.Transform.Position.Y, 2.8f, 3.1f);
        Assert.True(crate.velocity.Length() < 0.05f, $"crate speed {crate.velocity}");

        // An impulse of 2 on a 1 kg crate gives 2 units per second. Unhindered it would cover 0.8
        // in 0.4 s; the rope holds it back, so more than 0.3 is asked for.
        crate.AddForce(new Vector3(2f, 0, 0), ForceMode.Impulse);
        scene.Host.RunSeconds(0.4f);
        Assert.True(crate.Transform.Position.X > 0.3f, $"crate at {crate.Transform.Position}");
        // Anchor at y = 5 and crate top at 3.3 start 1.7 apart. Staying between 1.6 and 2.1 shows
        // that the crate swings on the rope and does not fly off.
        Assert.InRange(Vector3.Distance(crate.Transform.Find("Top")!.Position, anchor.Position), 1.6f, 2.1f);

        scene.Host.RunSeconds(3f);
        float y = crate.Transform.Position.Y;
        // Taken just before the tear, so that speed left over from the swing drops out of the
        // difference below.
        float vy = crate.velocity.Y;
        rope.Tear(rope.Elements[rope.Elements.Count / 2]);
        rope.RebuildConstraintsFromElements();
        scene.Host.Frame();
        // Free fall from the first step: nearly all of gravity's 9.81 * 1/60 shows in the vertical speed (the body keeps its own drag).
        Assert.InRange(crate.velocity.Y - vy, -0.17f, -0.13f);
        scene.Host.RunSeconds(0.5f);
        // Half a second of free fall from rest covers about 1.2, so a drop of 0.8 leaves room for
        // drag and leftover motion.
        Assert.True(crate.Transform.Position.Y < y - 0.8f, $"crate at {crate.Transform.Position}, was at {y}");
    }

    [Fact]
    public void Both_parts_of_a_torn_rope_simulate_and_collide()
    {
        using var scene = new RopeScene();
        var left = scene.Anchor(new Vector3(-2, 5, 0));
        var right = scene.Anchor(new Vector3(2, 5, 0));
        var floor = scene.Runtime.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, 1, 0);
        // Centred at y = 1 and 0.2 thick, so its top is at 1.1, the floorTop value used below.
        // Change both together.
        floor.AddComponent<BoxCollider>().size = new Vector3(10, 0.2f, 10);
        var rope = scene.Rope(left, right);
        scene.Host.RunSeconds(1f);
        rope.Tear(rope.Elements[rope.Elements.Count / 2]);
        rope.RebuildConstraintsFromElements();
        scene.Host.RunSeconds(4f);

        var x = rope.Positions;
        // The same halving picked the element to tear, so the particles at this index and the next
        // are taken as the two loose ends.
        int ends = rope.Elements.Count / 2;
        Assert.True(x[ends].Y < 3.5f && x[ends + 1].Y < 3.5f, $"torn ends at {x[ends]} and {x[ends + 1]}");
        float floorTop = 1.1f;
        foreach (var p in x)
            Assert.True(p.Y > floorTop + 0.01f, $"particle at {p} sank into the floor");
        // Both outer ends must still sit exactly on their anchors: a tear in the middle may not
        // loosen the attachments.
        Assert.Equal(left.Position, x[0]);
        Assert.Equal(right.Position, x[^1]);
    }

    [Fact]
    public void Shortening_with_the_cursor_lifts_the_load()
    {
        using var scene = new RopeScene();
        var anchor = scene.Anchor(new Vector3(0, 5, 0));
        var crate = scene.Crate(new Vector3(0, 2, 0));
        var rope = scene.Rope(anchor, crate.Transform.Find("Top")!, endType: AttachmentType.Dynamic);
        scene.Host.RunSeconds(1.5f);
        float before = crate.Transform.Position.Y;
        int particles = rope.ParticleCount;

        var cursor = rope.GetComponent<RopeCursor>()!;
        for (int i = 0; i < 60; i++)
        {
            // ChangeLength takes the new total length, not a difference, so the current rest
            // length is read again each time. Sixty steps of 0.025 shorten the rope by 1.5 over
            // one second, gently enough not to jerk the crate.
            cursor.ChangeLength(rope.RestLength - 1.5f / 60f);
            scene.Host.Frame();
        }

        scene.Host.RunSeconds(1.5f);
        // Lifted by the 1.5 taken off the rope, give or take 0.2.
        Assert.True(crate.Transform.Position.Y - before is > 1.3f and < 1.7f, $"lifted {crate.Transform.Position.Y - before}, length {rope.RestLength}");
        Assert.True(rope.ParticleCount < particles);
        Assert.Equal(anchor.Position, rope.Positions[0]);

        cursor.ChangeLength(rope.RestLength + 1f);
        scene.Host.RunSeconds(1.5f);
        // Still measured from the original height: 1.5 up and 1 down leaves 0.5, give or take 0.2.
        Assert.True(crate.Transform.Position.Y - before is > 0.3f and < 0.7f, $"lifted {crate.Transform.Position.Y - before}, length {rope.RestLength}, {rope.ParticleCount} particles");
    }

    [Fact]
    public void Swinging_load_stays_finite_and_the_rope_stretches_under_five_percent()
    {
        using var scene = new RopeScene();
        var anchor = scene.Anchor(new Vector3(0, 6, 0));
        var crate = scene.Crate(new Vector3(2.5f, 4.5f, 0));
        var rope = scene.Rope(anchor, crate.Transform.Find("Top")!, endType: AttachmentType.Dynamic);
        float rest = rope.RestLength;
        var top = crate.Transform.Find("Top")!;
        float worst = 0f;
        for (int i = 0; i < 10_000; i++)
        {
            scene.Host.Frame();
            foreach (var p in rope.Positions)
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"step {i}: {p}");
            // Adds the gap between the last particle and the crate's anchor point. Without it, a
            // load pulling away from the rope's end would not show up as stretch.
            float length = rope.CurrentLength + Vector3.Distance(rope.Positions[^1], top.Position);
            worst = MathF.Max(worst, length / rest - 1f);
        }

        // A rest length of 3, for example, may reach just under 3.15 in the worst of the 10,000
        // frames.
        Assert.True(worst < 0.05f, $"stretched {worst:P1}");
    }

    [Fact]
    public void Particle_touching_a_trigger_tagged_Finish_is_listed_with_that_colliders_index()
    {
        using var scene = new RopeScene();
        var left = scene.Anchor(new Vector3(-2, 5, 0));
        var right = scene.Anchor(new Vector3(2, 5, 0));
        // This rope comes first in the solver, so the second rope's solver indices start above
        // zero. A mix-up between solver-wide and per-rope indices would then show.
        scene.Rope(left, right, name: "First");
        var rope = scene.Rope(scene.Anchor(new Vector3(-2, 3, 0)), scene.Anchor(new Vector3(2, 3, 0)), name: "Second");
        scene.Host.RunSeconds(1f);

        var knife = scene.Runtime.CreateObject("Knife");
        knife.Tag = "Finish";
        // Read after the rope has settled, so the knife appears right on the middle particle.
        var mid = rope.Positions[rope.ParticleCount / 2];
        knife.Transform.Position = mid;
        var box = knife.AddComponent<BoxCollider>();
        box.size = new Vector3(0.1f, 2f, 1f);
        box.isTrigger = true;
        var seen = new List<RopeContact>();
        // Subscribed after settling and followed by a single frame, so the list holds contacts
        // from that frame alone. They are collected in the callback and checked once the frame is
        // over.
        scene.Solver.OnCollision += (_, contacts) =>
        {
            foreach (var c in contacts.AsSpan())
                seen.Add(c);
        };
        scene.Host.Frame();

        // A contact holds indices: Collider looks up the collider in ColliderWorld, and Particle
        // leads to its rope through GetActor. Grouping by rope reduces many knife contacts to one
        // entry, and Single fails if none or two ropes were hit.
        var hit = Assert.Single(seen.Where(c => scene.Solver.ColliderWorld[c.Collider] == box).GroupBy(c => scene.Solver.GetActor(c.Particle)).Select(g => g.Key));
        Assert.Same(rope, hit);
        Assert.All(seen, c => Assert.True(c.Distance < 0.01f, $"distance {c.Distance}"));
        // The anchors are at x = -2 and 2, so the contact with the smallest |X| is the one nearest
        // the middle. SolverIndexToParticle converts the solver-wide index before it is used on
        // the rope's own positions.
        var nearest = seen.MinBy(c => MathF.Abs(scene.Solver.GetActor(c.Particle)!.Positions[rope.SolverIndexToParticle(c.Particle)].X));
        Assert.InRange(rope.SolverIndexToParticle(nearest.Particle), rope.ParticleCount / 2 - 1, rope.ParticleCount / 2 + 1);
        Assert.True(nearest.Particle >= scene.Solver.Ropes[0].ParticleCount, "the second rope's particles come after the first's");
        Assert.Equal("Finish", scene.Solver.ColliderWorld[nearest.Collider]!.GameObject.Tag);
    }
    [Fact]
    public void A_kinematic_paddle_sweeps_a_hanging_rope_aside()
    {
        using var scene = new RopeScene();
        var rope = scene.Rope(scene.Anchor(new Vector3(0, 5, 0)), scene.Anchor(new Vector3(0, 1, 0)));
        scene.Host.RunSeconds(1f);
        var paddle = scene.Runtime.CreateObject("Paddle");
        paddle.Transform.Position = new Vector3(-1.5f, 3f, 0f);
        paddle.AddComponent<BoxCollider>().size = new Vector3(0.3f, 1f, 1f);
        var body = paddle.AddComponent<Rigidbody>();
        body.isKinematic = true;
        for (int i = 0; i < 60; i++)
        {
            // Moves 1.6 in 60 frames, from x = -1.5 to 0.1. Each step is about 0.027, far less
            // than the paddle's 0.3 thickness, so the paddle does not jump over the rope.
            paddle.Transform.Position += new Vector3(1.6f / 60f, 0f, 0f);
            scene.Host.Frame();
        }

        var middle = rope.Positions[rope.ParticleCount / 2];
        Assert.True(middle.X > 0.2f, $"rope middle at {middle}, paddle at {paddle.Transform.Position}");
        // The paddle's front face is 0.15 ahead of its centre, so a rope less than 0.1 ahead would
        // be inside it or behind it.
        Assert.True(middle.X > paddle.Transform.Position.X + 0.1f, "the rope stays on the paddle's far side");
    }

    [Fact]
    public void A_light_ball_dropped_on_a_rope_is_caught_and_sinks_it()
    {
        using var scene = new RopeScene();
        var rope = scene.Rope(scene.Anchor(new Vector3(-2, 4, 0)), scene.Anchor(new Vector3(2, 4, 0)));
        scene.Host.RunSeconds(2f);
        float sag = rope.Positions[rope.ParticleCount / 2].Y;
        var ball = scene.Runtime.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0f, sag + 1.5f, 0f);
        ball.AddComponent<SphereCollider>().radius = 0.2f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.mass = 0.3f;
        // The rope lies in the z = 0 plane; locking Z stops the ball from rolling off sideways.
        rb.constraints = RigidbodyConstraints.FreezePositionZ;
        scene.Host.RunSeconds(3f);

        // A ball that missed the rope would fall about 44 in three seconds, so 1.5 below the old
        // sag clearly separates caught from lost.
        Assert.True(ball.Transform.Position.Y > sag - 1.5f, $"ball fell through to {ball.Transform.Position}");
        Assert.True(rope.Positions[rope.ParticleCount / 2].Y < sag - 0.05f, "the ball's weight pulls the rope down");
        Assert.True(rb.velocity.Length() < 0.3f, $"ball still moving at {rb.velocity}");
    }
}
