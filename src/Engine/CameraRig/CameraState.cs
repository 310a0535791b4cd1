using System.Numerics;

namespace Engine.CameraRig;

/// <summary>The stages a <see cref="FollowCamera"/> runs every frame, in this order.</summary>
public enum CameraStage
{
    /// <summary>Places the camera (follow with offset and damping).</summary>
    Body = 0,

    /// <summary>Turns it (look at the target).</summary>
    Aim = 1,

    /// <summary>Adds shake as a correction on top of the placed and aimed camera.</summary>
    Noise = 2,

    /// <summary>Last chance to change the state before it reaches the camera.</summary>
    Finalize = 3,
}

/// <summary>
/// The camera being built this frame. Stages and extensions write into it; the camera receives
/// <see cref="FinalPosition"/>, <see cref="FinalOrientation"/> and <see cref="FieldOfView"/>. Corrections (shake)
/// are kept apart from the raw pose so they never feed back into the next frame's damping.
/// </summary>
public sealed class CameraState
{
    public Vector3 RawPosition { get; set; }

    public Quaternion RawOrientation { get; set; } = Quaternion.Identity;

    public Vector3 PositionCorrection { get; set; }

    public Quaternion OrientationCorrection { get; set; } = Quaternion.Identity;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The world point the aim stage looks at, when there is a target.</summary>
    public Vector3 ReferenceLookAt { get; set; }

    public bool HasLookAt { get; set; }

    public Vector3 FinalPosition => RawPosition + PositionCorrection;

    public Quaternion FinalOrientation => Quaternion.Normalize(RawOrientation * OrientationCorrection);
}

/// <summary>
/// Adds behaviour to the <see cref="FollowCamera"/> on the same object: it is called after each stage with the stage
/// and the state, and may change the state that later stages and the camera see (lock an axis, keep in bounds...).
/// Only enabled extensions are called.
/// </summary>
public abstract class CameraRigExtension : Core.Component
{
    protected internal abstract void PostPipelineStageCallback(FollowCamera rig, CameraStage stage, CameraState state, float deltaTime);
}
