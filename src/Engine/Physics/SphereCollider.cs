/*
 * Gives a collider a sphere shape sized from the radius field and the scale passed in, resizing a
 * live shape in place where its type allows.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

public sealed class SphereCollider : Collider
{
    /// <summary>Radius in the collider's local space, scaled by the largest axis of the transform's scale.</summary>
    public float radius = 0.5f;

    private float _builtRadius;

    private protected override RigidBodyShape CreatePrimitive(Vector3 scale, bool wrap, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        float r = Radius(scale);
        return wrap ? new SphereShape(r) : new ColliderSphereShape(this, r);
    }

    private protected override bool TryResize(RigidBodyShape shape, Vector3 scale)
    {
        // A wrapped shape is a plain SphereShape, so it returns false here and keeps its size.
        if (shape is not ColliderSphereShape ball)
            return false;
        ball.Radius = Radius(scale);
        if (!isTrigger)
            BallRadius = ball.Radius;
        return true;
    }

    private protected override bool SizeChanged() => radius != _builtRadius;

    private protected override void StoreSize() => _builtRadius = radius;

    /// <summary>
    /// Radius 0.5 at scale (1, 3, 2) passes 0.5 * 3 = 1.5 to Positive.
    /// </summary>
    private float Radius(Vector3 scale) => Positive(MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
}
