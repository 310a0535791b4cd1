using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A capsule along one local axis: <see cref="height"/> is the whole length, end caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;

    public float height = 2f;

    /// <summary>Local axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;

    private Vector3 _built;

    private protected override RigidBodyShape CreatePrimitive(Vector3 scale, bool wrap, out Quaternion axisRotation)
    {
        AxisFrame(direction, scale, out float along, out float across, out axisRotation);
        float r = Positive(MathF.Abs(radius) * across);
        float length = MathF.Max(0f, MathF.Abs(height) * along - 2f * r);
        return wrap ? new CapsuleShape(r, length) : new ColliderCapsuleShape(this, r, length);
    }

    private protected override bool SizeChanged() => new Vector3(radius, height, direction) != _built;

    private protected override void StoreSize() => _built = new Vector3(radius, height, direction);

    /// <summary>Scale along and across a local axis, and the turn that maps Jitter's Y-axis primitives onto it.</summary>
    internal static void AxisFrame(int direction, Vector3 scale, out float along, out float across, out Quaternion rotation)
    {
        switch (direction)
        {
            case 0:
                along = scale.X;
                across = MathF.Max(scale.Y, scale.Z);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case 2:
                along = scale.Z;
                across = MathF.Max(scale.X, scale.Y);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                along = scale.Y;
                across = MathF.Max(scale.X, scale.Z);
                rotation = Quaternion.Identity;
                break;
        }
    }
}
