using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation. Colliders on the object and below it (down to the next body)
/// form its shape. Authored fields may change at any time; the world applies them before the next step.
/// Moving the transform of a dynamic body teleports it; moving a kinematic body's transform (or calling
/// <see cref="MovePosition"/>) sweeps it there over the next step, so it pushes what it meets.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;

    /// <summary>Linear drag per second: 0 keeps velocity, larger values slow the body.</summary>
    public float drag;

    public float angularDrag = 0.05f;

    public bool useGravity = true;

    /// <summary>A kinematic body is moved by game code only, and pushes dynamic bodies.</summary>
    public bool isKinematic;

    public RigidbodyConstraints constraints;

    public RigidbodyInterpolation interpolation = RigidbodyInterpolation.Interpolate;

    public CollisionDetectionMode collisionDetectionMode;

    internal RigidBody? Body;

    /// <summary>The Jitter body kept while this component is disabled, so enabling it again allocates nothing.</summary>
    internal RigidBody? ParkedBody;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<Joint> Joints = new();
    internal int SyncedVersion = int.MinValue;
    internal bool WasActive;

    /// <summary>Some of its colliders sit on child objects, whose own moves must be watched.</summary>
    internal bool HasChildColliders;

    /// <summary>Last step in which the solver moved the body (awake during the step).</summary>
    internal long MovedStep = -1;

    // Pose after the last step and before it, for render interpolation.
    internal Vector3 StepPosition;
    internal Quaternion StepRotation = Quaternion.Identity;
    internal Vector3 PreviousPosition;
    internal Quaternion PreviousRotation = Quaternion.Identity;
    internal bool Interpolating;

    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;
    internal bool KinematicMoved;
    internal bool MoveFromTransform;

    private Applied _applied;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _massDirty = true;

    public Vector3 velocity
    {
        get => Body is null ? _velocity : Body.Velocity.ToV();
        set
        {
            _velocity = value;
            if (Body is not null && Body.MotionType != MotionType.Static)
                Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Turn rate in radians per second about each world axis.</summary>
    public Vector3 angularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity.ToV();
        set
        {
            _angularVelocity = value;
            if (Body is not null && Body.MotionType != MotionType.Static)
                Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The simulated position (the transform's, unless a step is pending).</summary>
    public Vector3 position => Body?.Position.ToV() ?? Transform.Position;

    public Quaternion rotation => Body?.Orientation.ToQ() ?? Transform.Rotation;

    /// <summary>Speed below which a resting body may fall asleep (units per second).</summary>
    public float sleepThreshold = 0.316f;

    /// <summary>Pushes the body. Forces and accelerations act over one fixed step; impulses and velocity changes at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed())
            return;
        Body!.ApplyImpulse(ToImpulse(force, mode).ToJ());
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Pushes at a world point, so the body also turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed())
            return;
        Body!.ApplyImpulse(ToImpulse(force, mode).ToJ(), position.ToJ());
    }

    /// <summary>A force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed())
            return;
        var body = Body!;
        float dt = Runtime.Clock.FixedDeltaTime;
        var change = mode switch
        {
            ForceMode.Force => torque * dt,
            ForceMode.Impulse => torque,
            ForceMode.Acceleration => torque * dt,
            _ => torque,
        };
        JVector delta;
        if (mode is ForceMode.Force or ForceMode.Impulse)
        {
            var angular = change.ToJ();
            delta = JVector.Transform(angular, body.Data.InverseInertiaWorld);
        }
        else
        {
            delta = change.ToJ();
        }

        body.AngularVelocity += delta;
        body.SetActivationState(true);
    }

    /// <summary>Moves a kinematic body to <paramref name="target"/> during the next step, pushing what lies in the way; a dynamic body is placed there.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!HasMoveTarget)
            MoveTargetRotation = rotation;
        HasMoveTarget = true;
        MoveFromTransform = false;
        MoveTargetPosition = target;
    }

    public void MoveRotation(Quaternion target)
    {
        if (!HasMoveTarget)
            MoveTargetPosition = position;
        HasMoveTarget = true;
        MoveFromTransform = false;
        MoveTargetRotation = Quaternion.Normalize(target);
    }

    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp() => Body?.SetActivationState(true);

    public bool IsSleeping() => Body is null || !Body.IsActive;

    protected internal override void OnEnable() => Runtime.Physics.AddBody(this);

    protected internal override void OnDisable() => Runtime.Physics.RemoveBody(this);

    protected internal override void OnDestroy() => Runtime.Physics.ForgetParkedBody(this);

    internal void MarkMassDirty() => _massDirty = true;

    internal void CaptureVelocity()
    {
        if (Body is null)
            return;
        _velocity = Body.Velocity.ToV();
        _angularVelocity = Body.AngularVelocity.ToV();
    }

    /// <summary>
    /// Creates the Jitter body (or takes back the parked one) at the transform's pose, with the velocity set while it
    /// had none. True when the body is new.
    /// </summary>
    internal bool CreateBody(Jitter2.World world)
    {
        var body = ParkedBody ?? world.CreateRigidBody();
        bool fresh = ParkedBody is null;
        ParkedBody = null;
        body.Tag = this;
        body.Position = Transform.Position.ToJ();
        body.Orientation = Transform.Rotation.ToJ();
        Body = body;
        _applied = default;
        _massDirty = true;
        ApplySettings(Runtime.Clock.FixedDeltaTime);
        // A parked body may have fallen asleep; a new one starts awake.
        if (!fresh)
        {
            body.Force = JVector.Zero;
            body.Torque = JVector.Zero;
            body.SetActivationState(true);
        }

        if (!isKinematic)
        {
            body.Velocity = _velocity.ToJ();
            body.AngularVelocity = _angularVelocity.ToJ();
        }

        StepPosition = PreviousPosition = Transform.Position;
        StepRotation = PreviousRotation = Transform.Rotation;
        SyncedVersion = Transform.Version;
        WasActive = true;
        return fresh;
    }

    /// <summary>Pushes changed authored fields into the body. Cheap when nothing changed.</summary>
    internal void ApplySettings(float dt)
    {
        var body = Body!;
        if (!_massDirty && _applied.Set && mass == _applied.Mass && drag == _applied.Drag && angularDrag == _applied.AngularDrag
            && useGravity == _applied.UseGravity && isKinematic == _applied.IsKinematic && constraints == _applied.Constraints
            && collisionDetectionMode == _applied.Detection && sleepThreshold == _applied.Sleep && dt == _applied.Dt)
            return;
        var wanted = new Applied(mass, drag, angularDrag, useGravity, isKinematic, constraints, collisionDetectionMode, sleepThreshold, dt);

        if (wanted.IsKinematic != _applied.IsKinematic || !_applied.Set)
            body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

        // Jitter turns gravity into a velocity change one step ahead; drop it when gravity is switched off.
        if (_applied.Set && !useGravity && _applied.UseGravity)
            body.Data.DeltaVelocity = JVector.Zero;
        if (_massDirty || wanted.Mass != _applied.Mass)
        {
            body.SetMassInertia(MathF.Max(mass, 1e-6f));
            _massDirty = false;
        }

        body.Damping = (DragPerStep(drag, dt), DragPerStep(angularDrag, dt));
        body.AffectedByGravity = useGravity;
        body.AllowedMotion = (MotionAxes)(~((int)constraints >> 1) & (int)MotionAxes.All);
        // Kinematic bodies sweep with continuous collision only in the steps that move them fast (see PhysicsWorld).
        body.EnableCcd = collisionDetectionMode == CollisionDetectionMode.Continuous;
        float sleep = MathF.Max(0f, sleepThreshold);
        body.DeactivationThreshold = (sleep, sleep);
        if (_applied.Set && body.MotionType != MotionType.Static)
            body.SetActivationState(true);
        _applied = wanted;
    }

    /// <summary>Per-second drag as the fraction of velocity Jitter removes each step.</summary>
    private static float DragPerStep(float perSecond, float dt)
    {
        if (perSecond <= 0f)
            return 0f;
        float k = perSecond * dt;
        return Math.Clamp(k / (1f + k), 0f, 1f);
    }

    private bool CanBePushed() => Body is not null && !isKinematic && Body.MotionType == MotionType.Dynamic;

    private Vector3 ToImpulse(Vector3 value, ForceMode mode)
    {
        float dt = Runtime.Clock.FixedDeltaTime;
        float m = MathF.Max(mass, 1e-6f);
        return mode switch
        {
            ForceMode.Force => value * dt,
            ForceMode.Acceleration => value * (m * dt),
            ForceMode.Impulse => value,
            _ => value * m,
        };
    }

    private readonly record struct Applied(
        float Mass, float Drag, float AngularDrag, bool UseGravity, bool IsKinematic, RigidbodyConstraints Constraints,
        CollisionDetectionMode Detection, float Sleep, float Dt)
    {
        public bool Set { get; } = true;
    }
}
