using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.CameraRig;

/// <summary>
/// A virtual camera that follows <see cref="follow"/> at <see cref="followOffset"/> with damping, looks at
/// <see cref="lookAt"/>, can shake, and drives a real camera (the main one unless <see cref="targetCamera"/> is set).
/// Every frame, just before drawing, it runs the stages body, aim, noise and finalize on its <see cref="State"/> and
/// calls the <see cref="CameraRigExtension"/>s on its object after each stage. The first frame places it without
/// damping.
/// </summary>
public sealed class FollowCamera : Component
{
    public Transform? follow;

    public Transform? lookAt;

    /// <summary>Where the camera sits relative to <see cref="follow"/>: in world axes, or turned with the target's yaw.</summary>
    public Vector3 followOffset = new(0f, 5f, -8f);

    public bool offsetInTargetSpace;

    /// <summary>Seconds to close most of the gap to the wanted position, per axis; 0 follows rigidly.</summary>
    public Vector3 damping = new(0.25f, 0.25f, 0.25f);

    /// <summary>Added to <see cref="lookAt"/>'s position: look at the chest, not the feet.</summary>
    public Vector3 lookAtOffset = new(0f, 1f, 0f);

    /// <summary>Seconds the aim takes to catch up; 0 aims exactly.</summary>
    public float aimDamping;

    public float fieldOfView = 60f;

    /// <summary>The camera driven; null drives the main camera.</summary>
    public Camera? targetCamera;

    /// <summary>Constant noise: amplitude in units and frequency in hertz (0 amplitude: still).</summary>
    public float noiseAmplitude;

    public float noiseFrequency = 0.5f;

    private readonly List<CameraRigExtension> _extensions = new();
    private bool _placed;
    private float _shakeAmplitude;
    private float _shakeFrequency;
    private float _shakeDuration;
    private float _shakeLeft;
    private float _noiseTime;

    public CameraState State { get; } = new();

    /// <summary>Shakes the camera for <paramref name="duration"/> seconds, fading out.</summary>
    public void Shake(float amplitude, float duration, float frequency = 14f)
    {
        _shakeAmplitude = MathF.Max(0f, amplitude);
        _shakeFrequency = frequency;
        _shakeDuration = _shakeLeft = MathF.Max(0f, duration);
    }

    public bool IsShaking => _shakeLeft > 0f;

    /// <summary>Jumps to the wanted pose at the next update, without damping (after a teleport or a cut).</summary>
    public void SnapToTarget() => _placed = false;

    protected internal override void OnEnable() => CameraRigSystem.Of(Runtime).Add(this);

    protected internal override void OnDisable() => CameraRigSystem.Of(Runtime).Remove(this);

    /// <summary>Runs the pipeline for a frame of <paramref name="deltaTime"/> seconds and moves the camera.</summary>
    public void UpdateCamera(float deltaTime)
    {
        var camera = targetCamera is { IsDestroyed: false } ? targetCamera : Camera.GetMain(Runtime);
        _extensions.Clear();
        GameObject.GetComponents(_extensions);
        var state = State;
        if (!_placed)
        {
            var start = camera?.Transform ?? Transform;
            state.RawPosition = start.Position;
            state.RawOrientation = start.Rotation;
        }

        state.PositionCorrection = Vector3.Zero;
        state.OrientationCorrection = Quaternion.Identity;
        state.FieldOfView = fieldOfView;

        BodyStage(state, deltaTime);
        Extend(CameraStage.Body, state, deltaTime);
        AimStage(state, deltaTime);
        Extend(CameraStage.Aim, state, deltaTime);
        NoiseStage(state, deltaTime);
        Extend(CameraStage.Noise, state, deltaTime);
        Extend(CameraStage.Finalize, state, deltaTime);
        _placed = true;

        Transform.SetPositionAndRotation(state.FinalPosition, state.FinalOrientation);
        if (camera is not null)
        {
            camera.Transform.SetPositionAndRotation(state.FinalPosition, state.FinalOrientation);
            camera.fieldOfView = state.FieldOfView;
        }
    }

