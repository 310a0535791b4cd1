/*
 * Exercises the stickman's ragdoll in headless scenes, from following the animation to falling
 * limp, and checks that bones and physics bodies agree. A test usually places a stickman, runs
 * some frames, changes the puppet's mode or state and then compares each muscle's bone with its
 * body. Mode and state changes take effect at once, so poses are captured before the change and
 * compared before the next frame. Further tests cover joint limits, ignored collision pairs,
 * triggers, injection into copied avatars and the shadow disc.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Core;
using Engine.Injection;
using Engine.Physics;
using CodeInstaller = Engine.Tests.Injection.CodeInstaller;

namespace Engine.Tests.Characters;

public class RagdollPuppetTests
{
    /// <summary>Distance between each limb's pivot and where its parent limb holds it: how far the joints are pulled apart.</summary>
    private static float WorstJointGap(RagdollPuppet puppet, IReadOnlyDictionary<Transform, Vector3> restOffsets)
    {
        float worst = 0f;
        foreach (var m in puppet.muscles)
        {
            // Looks for the muscle that drives the bone's direct parent. A limb without one, such
            // as the root, has no joint to measure and is skipped.
            var parent = puppet.muscles.FirstOrDefault(p => p.bone == m.bone!.Parent);
            if (parent is null)
                continue;
            // The rest offset is in the parent bone's space, so passing it through the parent's
            // body gives the point where the limb should be attached now. A joint in order gives a
            // gap near zero.
            var held = parent.body!.Transform.TransformPoint(restOffsets[m.bone!]);
            worst = MathF.Max(worst, Vector3.Distance(held, m.body!.Transform.Position));
        }

        return worst;
    }

    [Fact]
    public void Alive_kinematic_puppet_sits_exactly_on_the_animated_pose()
    {
        using var scene = new StickmanScene();
        var puppet = scene.Stickman(new Vector3(2, 0, 1), yaw: 30f);
        var player = puppet.GetComponent<AnimationPlayer>()!;
        player.CrossFade(scene.Clip("Run"), 0.2f);
        // Runs 23 frames, well past the 12 that a 0.2 s blend takes at 60 frames per second.
        scene.Host.RunFrames(23);

        Assert.Equal(PuppetMode.Kinematic, puppet.Mode);
        Assert.Equal(11, puppet.Bodies.Count);
        foreach (var m in puppet.muscles)
        {
            Assert.True(m.body!.isKinematic);
            Assert.True(Vector3.Distance(m.bone!.Position, m.body.Transform.Position) < 1e-5f, m.bone.GameObject.Name);
            // The dot product of two equal unit quaternions is 1, so this allows next to no
            // difference in rotation.
            Assert.True(Quaternion.Dot(m.bone.Rotation, m.body.Transform.Rotation) > 0.99999f, m.bone.GameObject.Name);
        }
    }

    [Fact]
    public void Dead_mid_run_keeps_the_pose_of_that_frame_then_falls_limp_and_comes_to_rest()
    {
        using var scene = new StickmanScene();
        var puppet = scene.Stickman(new Vector3(0, 0.5f, 0));
        // Taken before the run clip plays, since the joint offsets have to come from the pose the
        // stickman was placed in.
        var rest = puppet.muscles.ToDictionary(m => m.bone!, m => m.bone!.LocalPosition);
        var player = puppet.GetComponent<AnimationPlayer>()!;
        player.Play(scene.Clip("Run")).Speed = 1.5f;
        scene.Host.RunFrames(17);

        // ToArray copies the positions now; a lazy query would read the bones after the change and
        // compare them with themselves.
        var pose = puppet.muscles.Select(m => m.bone!.Position).ToArray();
        // No frame runs between these two assignments and the checks, so a body that is off the
        // pose was put there by the switch itself.
        puppet.Mode = PuppetMode.Active;
        puppet.State = PuppetState.Dead;
        for (int i = 0; i < pose.Length; i++)
            Assert.True(Vector3.Distance(pose[i], puppet.muscles[i].body!.Transform.Position) < 1e-5f);
        // The player has to stop writing its pose, or the clip would overwrite the bones that now
        // follow the bodies.
        Assert.False(player.ApplyPose);

        // The next frame: every limb has moved on from that pose by one step's worth at most (no pop).
        scene.Host.Frame();
        for (int i = 0; i < pose.Length; i++)
            Assert.True(Vector3.Distance(pose[i], puppet.muscles[i].bone!.Position) < 0.12f, $"{puppet.muscles[i].bone!.GameObject.Name} jumped");

        // Keeps the largest gap over the whole 3 s, because a joint that opens on impact may have
        // closed again by the end.
        float worstGap = 0f;
        float seconds = 0f;
        while (seconds < 3f)
        {
            scene.Host.Frame();
            seconds += 1f / 60f;
            worstGap = MathF.Max(worstGap, WorstJointGap(puppet, rest));
            // The sum of the coordinates is not finite if one of them is NaN or infinite, so one
            // test covers all three.
            foreach (var body in puppet.Bodies)
                Assert.True(float.IsFinite(body.Transform.Position.X + body.Transform.Position.Y + body.Transform.Position.Z), "NaN in the ragdoll");
        }

        // Impacts stretch a joint by a few centimetres for a moment; apart is more than a limb is thick.
        Assert.True(worstGap < 0.1f, $"a joint was pulled {worstGap:F3} apart");
        foreach (var body in puppet.Bodies)
        {
            // Low speed alone would also fit a body hanging in the air, so the height is checked
            // too.
            Assert.True(body.velocity.Length() < 0.25f, $"{body.Name} still moves at {body.velocity.Length():F2} after 3 s");
            Assert.InRange(body.Transform.Position.Y, -0.02f, 0.6f);
        }

        // The bones lie where the bodies lie.
        foreach (var m in puppet.muscles)
            Assert.True(Vector3.Distance(m.body!.Transform.Position, m.bone!.Position) < 1e-5f);
    }

    [Fact]
    public void Dead_ragdoll_keeps_the_momentum_it_had_and_takes_pushes()
    {
        using var scene = new StickmanScene();
        var puppet = scene.Stickman(new Vector3(0, 0, 0));
        // Moves the puppet along z at 6 units per second, which gives the bodies a speed to
        // inherit at death.
        var mover = puppet.GameObject.AddComponent<ForwardMover>();
        mover.speed = 6f;
        scene.Host.RunFrames(20);

        // Switched off before death, so that the velocity seen in the next frame comes from the
        // ragdoll and not from the mover. At least 4 of the 6 units per second must be kept.
        mover.Enabled = false;
        puppet.Mode = PuppetMode.Active;
        puppet.State = PuppetState.Dead;
        scene.Host.Frame();
        Assert.True(puppet.Bodies[0].velocity.Z > 4f, $"hips velocity {puppet.Bodies[0].velocity}");

        // Two seconds let the inherited motion die down before the push is measured.
        scene.Host.RunSeconds(2f);
        float z = puppet.Bodies[0].Transform.Position.Z;
        puppet.AddImpulse(new Vector3(0, 0, 3f));
        scene.Host.RunSeconds(0.3f);
        Assert.True(puppet.Bodies[0].Transform.Position.Z > z + 0.2f, "the push did nothing");
    }

    [Fact]
    public void Frozen_holds_still_and_disabled_leaves_the_animation_alone()
    {
        using var scene = new StickmanScene();
        // Placed 1.5 units above the floor, so a puppet that went limp instead of freezing would
        // visibly drop within the second.
        var puppet = scene.Stickman(new Vector3(0, 1.5f, 0));
        scene.Host.RunFrames(3);
        puppet.State = PuppetState.Frozen;
        var held = puppet.muscles.Select(m => m.bone!.Position).ToArray();
        scene.Host.RunSeconds(1f);
        for (int i = 0; i < held.Length; i++)
            Assert.True(Vector3.Distance(held[i], puppet.muscles[i].bone!.Position) < 1e-4f);

        puppet.State = PuppetState.Alive;
        puppet.Mode = PuppetMode.Disabled;
        scene.Host.RunFrames(3);
        // Disabled mode switches the body objects off while the player goes on applying its pose
        // to the bones.
        Assert.All(puppet.Bodies, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.True(puppet.GetComponent<AnimationPlayer>()!.ApplyPose);

        // A ragdoll cannot die without its bodies: dying turns them back on.
        puppet.State = PuppetState.Dead;
        // Checked without running a frame: setting the state changes the mode and reactivates the
        // bodies right away.
        Assert.Equal(PuppetMode.Active, puppet.Mode);
        Assert.All(puppet.Bodies, b => Assert.True(b.GameObject.ActiveSelf));
    }

    [Fact]
    public void Active_alive_puppet_follows_the_animation_but_can_be_pushed()
    {
        using var scene = new StickmanScene();
        var puppet = scene.Stickman(Vector3.Zero);
        puppet.Mode = PuppetMode.Active;
        scene.Host.RunSeconds(0.5f);
        // In active mode the bodies are moved by physics, so they may trail the bones by up to
        // 0.05 units here, unlike the near exact match in kinematic mode.
        foreach (var m in puppet.muscles)
            Assert.True(Vector3.Distance(m.bone!.Position, m.body!.Transform.Position) < 0.05f, m.bone.GameObject.Name);

        var ball = scene.Runtime.CreateObject("Ball");
        // Flies straight along z at head height, without gravity. At 12 units per second it covers
        // the 3 units to the puppet in 0.25 s, about half of the 30 frames below.
        ball.Transform.Position = new Vector3(0, 1.6f, -3f);
        ball.AddComponent<SphereCollider>().radius = 0.25f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.mass = 4f;
        rb.useGravity = false;
        rb.velocity = new Vector3(0, 0, 12f);
        float pushed = 0f;
        for (int i = 0; i < 30; i++)
        {
            scene.Host.Frame();
            var head = puppet.muscles.First(m => m.bone!.GameObject.Name == "Head");
            // Keeps the largest offset seen, because the puppet pulls its head back towards the
            // animation after the hit.
            pushed = MathF.Max(pushed, Vector3.Distance(head.bone!.Position, head.body!.Transform.Position));
        }

        Assert.True(pushed > 0.05f, $"the ball did not move the head ({pushed:F3})");
        // Unhindered, the ball would get from -3 to -3 + 12 * 0.5 = 3 in these 30 frames, so the
        // body must have held it back.
        Assert.True(rb.Transform.Position.Z < 3f, "the ball passed through the body");
    }

    [Fact]
    public void Limp_ragdoll_is_drawn_at_the_interpolated_body_poses_between_steps()
    {
        using var scene = new StickmanScene();
        scene.Runtime.Physics.Interpolation = true;
        // A frame time that does not match the physics step makes some frames fall between two
        // steps, which is where interpolation shows.
        scene.Host.FrameTime = 1f / 90f;
        var puppet = scene.Stickman(new Vector3(0, 2f, 0));
        scene.Host.RunFrames(3);
        puppet.State = PuppetState.Dead;

        int between = 0;
        for (int i = 0; i < 30; i++)
        {
            scene.Host.Frame();
            foreach (var m in puppet.muscles)
            {
                Assert.True(Vector3.Distance(m.bone!.Position, m.body!.Transform.Position) < 1e-4f, m.bone.GameObject.Name);
                // The transform holds the drawn pose and position the simulated one. A difference
                // above 0.001 marks a frame drawn between steps, and the bones have to follow the
                // drawn pose.
                if (Vector3.Distance(m.body.Transform.Position, m.body.position) > 1e-3f)
                    between++;
            }
        }

        Assert.True(between > 0, "no frame was drawn between two steps");
    }

    [Fact]
    public void Destroyed_puppets_hand_back_their_ignored_pairs()
    {
        using var scene = new StickmanScene();
        var physics = scene.Runtime.Physics;
        var first = scene.Stickman(Vector3.Zero);
        var second = scene.Stickman(new Vector3(3, 0, 0));
        scene.Host.Frame();
        // The count with both puppets alive. They come from the same template and add the same
        // number of pairs, so half must remain once the first is gone.
        int both = physics.IgnoredPairCount;
        var limbs = first.Bodies.Select(b => b.GetComponent<Collider>()!).ToList();
        Assert.True(physics.GetIgnoreCollision(limbs[0], limbs[5]));

        scene.Runtime.Destroy(first.GameObject);
        // The count is read after a frame has run, once the destruction has been carried out.
        scene.Host.Frame();
        Assert.Equal(both / 2, physics.IgnoredPairCount);
        scene.Runtime.Destroy(second.GameObject);
        scene.Host.Frame();
        Assert.Equal(0, physics.IgnoredPairCount);
    }

    /// <summary>An avatar's trigger around the stickman, reporting what enters it.</summary>
    private sealed class TriggerLog : Component
    {
        public readonly List<string> Entered = new();

        protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other.GameObject.Name);
    }

    [Fact]
    public void Hazard_touching_an_alive_puppet_reaches_the_avatars_trigger()
    {
        using var scene = new StickmanScene();
        var avatar = scene.Runtime.CreateObject("Avatar");
        var puppet = scene.Stickman(Vector3.Zero, parent: avatar.Transform);
        // The capsule reaches from y = 0 to 2.2 and 0.45 units to the sides, so it encloses the
        // space around the puppet's trunk.
        var trigger = avatar.AddComponent<CapsuleCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.45f;
        trigger.height = 2.2f;
        trigger.center = new Vector3(0, 1.1f, 0);
        var log = avatar.AddComponent<TriggerLog>();

        var hazard = scene.Runtime.CreateObject("Hazard");
        hazard.Transform.Position = new Vector3(-3f, 1.2f, 0);
        hazard.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        hazard.AddComponent<Rigidbody>().isKinematic = true;
        scene.Host.RunFrames(5);
        // Looks for the hazard's name instead of an empty log, so an entry from another collider
        // would not matter.
        Assert.DoesNotContain("Hazard", log.Entered);

        // The hazard is 0.2 wide on each side of its centre, so it meets the trigger at x = -0.65.
        // From -3 that takes 24 moves of 0.1, well within the 60 allowed.
        for (int i = 0; i < 60 && !log.Entered.Contains("Hazard"); i++)
        {
            hazard.Transform.Position += new Vector3(0.1f, 0, 0);
            scene.Host.Frame();
        }

        Assert.Contains("Hazard", log.Entered);
        Assert.True(puppet.IsAlive);
    }

    [Fact]
    public void Level_scope_hands_each_receiver_its_own_animation_player_and_body()
    {
        using var scene = new StickmanScene(floor: false);
        var runtime = scene.Runtime;
        runtime.UseInjection();
        var receivers = new List<(AnimationReceiver Receiver, AnimationPlayer Player)>();
        // The callback builds the level when it is loaded, and it fills the receivers list as it
        // goes, so the list may only be read after LoadScene.
        runtime.Scenes.Register("Level", s =>
        {
            var context = s.CreateObject("SceneContext");
            var installer = context.AddComponent<CodeInstaller>();
            installer.Install = c =>
            {
                // Resolves to the component on the object that asks for it, so two avatars in one
                // scene scope can each get their own.
                c.Bind<AnimationPlayer>().FromComponentOnReceiver();
                c.Bind<Rigidbody>().FromComponentOnReceiver();
            };
            // The installer has to be in the context's list for its bindings to count in this
            // scene.
            context.AddComponent<SceneContext>().installers.Add(installer);
            var template = scene.Content.LoadTemplate(StickmanScene.Template);
            var avatars = s.CreateObject("Avatars");
            for (int i = 0; i < 2; i++)
            {
                var copy = runtime.Instantiate(template, new Vector3(i * 2, 0, 0), Quaternion.Identity, avatars.Transform);
                // The body and player exist on the copy before the receiver is checked; the player
                // is noted here so the injected one can be compared with it.
                copy.AddComponent<Rigidbody>().isKinematic = true;
                receivers.Add((copy.AddComponent<AnimationReceiver>(), copy.GetComponent<AnimationPlayer>()!));
            }
        });
        runtime.Scenes.LoadScene("Level");
        scene.Host.Frame();

        Assert.DoesNotContain(scene.Host.Log.Lines, l => l.Level == Diagnostics.LogLevel.Error);
        foreach (var (receiver, player) in receivers)
        {
            Assert.Same(player, receiver.Player);
            Assert.Same(receiver.GetComponent<Rigidbody>(), receiver.Body);
        }

        // Rules out one shared player for both avatars. It also fails if the level callback never
        // ran, as the loop above would then have nothing to check.
        Assert.NotSame(receivers[0].Player, receivers[1].Player);
    }
}

/// <summary>
/// Both fields start as null and are filled by injection, so a null after loading means that a
/// binding did not reach this object.
/// </summary>
public sealed class AnimationReceiver : Component
{
    [Inject]
    public AnimationPlayer? Player;

    [Inject]
    public Rigidbody? Body;
}

public class RagdollLimitTests
{
    /// <summary>Signed bend about the limb's local x axis, relative to its parent limb, in degrees.</summary>
    private static float Bend(Transform bone)
    {
        // Undoing the parent's rotation leaves the turn at the joint itself, whatever way the
        // whole body is facing.
        var rel = Quaternion.Inverse(bone.Parent!.Rotation) * bone.Rotation;
        float x = MathUtil.ToEuler(rel).X;
        // Folds angles above 180 into negative ones, so 350 becomes -10 and a slight bend the
        // wrong way does not look like a huge one the right way.
        return x > 180f ? x - 360f : x;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(140f)]
    [InlineData(260f)]
    public void Knees_bend_only_backwards_and_elbows_only_forwards_when_the_ragdoll_tumbles(float yaw)
    {
        using var scene = new StickmanScene();
        var puppet = scene.Stickman(new Vector3(0, 1.5f, 0), yaw);
        scene.Host.RunFrames(3);
        puppet.Mode = PuppetMode.Active;
        puppet.State = PuppetState.Dead;
        // A push to the side and forward makes the body tumble, which loads the joints from
        // several directions.
        puppet.AddImpulse(new Vector3(0.8f, 0, 0.5f));
        for (int i = 0; i < 180; i++)
        {
            scene.Host.Frame();
            foreach (var m in puppet.muscles)
            {
                string name = m.bone!.GameObject.Name;
                // A positive bend about x folds a knee backwards and a negative one folds an elbow
                // forwards. The 12 degrees allow the limits to give a little on impact, and they
                // are checked in every one of the 180 frames.
                if (name.StartsWith("LowerLeg", StringComparison.Ordinal))
                    Assert.True(Bend(m.bone) > -12f, $"{name} bent forwards to {Bend(m.bone):F0}");
                else if (name.StartsWith("LowerArm", StringComparison.Ordinal))
                    Assert.True(Bend(m.bone) < 12f, $"{name} bent backwards to {Bend(m.bone):F0}");
            }
        }
    }
}

public class BlobShadowTests
{
    [Fact]
    public void Shadow_lies_on_the_ground_under_the_hips_and_a_copy_of_a_live_stickman_keeps_one()
    {
        using var scene = new StickmanScene();
        var puppet = scene.Stickman(new Vector3(1, 0, 2));
        scene.Host.RunFrames(2);
        var disc = puppet.Transform.Find("Blob Shadow")!;
        // The floor's top is at 0, so the disc has to lie 0.012 above it, compared to three
        // decimals.
        Assert.Equal(0.012f, disc.Position.Y, 3);
        var hips = puppet.muscles[0].bone!.Position;
        // Compares x and z only, as the hips are far above the disc by design.
        Assert.True(Vector2.Distance(new Vector2(hips.X, hips.Z), new Vector2(disc.Position.X, disc.Position.Z)) < 1e-3f);

        // The live stickman already has a disc among its children, which the copy takes along.
        // Creating another without looking for it would leave the copy with two.
        var copy = scene.Runtime.Instantiate(puppet.GameObject);
        scene.Host.RunFrames(2);
        Assert.Single(copy.Transform.Children, c => c.GameObject.Name == "Blob Shadow");

        // Lifted high above the floor it fades away.
        puppet.State = PuppetState.Frozen;
        puppet.Transform.Position = new Vector3(1, 20, 2);
        scene.Host.RunFrames(2);
        // At y = 20 the renderer has to be switched off altogether.
        Assert.False(disc.GameObject.GetComponent<Engine.Rendering.MeshRenderer>()!.Enabled);
    }
}
