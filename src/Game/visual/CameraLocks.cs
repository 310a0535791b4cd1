using Engine.CameraRig;

namespace Halvex;

/// <summary>Holds the follow camera's x at <see cref="m_XPosition"/> after the rig has placed it (a runner camera that never sways sideways).</summary>
public sealed class LockCameraX : CameraRigExtension
{
    public float m_XPosition;

    protected override void PostPipelineStageCallback(FollowCamera rig, CameraStage stage, CameraState state, float deltaTime)
    {
        if (stage == CameraStage.Body)
            state.RawPosition = state.RawPosition with { X = m_XPosition };
    }
}

/// <summary>Holds the follow camera's height at <see cref="m_YPosition"/> after the rig has placed it (no bobbing over jumps).</summary>
public sealed class LockCameraY : CameraRigExtension
{
    public float m_YPosition = 10f;

    protected override void PostPipelineStageCallback(FollowCamera rig, CameraStage stage, CameraState state, float deltaTime)
    {
        if (stage == CameraStage.Body)
            state.RawPosition = state.RawPosition with { Y = m_YPosition };
    }
}

/// <summary>Holds the follow camera's z at <see cref="m_ZPosition"/> after the rig has placed it.</summary>
public sealed class LockCameraZ : CameraRigExtension
{
    public float m_ZPosition = 10f;

    protected override void PostPipelineStageCallback(FollowCamera rig, CameraStage stage, CameraState state, float deltaTime)
    {
        if (stage == CameraStage.Body)
            state.RawPosition = state.RawPosition with { Z = m_ZPosition };
    }
}
