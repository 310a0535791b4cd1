using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Characters;

/// <summary>
/// Moves a character's capsule with the velocity its controller hands over for each physics step. The capsule
/// floats a step's height above the ground on a downward ground sensor, so it walks up ledges lower than
/// <see cref="stepHeightRatio"/> of its height, stays on slopes without sliding, and slides along walls (its
/// collider has no friction). It sweeps between steps, so a thin wall stops it even at high speed. The object's
/// origin is at the character's feet; the mover adds the <see cref="Rigidbody"/> and <see cref="CapsuleCollider"/>
/// it needs when they are missing.
/// </summary>
public sealed class GroundMover : Component
{
    public float colliderHeight = 2f;

    /// <summary>Diameter of the capsule.</summary>
    public float colliderThickness = 1f;

    /// <summary>Centre of the full-height capsule above the object's origin.</summary>
    public Vector3 colliderOffset = new(0f, 1f, 0f);

    /// <summary>Share of the height kept free under the capsule: the tallest ledge it walks up.</summary>
    public float stepHeightRatio = 0.25f;

    /// <summary>What the ground sensor sees.</summary>
    public LayerMask sensorLayers = new(PhysicsWorld.DefaultRaycastLayers);

    /// <summary>Ground steeper than this (degrees) does not count as ground.</summary>
    public float slopeLimit = 60f;

    private static readonly PhysicsMaterial Frictionless = new("Character (no friction)")
    {
        dynamicFriction = 0f,
        staticFriction = 0f,
        frictionCombine = PhysicsMaterialCombine.Minimum,
    };

    private readonly RaycastHit[] _hits = new RaycastHit[8];
    private Rigidbody _body = null!;
    private CapsuleCollider _capsule = null!;
    private bool _grounded;
    private bool _extendedRange = true;
    private Vector3 _adjustment;

    public Rigidbody Body => _body;

    public CapsuleCollider Capsule => _capsule;

    /// <summary>The ground under the character as of the last <see cref="CheckForGround"/>.</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    public Vector3 GroundPoint { get; private set; }

    public Collider? GroundCollider { get; private set; }

    public bool IsGrounded() => _grounded;

    /// <summary>While grounded, reach further down so walking down a slope or off a low ledge keeps contact.</summary>
    public void SetExtendSensorRange(bool extended) => _extendedRange = extended;

    protected internal override void Awake()
    {
        _body = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        _capsule = GetComponent<CapsuleCollider>() ?? GameObject.AddComponent<CapsuleCollider>();
        _body.useGravity = false;
        _body.constraints = RigidbodyConstraints.FreezeRotation;
        _body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        _body.sleepThreshold = 0f;
        _capsule.sharedMaterial ??= Frictionless;
        ApplyColliderShape();
    }

    /// <summary>Sizes the capsule from the fields (call after changing them).</summary>
    public void ApplyColliderShape()
    {
        float step = StepHeight;
        _capsule.direction = 1;
        _capsule.radius = colliderThickness / 2f;
        _capsule.height = MathF.Max(colliderHeight - step, colliderThickness);
        _capsule.center = colliderOffset + new Vector3(0f, step / 2f, 0f);
    }

    private float StepHeight => Math.Clamp(stepHeightRatio, 0f, 0.9f) * colliderHeight;

    /// <summary>Casts the ground sensor; read the answer with <see cref="IsGrounded"/>.</summary>
    public void CheckForGround()
    {
        var up = Transform.Up;
        var origin = _body.position + Vector3.Transform(colliderOffset, _body.rotation);
        float toFeet = colliderOffset.Y;
        float reach = toFeet + (_extendedRange ? StepHeight : 0.02f * colliderHeight);
        _grounded = false;
        _adjustment = Vector3.Zero;
        GroundCollider = null;

        int n = Runtime.Physics.RaycastNonAlloc(new Ray(origin, -up), _hits, reach, sensorLayers, QueryTriggerInteraction.Ignore);
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i];
            if (hit.Collider.Transform.IsChildOf(Transform) || hit.Distance >= best)
                continue;
            if (Vector3.Dot(hit.Normal, up) < MathF.Cos(slopeLimit * MathUtil.Deg2Rad))
                continue;
            best = hit.Distance;
            GroundNormal = hit.Normal;
            GroundPoint = hit.Point;
            GroundCollider = hit.Collider;
        }

        if (GroundCollider is null)
            return;
        _grounded = true;

        // Lift or lower the feet onto the ground within this step (this is what climbs ledges and holds slopes).
        float dt = Runtime.Clock.FixedDeltaTime;
        _adjustment = up * ((toFeet - best) / dt);
    }

    /// <summary>The velocity for the coming physics step; on the ground the sensor's height correction is added.</summary>
    public void SetVelocity(Vector3 velocity)
    {
        var up = Transform.Up;
        float rising = Vector3.Dot(velocity, up);
        if (_grounded && rising <= 0f)
        {
            // On the ground the sensor sets the height; a character leaving it upwards (a jump) keeps its own.
            velocity += _adjustment - up * rising;
        }

        _body.velocity = velocity;
    }

    public Vector3 GetVelocity() => _body.velocity;
}
