using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Base of all colliders. A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its object or above
/// it (several colliders under one body make a compound body); without one it is static: it never moves by itself,
/// but moving its transform moves it.
/// </summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger reports overlaps instead of colliding.</summary>
    public bool isTrigger;

    /// <summary>Friction and bounciness; null uses the default material (friction 0.6, no bounce).</summary>
    public PhysicsMaterial? sharedMaterial;

    /// <summary>Centre of the shape in the collider's local space.</summary>
    public Vector3 center;

    internal RigidBodyShape? Shape;

    /// <summary>The Jitter body the shape is attached to: the owning body's, or the collider's own static body.</summary>
    internal RigidBody? Body;

    internal Rigidbody? Owner;

    internal int Id;

    internal int SyncedVersion = int.MinValue;

    internal bool Dirty;

    /// <summary>Sits on its body's own object, so it moves exactly with the body's transform.</summary>
    internal bool OnBodyObject;

    internal bool Registered;

    internal bool WasTrigger;

    /// <summary>World pose of a static trigger's frame (triggers stay out of Jitter: their overlaps are tested exactly after each step).</summary>
    internal JVector FramePosition;
    internal JQuaternion FrameOrientation = JQuaternion.Identity;

    /// <summary>Radius of a solid sphere centred on its body (the shape trigger tests take a short cut for), else 0.</summary>
    internal float BallRadius;

    /// <summary>Triggers this collider is inside, with the step that last confirmed it.</summary>
    // Room for two made with the collider: the first touch of a trigger (a gem meeting the runner) then allocates
    // nothing in play.
    internal readonly List<TriggerTouch> Touching = new(2);

    /// <summary>For a trigger: the colliders inside it (the other side of their <see cref="Touching"/> entries).</summary>
    internal readonly List<Collider> Inside = new();

    /// <summary>Step in which the shape was last placed by game code rather than by the solver (trigger tests use it).</summary>
    internal long PosedStep = -1;

    private RigidBodyShape? _spare;
    private bool _spareTrigger;
    private Vector3 _builtCenter;
    private Vector3 _builtOffset;
    private Quaternion _builtRotation;
    private Vector3 _builtScale;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => Owner;

    /// <summary>The material contacts use.</summary>
    internal PhysicsMaterial Material => sharedMaterial is { IsDestroyed: false } m ? m : PhysicsMaterial.Default;

    protected internal override void OnEnable() => Runtime.Physics.AddCollider(this);

    protected internal override void OnDisable() => Runtime.Physics.RemoveCollider(this);

    /// <summary>Builds the Jitter primitive in the frame of the collider's transform, scaled by <paramref name="scale"/> (absolute values).</summary>
    private protected abstract RigidBodyShape CreatePrimitive(Vector3 scale, bool wrap, out Quaternion axisRotation);

    /// <summary>True when an authored size field changed since the shape was built.</summary>
    private protected abstract bool SizeChanged();

    private protected abstract void StoreSize();

    internal bool SizeFieldsChanged => Shape is not null && (center != _builtCenter || SizeChanged());

    /// <summary>Pose of this collider's transform in the frame of <paramref name="frame"/> (position, rotation; no scale).</summary>
    internal void LocalPose(Transform frame, out Vector3 offset, out Quaternion rotation, out Vector3 scale)
    {
        var t = Transform;
        scale = Vector3.Abs(t.LossyScale);
        var worldCenter = t.TransformPoint(center);
        var inverse = Quaternion.Inverse(frame.Rotation);
        offset = Vector3.Transform(worldCenter - frame.Position, inverse);
        rotation = frame == t ? Quaternion.Identity : Quaternion.Normalize(inverse * t.Rotation);
    }

    /// <summary>Whether the shape must be rebuilt for its current pose relative to <paramref name="frame"/> and its size fields.</summary>
    internal bool NeedsRebuild(Transform frame)
    {
        if (Shape is null || SizeChanged())
            return true;
        LocalPose(frame, out var offset, out var rotation, out var scale);
        return Vector3.DistanceSquared(offset, _builtOffset) > 1e-10f
               || MathF.Abs(Quaternion.Dot(rotation, _builtRotation)) < 1f - 1e-7f
               || Vector3.DistanceSquared(scale, _builtScale) > 1e-10f;
    }

    /// <summary>Creates the shape in the frame of <paramref name="frame"/> (the owning body's transform or the collider's own).</summary>
    internal RigidBodyShape BuildShape(Transform frame)
    {
        LocalPose(frame, out var offset, out var rotation, out var scale);
        if (_spare is { } spare)
        {
            _spare = null;
            if (_spareTrigger == isTrigger && center == _builtCenter && !SizeChanged()
                && Vector3.DistanceSquared(offset, _builtOffset) <= 1e-10f
                && MathF.Abs(Quaternion.Dot(rotation, _builtRotation)) >= 1f - 1e-7f)
            {
                // A pooled ball parked after shrinking comes back at full size: the same shape, resized.
                if (Vector3.DistanceSquared(scale, _builtScale) <= 1e-10f)
                    return spare;
                if (TryResize(spare, scale))
                {
                    _builtScale = scale;
                    return spare;
                }
            }
        }

        _builtOffset = offset;
        _builtRotation = rotation;
        _builtScale = scale;
        _builtCenter = center;
        StoreSize();

        bool plain = offset.LengthSquared() < 1e-12f && PhysicsMath.NearlyIdentity(rotation);
        var primitive = CreatePrimitive(scale, !plain, out var axisRotation);
        if (!PhysicsMath.NearlyIdentity(axisRotation))
        {
            rotation = Quaternion.Normalize(rotation * axisRotation);
            plain = false;
        }

        BallRadius = 0f;
        if (plain && primitive is IColliderShape)
        {
            if (primitive is ColliderSphereShape ball && !isTrigger)
                BallRadius = ball.Radius;
            return primitive;
        }

        if (primitive is IColliderShape)
            primitive = CreatePrimitive(scale, true, out _);
        var matrix = JMatrix.CreateFromQuaternion(rotation.ToJ());
        return new ColliderTransformedShape(this, primitive, offset.ToJ(), matrix);
    }

    /// <summary>
    /// Follows a scale change by resizing the shape it has rather than building a new one (a ball shrinking away in a
    /// drain would otherwise make a shape every step). False when the shape must be rebuilt.
    /// </summary>
    internal bool ResizeInPlace(Transform frame)
    {
        if (Shape is null || isTrigger != WasTrigger || center != _builtCenter)
            return false;
        LocalPose(frame, out var offset, out var rotation, out var scale);
        if (Vector3.DistanceSquared(offset, _builtOffset) > 1e-10f || MathF.Abs(Quaternion.Dot(rotation, _builtRotation)) < 1f - 1e-7f
            || !TryResize(Shape, scale))
            return false;
        _builtScale = scale;
        StoreSize();
        return true;
    }

    /// <summary>Resizes a shape this collider built, if its kind allows it.</summary>
    private protected virtual bool TryResize(RigidBodyShape shape, Vector3 scale) => false;

    /// <summary>Keeps a detached shape for the next <see cref="BuildShape"/>, which takes it if nothing changed.</summary>
    internal void KeepSpare(RigidBodyShape shape)
    {
        _spare = shape;
        _spareTrigger = WasTrigger;
    }

    /// <summary>Pose of the frame the shape was built in: the owning body's, or for a static collider its own transform's.</summary>
    internal void FramePose(out JVector position, out JQuaternion orientation)
    {
        if (Owner is null || Body is null)
        {
            position = FramePosition;
            orientation = FrameOrientation;
        }
        else
        {
            position = Body.Position;
            orientation = Body.Orientation;
        }
    }

    internal int FindTouching(Collider trigger)
    {
        for (int i = 0; i < Touching.Count; i++)
        {
            if (ReferenceEquals(Touching[i].Trigger, trigger))
                return i;
        }

        return -1;
    }

    internal static float Positive(float value) => MathF.Max(value, 1e-4f);
}

internal struct TriggerTouch(Collider trigger, long step)
{
    public readonly Collider Trigger = trigger;
    public long Step = step;
}
