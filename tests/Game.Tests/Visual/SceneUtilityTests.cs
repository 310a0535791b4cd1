/*
 * Exercises small scene helpers on a headless host: camera locks, a label that faces the camera, a
 * skybox setter, custom gravity, bulk physics setup, slow motion and ragdoll tools. Each test
 * builds its objects in code, runs frames or calls the helper directly, and reads the outcome from
 * transforms, bodies, the clock or the log. Helpers that act on activation are configured on an
 * inactive object, which is switched on once its fields are set. The ragdoll tests cover the same
 * operations called directly and through the debug console.
 */
using System.Numerics;
using Engine.CameraRig;
using Engine.Core;
using Engine.Debug;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Halvex;

namespace Game.Tests.Visual;

public sealed class SceneUtilityTests
{
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(new Engine.RuntimeOptions { EchoLogToConsole = false, CatchHookExceptions = false });
        host.Runtime.Scenes.CreateScene("Level");
        return host;
    }

    private static Camera MainCamera(HeadlessHost host)
    {
        var obj = host.Runtime.CreateObject("Main Camera");
        // The tests never hand this camera to the rig or the label, so the tag is what marks it as
        // the one to use.
        obj.Tag = Camera.MainCameraTag;
        return obj.AddComponent<Camera>();
    }

    public static TheoryData<string, bool> Locks => new()
    {
        { "x", true }, { "y", true }, { "z", true }, { "x", false }, { "y", false }, { "z", false },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void A_camera_lock_holds_its_axis_after_the_body_stage_and_a_disabled_one_leaves_the_rig_alone(string axis, bool enabled)
    {
        using var host = Host();
        var camera = MainCamera(host);
        var runner = host.Runtime.CreateObject("Runner");
        var rigObject = host.Runtime.CreateObject("Rig");
        var rig = rigObject.AddComponent<FollowCamera>();
        rig.follow = runner.Transform;
        rig.lookAt = runner.Transform;
        rig.followOffset = new Vector3(1f, 4f, -7f);
        // With no damping the rig sits exactly at runner plus offset in each frame, which allows a
        // comparison to three decimals.
        rig.damping = Vector3.Zero;
        CameraRigExtension lockComponent = axis switch
        {
            "x" => rigObject.AddComponent<LockCameraX>(),
            "y" => rigObject.AddComponent<LockCameraY>(),
            _ => rigObject.AddComponent<LockCameraZ>(),
        };
        lockComponent.Enabled = enabled;

        // The runner moves on every axis; the locked axis of the camera must not follow it.
        for (int i = 0; i < 30; i++)
        {
            // The last pass has i = 29 and leaves the runner at (5.8, 2.9, 14.5), so an unlocked
            // camera ends at (6.8, 6.9, 7.5). Each of these differs from the locked value of its
            // axis, so a lock without effect cannot pass.
            runner.Transform.Position = new Vector3(0.2f * i, 0.1f * i, 0.5f * i);
            host.Frame();
        }

        var at = camera.Transform.Position;
        var free = runner.Transform.Position + rig.followOffset;
        float Get(Vector3 v) => axis == "x" ? v.X : axis == "y" ? v.Y : v.Z;
        // The test sets no lock position, so these are the components' own defaults: 0 for X, 10
        // for Y and Z.
        float locked = axis == "x" ? 0f : 10f;
        Assert.Equal(enabled ? locked : Get(free), Get(at), 3);
        // The other axes follow the runner as the rig places them.
        foreach (var other in new[] { "x", "y", "z" }.Where(a => a != axis))
        {
            float Pick(Vector3 v) => other == "x" ? v.X : other == "y" ? v.Y : v.Z;
            Assert.Equal(Pick(free), Pick(at), 3);
        }

        // The aim stage came after the lock: the camera still looks at the runner.
        var toRunner = Vector3.Normalize(runner.Transform.Position + rig.lookAtOffset - at);
        Assert.True(Vector3.Dot(camera.Transform.Forward, toRunner) > 0.999f);
    }

    [Fact]
    public void A_label_faces_the_camera_wherever_it_goes()
    {
        using var host = Host();
        var camera = MainCamera(host);
        camera.Transform.Position = new Vector3(0f, 5f, -10f);
        var label = host.Runtime.CreateObject("Label").AddComponent<LookAtCam>();
        label.Transform.Position = new Vector3(3f, 1f, 2f);

        // The second place is on another side of the label, so a rotation set once and then kept
        // would fail. One frame after each move has to be enough.
        foreach (var place in new[] { new Vector3(0f, 5f, -10f), new Vector3(-8f, 2f, 4f) })
        {
            camera.Transform.Position = place;
            host.Frame();
            var toCamera = Vector3.Normalize(place - label.Transform.Position);
            Assert.True(Vector3.Dot(label.Transform.Forward, toCamera) > 0.9999f);
            Assert.True(label.Transform.Up.Y > 0f, "the label stays upright");
        }
    }

    [Fact]
    public void The_skybox_setter_sets_the_sky_on_creation_and_on_its_command()
    {
        using var host = Host();
        var first = Material.Create(BuiltInShaders.SkyboxGradient);
        var second = Material.Create(BuiltInShaders.SkyboxGradient);
        var obj = host.Runtime.CreateObject("Sky");
        // Kept inactive until the material is assigned, so that activation finds it; the sky is
        // then checked without running a frame.
        obj.SetActive(false);
        var setter = obj.AddComponent<SkyboxSetter>();
        setter.skyboxMat = first;
        obj.SetActive(true);
        Assert.Same(first, RenderWorld.Of(host.Runtime).Settings.Skybox);

        setter.skyboxMat = second;
        setter.SetSkybox();
        Assert.Same(second, RenderWorld.Of(host.Runtime).Settings.Skybox);
        // Running the command with no material must leave the current sky in place rather than
        // clear it.
        setter.skyboxMat = null;
        setter.SetSkybox();
        Assert.Same(second, RenderWorld.Of(host.Runtime).Settings.Skybox);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Custom_gravity_accelerates_every_mass_at_g(float mass)
    {
        using var host = Host();
        var obj = host.Runtime.CreateObject("Ball");
        // The components are added and set while the object is inactive, so the mass and drag are
        // final when CustomGravity starts. Activation must also switch the body's own gravity off,
        // or the two pulls would add up.
        obj.SetActive(false);
        obj.AddComponent<SphereCollider>();
        var body = obj.AddComponent<Rigidbody>();
        body.mass = mass;
        body.drag = 0f;
        var gravity = obj.AddComponent<CustomGravity>();
        obj.SetActive(true);
        Assert.False(body.useGravity);
        // The force scales with the mass so that the acceleration does not: a mass of 2 gets
        // -19.6, and -19.6 / 2 is again -9.8.
        Assert.Equal(-9.8f * mass, gravity.Force.Y, 4);

        // Six frames pass before the first reading, so the start-up is left out and only the gain
        // over the following second is measured.
        host.RunFrames(6);
        float v0 = body.velocity.Y;
        host.RunSeconds(1f);
        float acceleration = (body.velocity.Y - v0) / 1f;
        Assert.Equal(-9.8f, acceleration, 1);
    }

    [Fact]
    public void Quick_physics_setup_gives_every_active_collider_the_material_and_every_active_body_the_mass()
    {
        using var host = Host();
        var root = host.Runtime.CreateObject("Crate stack");
        var bodies = new List<Rigidbody>();
        var colliders = new List<Collider>();
        for (int i = 0; i < 3; i++)
        {
            var child = host.Runtime.CreateObject("Crate " + i, root.Transform);
            colliders.Add(child.AddComponent<BoxCollider>());
            bodies.Add(child.AddComponent<Rigidbody>());
        }

        // An inactive child under the same root: its body must keep the default mass of 1 while
        // the three crates get 4.
        var hidden = host.Runtime.CreateObject("Spare", root.Transform);
        var hiddenBody = hidden.AddComponent<Rigidbody>();
        hidden.SetActive(false);
        var setup = root.AddComponent<QuickPhysicsSetup>();
        setup.physicMaterial = new PhysicsMaterial { bounciness = 0.8f };
        setup.mass = 4f;

        setup.SetProperties();

        Assert.All(colliders, c => Assert.Same(setup.physicMaterial, c.sharedMaterial));
        Assert.All(bodies, b => Assert.Equal(4f, b.mass));
        Assert.Equal(1f, hiddenBody.mass);
    }

    [Fact]
    public void Slow_motion_runs_scaled_time_at_a_quarter_and_returns_to_exactly_one()
    {
        using var host = Host();
        var toggler = host.Runtime.CreateObject("Slowmo").AddComponent<SlowmoToggler>();
        toggler.Slowmo(true);
        Assert.Equal(0.25f, host.Runtime.Clock.TimeScale);
        float before = host.Runtime.Clock.Time;
        host.RunSeconds(1f);
        // RunSeconds counts unscaled time, so one second moves the scaled clock by only 0.25.
        Assert.Equal(0.25f, host.Runtime.Clock.Time - before, 2);

        toggler.Slowmo(false);
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);

        // A level left during its slow motion does not leave the next one slow.
        toggler.Slowmo(true);
        // The toggler is destroyed while slow motion is still on, so the return to 1 has to come
        // from its own clean-up and not from a call to Slowmo(false).
        host.Runtime.Destroy(toggler.GameObject);
        host.Frame();
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
    }

    /// <summary>Three bodies in a chain of two character joints below a root with a ragdoll setter, and one body hanging from the root.</summary>
    private static (HeadlessHost Host, RagdollSetter Setter, Rigidbody[] Bodies, CharacterJoint[] Joints) Ragdoll()
    {
        var host = Host();
        var root = host.Runtime.CreateObject("Stickman");
        var bodies = new Rigidbody[3];
        var joints = new List<CharacterJoint>();
        for (int i = 0; i < 3; i++)
        {
            // All parts are direct children of the root, so the chain exists only through the
            // joints: part 1 connects to part 0 and part 2 to part 1.
            var part = host.Runtime.CreateObject("Part " + i, root.Transform);
            part.Transform.Position = new Vector3(0f, 2f - i * 0.5f, 0f);
            part.AddComponent<CapsuleCollider>();
            bodies[i] = part.AddComponent<Rigidbody>();
            // Masses of 1, 2 and 3 let a test tell scaling by a factor from setting one common
            // value.
            bodies[i].mass = 1f + i;
            if (i > 0)
            {
                var joint = part.AddComponent<CharacterJoint>();
                joint.connectedBody = bodies[i - 1];
                joints.Add(joint);
            }
        }

        var setter = root.AddComponent<RagdollSetter>();
        // One frame is run so that the joints are built in the physics world before a test changes
        // or deletes them.
        host.Frame();
        return (host, setter, bodies, joints.ToArray());
    }

    [Fact]
    public void The_ragdoll_setter_tunes_every_part_and_says_so()
    {
        var (host, setter, bodies, joints) = Ragdoll();
        using var _ = host;
        setter.isTrigger = true;
        setter.enableProjection = true;
        setter.enablePreprocessing = false;
        setter.drag = 0.7f;
        setter.angularDrag = 0.9f;

        setter.UpdateAll();
        setter.ChangeMasses(1.5f);

        Assert.All(bodies, b => Assert.Equal((0.7f, 0.9f), (b.drag, b.angularDrag)));
        // The factor multiplies each body's own mass: 1, 2 and 3 become 1.5, 3 and 4.5.
        Assert.Equal(new[] { 1.5f, 3f, 4.5f }, bodies.Select(b => b.mass));
        Assert.All(bodies, b => Assert.True(b.GetComponent<Collider>()!.isTrigger));
        Assert.All(joints, j => Assert.Equal((true, false), (j.enableProjection, j.enablePreprocessing)));
        // Compares the entire log in order, so any further message, from the setter or from the
        // host, breaks this test.
        Assert.Equal(
            new[] { "Rigidbody Updated!", "Colliders Updated!", "Joints Updated!", "Rigidbody Mass Updated By factor 1.5" },
            host.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void Deleting_a_ragdoll_removes_its_joints_colliders_and_bodies_and_the_world_plays_on()
    {
        var (host, setter, bodies, joints) = Ragdoll();
        using var _ = host;
        Assert.All(joints, j => Assert.True(j.IsBuilt));

        setter.DeleteAll();

        // Checked straight after DeleteAll with no frame in between, so the removal has to be
        // immediate and not put off to the end of a frame.
        Assert.All(joints, j => Assert.True(j.IsDestroyed));
        Assert.All(bodies, b => Assert.True(b.IsDestroyed && b.GetComponent<Collider>() is null));
        Assert.Equal((0, 0), (host.Runtime.Physics.BodyCount, host.Runtime.Physics.ColliderCount));
        host.RunFrames(10);
        // Only the physics components go; the game objects that carried them stay in the scene.
        Assert.All(bodies, b => Assert.False(b.GameObject.IsDestroyed));
    }

    [Fact]
    public void The_debug_console_runs_the_ragdoll_operations_on_every_ragdoll()
    {
        var host = Host();
        using var _ = host;
        var console = DebugConsole.Install(host.Runtime);
        var setters = new List<RagdollSetter>();
        for (int i = 0; i < 2; i++)
        {
            var obj = host.Runtime.CreateObject("Stickman " + i);
            obj.AddComponent<BoxCollider>();
            obj.AddComponent<Rigidbody>();
            var setter = obj.AddComponent<RagdollSetter>();
            setter.isTrigger = true;
            setters.Add(setter);
        }

        // Seven is the total with two ragdolls present, so the actions are registered once and
        // shared, not added again by each setter.
        Assert.Equal(7, console.Actions.Count(a => a.Category == RagdollSetter.ConsoleCategory));
        Assert.True(console.InvokeAction("Ragdoll: update colliders"));
        Assert.True(console.InvokeAction("Ragdoll: masses x2"));

        Assert.All(setters, s => Assert.True(s.GetComponent<Collider>()!.isTrigger));
        // The default mass of 1 doubled once gives 2; an action that ran twice on the same ragdoll
        // would give 4.
        Assert.All(setters, s => Assert.Equal(2f, s.GetComponent<Rigidbody>()!.mass));
        Assert.Equal(2, host.Log.Count("Colliders Updated!"));
    }
}
