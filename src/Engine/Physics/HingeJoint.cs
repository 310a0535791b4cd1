using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>Lets the bodies turn about <see cref="Joint.axis"/> through <see cref="Joint.anchor"/> only, optionally within limits and driven by a motor.</summary>
public sealed class HingeJoint : Joint
{
    public bool useLimits;

    /// <summary>Degrees from the pose at which the joint was built.</summary>
    public float minAngle = -90f;

    public float maxAngle = 90f;

    public bool useMotor;

    /// <summary>Degrees per second the motor aims for.</summary>
    public float motorTargetVelocity;

    public float motorForce;

    private Jitter2.Dynamics.Constraints.HingeJoint? _hinge;

    internal override void Build(Jitter2.World world, RigidBody body1, RigidBody body2)
    {
        var limit = useLimits
            ? AngularLimit.FromDegree(MathF.Min(minAngle, maxAngle), MathF.Max(minAngle, maxAngle))
            : AngularLimit.Full;
        _hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, body1, body2, WorldAnchor.ToJ(), WorldAxis.ToJ(), limit, useMotor ? JointDrive.Motor : JointDrive.None);
        if (useMotor)
            ApplyMotor();
        Track(_hinge);
    }

    /// <summary>Pushes changed motor fields to a built joint.</summary>
    public void ApplyMotor()
    {
        if (_hinge?.Motor is not { } motor)
            return;
        motor.TargetVelocity = motorTargetVelocity * MathF.PI / 180f;
        motor.MaximumTorque = MathF.Max(0f, motorForce);
    }
}
