/*
 * Builds a box shape from the edge lengths times the given scale, and remembers the size last
 * stored so that a later edit of the public field can be detected by comparison.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

public sealed class BoxCollider : Collider
{
    /// <summary>Edge lengths in the collider's local space.</summary>
    public Vector3 size = Vector3.One;

    private Vector3 _builtSize;

    private protected override RigidBodyShape CreatePrimitive(Vector3 scale, bool wrap, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        // Abs makes a negative edge length give the same box as its positive counterpart.
        var s = Vector3.Abs(size) * scale;
        s = new Vector3(Positive(s.X), Positive(s.Y), Positive(s.Z));
        return wrap ? new BoxShape(s.ToJ()) : new ColliderBoxShape(this, s);
    }

    private protected override bool SizeChanged() => size != _builtSize;

    private protected override void StoreSize() => _builtSize = size;
}
