/*
 * Builds the cylinder primitive for the collider base, which supplies the scale, applies the
 * returned axis turn and asks for a rebuild when the size fields differ from those last stored.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A cylinder along one local axis.</summary>
public sealed class CylinderCollider : Collider
{
    public float radius = 0.5f;

    public float height = 2f;

    /// <summary>Local axis of the cylinder: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;

    private Vector3 _built;

    private protected override RigidBodyShape CreatePrimitive(Vector3 scale, bool wrap, out Quaternion axisRotation)
    {
        CapsuleCollider.AxisFrame(direction, scale, out float along, out float across, out axisRotation);
        // Positive keeps both sizes at 1e-4 or more. Radius 0.5 and height 2 along Y with scale
        // (1, 3, 2) give r = 0.5 * 2 = 1 and h = 2 * 3 = 6.
        float r = Positive(MathF.Abs(radius) * across);
        float h = Positive(MathF.Abs(height) * along);
        return wrap ? new CylinderShape(h, r) : new ColliderCylinderShape(this, h, r);
    }

    private protected override bool SizeChanged() => new Vector3(radius, height, direction) != _built;

    private protected override void StoreSize() => _built = new Vector3(radius, height, direction);
}