    private void Extend(CameraStage stage, CameraState state, float dt)
    {
        for (int i = 0; i < _extensions.Count; i++)
        {
            var e = _extensions[i];
            if (e.IsActiveAndEnabled)
                e.PostPipelineStageCallback(this, stage, state, dt);
        }
    }

    private void BodyStage(CameraState state, float dt)
    {
        if (follow is null)
            return;
        var offset = followOffset;
        if (offsetInTargetSpace)
        {
            float yaw = MathUtil.ToEuler(follow.Rotation).Y;
            offset = Vector3.Transform(offset, MathUtil.FromEuler(0f, yaw, 0f));
        }

        var wanted = follow.Position + offset;
        if (!_placed)
        {
            state.RawPosition = wanted;
            return;
        }

        var p = state.RawPosition;
        state.RawPosition = new Vector3(Damp(p.X, wanted.X, damping.X, dt), Damp(p.Y, wanted.Y, damping.Y, dt), Damp(p.Z, wanted.Z, damping.Z, dt));
    }

    private void AimStage(CameraState state, float dt)
    {
        state.HasLookAt = lookAt is not null;
        if (lookAt is null)
            return;
        var point = lookAt.Position + lookAtOffset;
        state.ReferenceLookAt = point;
        var dir = point - state.RawPosition;
        if (dir.LengthSquared() < 1e-8f)
            return;
        var wanted = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        if (!_placed || aimDamping <= 0f || dt <= 0f)
            state.RawOrientation = wanted;
        else
            state.RawOrientation = Quaternion.Slerp(state.RawOrientation, wanted, 1f - MathF.Exp(-4f * dt / aimDamping));
    }

    private void NoiseStage(CameraState state, float dt)
    {
        _noiseTime += dt;
        float amplitude = noiseAmplitude;
        float frequency = noiseFrequency;
        if (_shakeLeft > 0f)
        {
            _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
            float fade = _shakeDuration > 0f ? _shakeLeft / _shakeDuration : 0f;
            amplitude += _shakeAmplitude * fade * fade;
            frequency = MathF.Max(frequency, _shakeFrequency);
        }

        if (amplitude <= 0f)
            return;
        float t = _noiseTime * frequency * MathF.Tau;
        // Sums of unrelated sines read as handheld noise without the cost of real gradient noise.
        var local = new Vector3(
            MathF.Sin(t * 1.00f) * 0.6f + MathF.Sin(t * 2.31f + 1.3f) * 0.4f,
            MathF.Sin(t * 1.17f + 2.1f) * 0.6f + MathF.Sin(t * 2.73f + 0.4f) * 0.4f,
            0f) * amplitude;
        state.PositionCorrection += Vector3.Transform(local, state.RawOrientation);
        float roll = (MathF.Sin(t * 0.93f + 0.7f) * 0.5f) * amplitude * 4f;
        state.OrientationCorrection *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathUtil.Deg2Rad);
    }

    /// <summary>Exponential approach: after <paramref name="time"/> seconds about 98% of the gap is closed.</summary>
    private static float Damp(float current, float target, float time, float dt) =>
        time <= 0f || dt <= 0f ? target : current + (target - current) * (1f - MathF.Exp(-4f * dt / time));
}

/// <summary>
/// Updates every enabled <see cref="FollowCamera"/> just before drawing: after the late hooks, and after the physics
/// world has placed interpolating bodies between their steps, so a camera following a body moves exactly with the
/// body as drawn.
/// </summary>
public sealed class CameraRigSystem : ComponentFrameSystem<FollowCamera>
{
    private CameraRigSystem(Runtime runtime)
        : base(AfterPhysicsInterpolation(runtime), FramePhase.Render)
    {
    }

    public static CameraRigSystem Of(Runtime runtime) => runtime.GetOrAddFeature(static rt => new CameraRigSystem(rt));

    protected override void Run(FollowCamera rig, float deltaTime) => rig.UpdateCamera(deltaTime);
}
