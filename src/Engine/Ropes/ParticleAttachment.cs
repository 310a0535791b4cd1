using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Ropes;

public enum AttachmentType
{
    /// <summary>The particles follow the target; the target feels nothing.</summary>
    Static = 0,

    /// <summary>The particles and the target's rigid body pull on each other (a rope holds a crate).</summary>
    Dynamic = 1,
}

/// <summary>
/// Fixes a particle group of the rope on the same object to a target transform. The particles keep the offset
/// from the target they had when the rope entered its solver (or when group, target or type last changed).
/// A dynamic attachment to a transform without a moving rigid body behaves as a static one.
/// </summary>
public sealed class ParticleAttachment : Component
{
    public Transform? target;

    public AttachmentType attachmentType;

    [NonSerialized]
    private ParticleGroup? _particleGroup;

    // Bound state, taken by the solver.
    internal int Particle = -1;
    internal Vector3 LocalOffset;
    internal Rigidbody? Body;
    internal bool Bound;

    /// <summary>Static: where the target held the particle at the end of the last step (the step moves it from there).</summary>
    internal Vector3 TargetPoint;

    /// <summary>Dynamic: the body's slot in the solver's body list for this step.</summary>
    internal int Proxy = -1;
    private ParticleGroup? _boundGroup;
    private Transform? _boundTarget;
    private AttachmentType _boundType;

    /// <summary>The group held; matched by its index in the rope's own blueprint.</summary>
    public ParticleGroup? ParticleGroup
    {
        get => _particleGroup;
        set
        {
            _particleGroup = value;
            Bound = false;
        }
    }

    public RopeActor? Rope => GameObject.GetComponent<RopeActor>();

    /// <summary>True once the solver holds the particle to the target.</summary>
    public bool IsBound => Bound;

    internal bool NeedsBinding => !Bound || _boundGroup != _particleGroup || _boundTarget != target || _boundType != attachmentType;

    protected internal override void OnEnable() => Bound = false;

    protected internal override void OnDisable() => Bound = false;

    internal void Bind(RopeActor rope)
    {
        Bound = false;
        Particle = -1;
        Body = null;
        _boundGroup = _particleGroup;
        _boundTarget = target;
        _boundType = attachmentType;
        if (_particleGroup is null || target is null || target.GameObject.IsDestroyed)
            return;
        int particle = rope.GroupParticle(_particleGroup.Index);
        if (particle < 0)
            return;
        Particle = particle;
        var rb = attachmentType == AttachmentType.Dynamic ? target.GameObject.GetComponentInParent<Rigidbody>() : null;
        if (rb is { Body: null, isKinematic: false, Enabled: true })
            return; // the body enters the world with the next step; bind then
        var position = rope.Positions[particle];
        if (rb is { Body: not null, isKinematic: false })
        {
            Body = rb;
            var rotation = rb.rotation;
            LocalOffset = Vector3.Transform(position - rb.position, Quaternion.Inverse(rotation));
        }
        else
        {
            LocalOffset = target.InverseTransformPoint(position);
        }

        Bound = true;
    }

    internal void Unbind() => Bound = false;
}
