/*
 * Checks where the follow camera puts the main camera, by moving a target on a headless host and
 * comparing positions after a known number of frames. Most tests share a small scene with a
 * camera, a target and a follow rig; an extension that pins the position shows the order of the
 * rig's stages. The interpolation test builds its own scene, because it needs a physics body and a
 * different frame time.
 */
using System.Numerics;
using Engine.CameraRig;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.CameraRig;

public class FollowCameraTests
{
    /// <summary>Records each stage it sees and, after the body stage, moves the camera to a fixed point.</summary>
    private sealed class PinAfterBody : CameraRigExtension
    {
        public readonly List<CameraStage> Seen = new();
        public Vector3 Pin = new(5f, 10f, 0f);

        protected internal override void PostPipelineStageCallback(FollowCamera rig, CameraStage stage, CameraState state, float deltaTime)
        {
            // The stage is recorded before the position changes, and only the body stage writes to
            // the state. Aim runs later and therefore has to work from the pinned position.
            Seen.Add(stage);
            if (stage == CameraStage.Body)
                state.RawPosition = Pin;
        }
    }

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// No target camera is set, and the tests expect the rig to drive the scene's only camera,
        /// which is tagged as main. The look-at offset is zero so that the aim can be checked
        /// directly against the target's position.
        /// </summary>
        public Rig()
        {
            Host = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false, CatchHookExceptions = false });
            Host.Runtime.Scenes.CreateScene("Cam");
            var cam = Host.Runtime.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            Camera = cam.AddComponent<Camera>();
            Target = Host.Runtime.CreateObject("Target").Transform;
            Follow = Host.Runtime.CreateObject("Follow Camera").AddComponent<FollowCamera>();
            Follow.follow = Target;
            Follow.lookAt = Target;
            Follow.followOffset = new Vector3(0, 4, -8);
            Follow.lookAtOffset = Vector3.Zero;
        }

        public HeadlessHost Host { get; }
        public Camera Camera { get; }
        public Transform Target { get; }
        public FollowCamera Follow { get; }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Extension_after_the_body_stage_changes_what_aim_and_the_camera_see()
    {
        using var rig = new Rig();
        var pin = rig.Follow.GameObject.AddComponent<PinAfterBody>();
        rig.Host.Frame();

        Assert.Equal([CameraStage.Body, CameraStage.Aim, CameraStage.Noise, CameraStage.Finalize], pin.Seen);
        Assert.Equal(pin.Pin, rig.Camera.Transform.Position);
        var towardTarget = Vector3.Normalize(rig.Target.Position - pin.Pin);
        Assert.True(Vector3.Dot(rig.Camera.Transform.Forward, towardTarget) > 0.9999f, "aim did not use the pinned position");

        pin.Enabled = false;
        pin.Seen.Clear();
        // Without the snap, damping would let the camera drift from the pin towards its offset,
        // and the exact comparison after one frame would fail.
        rig.Follow.SnapToTarget();
        rig.Host.Frame();
        Assert.Empty(pin.Seen);
        Assert.Equal(new Vector3(0, 4, -8), rig.Camera.Transform.Position);
    }

    [Fact]
    public void Follows_with_damping_and_catches_up()
    {
        using var rig = new Rig();
        rig.Host.Frame();
        // The first frame places the camera at its offset without damping, which gives the later
        // steps an exact start.
        Assert.Equal(new Vector3(0, 4, -8), rig.Camera.Transform.Position);

        rig.Target.Position = new Vector3(0, 0, 10);
        rig.Host.Frame();
        float z = rig.Camera.Transform.Position.Z;
        // The goal is now z = -8 + 10 = 2. After one frame the camera must have left -8 but still
        // be well short of 2, which proves that damping is at work.
        Assert.InRange(z, -7.9f, 0f);

        rig.Host.RunSeconds(1f);
        Assert.Equal(2f, rig.Camera.Transform.Position.Z, 1);
        Assert.True(Vector3.Dot(rig.Camera.Transform.Forward, Vector3.Normalize(rig.Target.Position - rig.Camera.Transform.Position)) > 0.999f);
    }

    [Fact]
    public void Shake_moves_the_camera_and_then_settles_back()
    {
        using var rig = new Rig();
        rig.Host.Frame();
        var still = rig.Camera.Transform.Position;
        rig.Follow.Shake(0.3f, 0.5f);
        float moved = 0f;
        for (int i = 0; i < 20; i++)
        {
            rig.Host.Frame();
            // Keeps the largest distance seen, since a shaking camera can pass close to its rest
            // position in any single frame.
            moved = MathF.Max(moved, Vector3.Distance(still, rig.Camera.Transform.Position));
        }

        Assert.True(moved > 0.05f, $"shake moved the camera {moved}");
        // With the 20 frames before it, this makes about 0.83 s, longer than the 0.5 passed to
        // Shake, so the camera must be back at rest.
        rig.Host.RunSeconds(0.5f);
        Assert.False(rig.Follow.IsShaking);
        Assert.True(Vector3.Distance(still, rig.Camera.Transform.Position) < 1e-4f);
    }
}

public class FollowCameraInterpolationTests
{
    [Fact]
    public void A_rigid_follow_moves_with_the_body_as_drawn_between_physics_steps()
    {
        // Frames of 1/90 s are chosen to fall between physics steps, where the drawn position of
        // the ball is interpolated.
        using var host = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false, CatchHookExceptions = false }, frameTime: 1f / 90f);
        var runtime = host.Runtime;
        runtime.Scenes.CreateScene("Cam");
        runtime.Physics.Interpolation = true;
        runtime.Physics.Gravity = Vector3.Zero;
        var cam = runtime.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        var ball = runtime.CreateObject("Ball");
        ball.AddComponent<Engine.Physics.SphereCollider>();
        var body = ball.AddComponent<Engine.Physics.Rigidbody>();
        body.velocity = new Vector3(0, 0, 6);
        var rig = runtime.CreateObject("Follow Camera").AddComponent<FollowCamera>();
        rig.follow = ball.Transform;
        // Without damping the camera must sit exactly at the offset. The ball moves about 0.067
        // units a frame, so a lag of even one frame would far exceed the tolerance of 0.0001.
        rig.damping = Vector3.Zero;
        rig.followOffset = new Vector3(0, 3, -6);

        for (int i = 0; i < 40; i++)
        {
            host.Frame();
            Assert.True(Vector3.Distance(ball.Transform.Position + rig.followOffset, camera.Transform.Position) < 1e-4f, $"frame {i}: the camera lags the drawn ball");
        }
    }
}
