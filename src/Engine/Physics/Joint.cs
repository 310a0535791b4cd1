using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>
/// Connects the body on this object to <see cref="connectedBody"/>, or to the world when that is null. The joint
/// is built when both bodies exist and removed when the component is disabled or destroyed; destroying it at
/// run time releases the bodies.
/// </summary>
public abstract class Joint : Component
{
    /// <summary>The other body; null pins this body to a fixed point in the world.</summary>
    public Rigidbody? connectedBody;

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 anchor;

    /// <summary>The main axis in this object's local space (hinge axis, twist axis).</summary>
    public Vector3 axis = Vector3.UnitX;

    /// <summary>Force above which the joint breaks and destroys itself; infinity never breaks.</summary>
    public float breakForce = float.PositiveInfinity;

    /// <summary>Whether the two connected bodies still collide with each other (off: overlapping limbs at a joint do not fight).</summary>
    public bool enableCollision;

    internal readonly List<Constraint> Constraints = new();
    internal Jitter2.Dynamics.Constraints.Joint? JitterJoint;
    internal bool Pending;
    internal Rigidbody? OwnBody;
    internal Rigidbody? BuiltConnected;
    internal (ulong, ulong) IgnoredPair;
    internal bool HasIgnoredPair;

    /// <summary>True while the joint acts on its bodies.</summary>
    public bool IsBuilt => Constraints.Count > 0;

    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    public Vector3 WorldAxis
    {
        get
        {
            var a = Transform.TransformDirection(axis);
            return a.LengthSquared() > 1e-12f ? Vector3.Normalize(a) : Vector3.UnitX;
        }
    }

    protected internal override void OnEnable() => Runtime.Physics.AddJoint(this);

    protected internal override void OnDisable() => Runtime.Physics.RemoveJoint(this);

    /// <summary>Creates the Jitter constraints between <paramref name="body1"/> (this object's) and <paramref name="body2"/>.</summary>
    internal abstract void Build(Jitter2.World world, RigidBody body1, RigidBody body2);

    /// <summary>Largest impulse the constraints applied in the last step, divided by the step: the force holding the joint.</summary>
    internal float CurrentForce(float dt)
    {
        float largest = 0f;
        foreach (var c in Constraints)
        {
            float impulse = c switch
            {
                BallSocket b => b.Impulse.Length(),
                DistanceLimit d => MathF.Abs(d.Impulse),
                _ => 0f,
            };
            largest = MathF.Max(largest, impulse);
        }

        return dt > 0f ? largest / dt : 0f;
    }

    internal void Track(Constraint constraint) => Constraints.Add(constraint);

    internal void Track(Jitter2.Dynamics.Constraints.Joint joint)
    {
        JitterJoint = joint;
        foreach (var c in joint.Constraints)
            Constraints.Add(c);
    }
}
