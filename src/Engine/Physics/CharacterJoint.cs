using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A ball-and-socket joint for ragdoll limbs: the connected bodies share <see cref="Joint.anchor"/>, the twist about
/// <see cref="Joint.axis"/> stays between the twist limits and the axis swings at most the larger swing limit away
/// from where it started.
/// </summary>
public sealed class CharacterJoint : Joint
{
    /// <summary>Degrees.</summary>
    public float lowTwistLimit = -20f;

    public float highTwistLimit = 70f;

    /// <summary>Swing limits in degrees; the cone uses the larger of the two.</summary>
    public float swing1Limit = 40f;

    public float swing2Limit = 40f;

    /// <summary>Kept as an authored setting: Jitter's solver does not need projection to keep ragdolls together.</summary>
    public bool enableProjection;

    public float projectionDistance = 0.1f;

    public float projectionAngle = 180f;

    /// <summary>Kept as an authored setting; the solver always warm-starts.</summary>
    public bool enablePreprocessing = true;

    internal override void Build(Jitter2.World world, RigidBody body1, RigidBody body2)
    {
        var anchorWorld = WorldAnchor.ToJ();
        var twistAxis = WorldAxis.ToJ();

        var socket = world.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(anchorWorld);
        Track(socket);

        float swing = Math.Clamp(MathF.Max(MathF.Abs(swing1Limit), MathF.Abs(swing2Limit)), 0.5f, 179f);
        var cone = world.CreateConstraint<ConeLimit>(body1, body2);
        cone.Initialize(twistAxis, AngularLimit.FromDegree(0f, swing));
        Track(cone);

        float low = Math.Clamp(MathF.Min(lowTwistLimit, highTwistLimit), -179f, 179f);
        float high = Math.Clamp(MathF.Max(lowTwistLimit, highTwistLimit), -179f, 179f);
        var twist = world.CreateConstraint<TwistAngle>(body1, body2);
        twist.Initialize(twistAxis, twistAxis, AngularLimit.FromDegree(low, high));
        Track(twist);
    }
}
