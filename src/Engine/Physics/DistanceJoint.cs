using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>
/// Keeps <see cref="Joint.anchor"/> and <see cref="connectedAnchor"/> at <see cref="distance"/> from each other
/// (or at most that far apart with <see cref="maxDistanceOnly"/>, like a rope).
/// </summary>
public sealed class DistanceJoint : Joint
{
    /// <summary>The anchor on the connected body in its local space, or a world point when there is no connected body.</summary>
    public Vector3 connectedAnchor;

    /// <summary>Put <see cref="connectedAnchor"/> where <see cref="Joint.anchor"/> is when the joint is built.</summary>
    public bool autoConfigureConnectedAnchor = true;

    /// <summary>Take <see cref="distance"/> from the anchors' positions when the joint is built.</summary>
    public bool autoConfigureDistance = true;

    public float distance = 1f;

    public bool maxDistanceOnly;

    /// <summary>0 is rigid; larger values let the distance give like a spring.</summary>
    public float softness;

    internal override void Build(Jitter2.World world, RigidBody body1, RigidBody body2)
    {
        var a1 = WorldAnchor;
        if (autoConfigureConnectedAnchor)
            connectedAnchor = connectedBody is { } body ? body.Transform.InverseTransformPoint(a1) : a1;
        var a2 = connectedBody is { } other ? other.Transform.TransformPoint(connectedAnchor) : connectedAnchor;
        if (autoConfigureDistance)
            distance = Vector3.Distance(a1, a2);

        var limit = world.CreateConstraint<DistanceLimit>(body1, body2);
        if (maxDistanceOnly)
            limit.Initialize(a1.ToJ(), a2.ToJ(), new LinearLimit(-1e6f, 0f));
        else
            limit.Initialize(a1.ToJ(), a2.ToJ());
        limit.TargetDistance = MathF.Max(0f, distance);
        if (softness > 0f)
            limit.Softness = softness;
        Track(limit);
    }
}
