namespace Engine.Tweens;

/// <summary>What a tween slot drives; decides how its start is read and its value written.</summary>
internal enum TweenKind : byte
{
    Position,
    LocalPosition,
    PositionAxis,
    LocalPositionAxis,
    Rotation,
    LocalRotation,
    LocalScale,
    PunchLocalScale,
    PunchLocalPosition,
    Float,
    Vector3,
    Vector4,
}
