using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Ropes;

/// <summary>Receives the contacts of a solver step.</summary>
public delegate void RopeCollisionHandler(RopeSolver sender, RopeContactList contacts);

/// <summary>
/// Simulates the ropes that are children of its object, inside the physics world's fixed step: before the rigid
/// bodies step it moves the particles (gravity, elements, tethers, attachments, contacts with colliders) and hands
/// the ropes' pull on bodies to them as velocity changes; after the step it raises <see cref="OnCollision"/> with the
/// particles that touch colliders, triggers included. Particles are numbered solver-wide, rope after rope in child
/// order; <see cref="ParticleToActor"/> turns a number back into its rope.
/// </summary>
public sealed partial class RopeSolver : Component, IPhysicsStepListener
{
    /// <summary>Substeps per fixed step; each runs one pass over every constraint.</summary>
    public int substeps = 10;

    /// <summary>Share of particle speed lost per second (air drag).</summary>
    public float damping = 2f;

    /// <summary>Share (0 to 0.5) of the speed difference of neighbouring particles evened out per substep.</summary>
    public float internalDamping = 0.4f;

    /// <summary>Extra distance at which particles start reporting contacts and colliding (speculative margin).</summary>
    public float collisionMargin = 0.02f;

    /// <summary>0 lets particles slide along colliders freely, 1 stops them on contact.</summary>
    public float friction = 0.3f;

    private readonly List<RopeActor> _ropes = new();
    private readonly List<RopeActor> _scan = new();
    private readonly List<ParticleAttachment> _attachmentScratch = new();
    private readonly RopeContactList _contacts = new();
    private RopeActor?[] _particleToActor = [];
    private bool _layoutChanged = true;
    private bool _registered;

    /// <summary>Raised after each step with the contacts found in it (the list is reused: read it inside the handler).</summary>
    public event RopeCollisionHandler? OnCollision;

    /// <summary>Solver particle index → the rope that owns it (null past <see cref="ParticleCount"/>).</summary>
    public ReadOnlySpan<RopeActor?> ParticleToActor => _particleToActor.AsSpan(0, ParticleCount);

    public int ParticleCount { get; private set; }

    /// <summary>Collider index (as in contacts) → collider.</summary>
    public RopeColliderWorld ColliderWorld { get; } = new();

    public IReadOnlyList<RopeActor> Ropes => _ropes;

    /// <summary>Contacts of the last step.</summary>
    public RopeContactList Contacts => _contacts;

    public RopeActor? GetActor(int solverIndex) => (uint)solverIndex < (uint)ParticleCount ? _particleToActor[solverIndex] : null;

    protected internal override void OnEnable()
    {
        Runtime.Physics.AddStepListener(this);
        _registered = true;
        _layoutChanged = true;
    }

    protected internal override void OnDisable()
    {
        if (_registered)
            Runtime.Physics.RemoveStepListener(this);
        _registered = false;
    }

    internal void MarkLayoutChanged() => _layoutChanged = true;

    internal void Forget(RopeActor rope)
    {
        if (rope.Solver == this)
            _layoutChanged = true;
    }

    public void BeforePhysicsStep(float deltaTime)
    {
        RefreshRopes();
        if (_ropes.Count == 0)
        {
            _contacts.Clear();
            return;
        }

        BindAttachments();
        GatherBodies();
        FindCandidates(deltaTime);
        Simulate(deltaTime);
        ApplyBodyChanges(deltaTime);
        TearOverstretched();
        FinishContacts();
    }

    public void AfterPhysicsStep(float deltaTime)
    {
        if (_contacts.Count > 0)
            OnCollision?.Invoke(this, _contacts);
    }

    /// <summary>Takes in ropes that became or stopped being children, and renumbers particles when anything changed.</summary>
    private void RefreshRopes()
    {
        _scan.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy)
                continue;
            var rope = child.GetComponent<RopeActor>();
            if (rope is { Enabled: true, IsDestroyed: false })
                _scan.Add(rope);
        }

        bool same = _scan.Count == _ropes.Count;
        for (int i = 0; same && i < _scan.Count; i++)
            same = ReferenceEquals(_scan[i], _ropes[i]);
        if (same && !_layoutChanged)
            return;

        foreach (var old in _ropes)
        {
            if (!_scan.Contains(old) && old.Solver == this)
            {
                old.Solver = null;
                old.SolverOffset = -1;
            }
        }

        _ropes.Clear();
        _ropes.AddRange(_scan);
        int total = 0;
        foreach (var rope in _ropes)
        {
            if (rope.Solver != this)
            {
                rope.Solver = this;
                UnbindAll(rope);
            }

            rope.SolverOffset = total;
            total += rope.ParticleCount;
        }

        if (_particleToActor.Length < total)
            _particleToActor = new RopeActor?[Math.Max(total, _particleToActor.Length * 2)];
        Array.Clear(_particleToActor);
        foreach (var rope in _ropes)
        {
            for (int i = 0; i < rope.ParticleCount; i++)
                _particleToActor[rope.SolverOffset + i] = rope;
        }

        ParticleCount = total;
        _layoutChanged = false;
    }

    private void UnbindAll(RopeActor rope)
    {
        rope.GameObject.GetComponents(_attachmentScratch);
        foreach (var a in _attachmentScratch)
            a.Unbind();
        _attachmentScratch.Clear();
    }

    /// <summary>Binds new or changed attachments and keeps each rope's pinned particles (and tethers) in step with them.</summary>
    private void BindAttachments()
    {
        foreach (var rope in _ropes)
        {
            rope.GameObject.GetComponents(_attachmentScratch);
            bool changed = false;
            foreach (var a in _attachmentScratch)
            {
                if (!a.IsActiveAndEnabled)
                    continue;
                if (a.Bound && (a.target is null || a.target.GameObject.IsDestroyed || (a.Body is not null && (a.Body.IsDestroyed || a.Body.Body is null))))
                {
                    a.Unbind();
                    changed = true;
                    continue;
                }

                if (a.NeedsBinding && a.target is not null && !a.target.GameObject.IsDestroyed)
                {
                    a.Bind(rope);
                    changed = true;
                }
            }

            if (changed || rope.AttachmentsChanged)
            {
                rope.AttachmentsChanged = false;
                for (int i = 0; i < rope.ParticleCount; i++)
                    rope.Pinned[i] = false;
                foreach (var a in _attachmentScratch)
                {
                    if (a.IsActiveAndEnabled && a.Bound && a.Body is null && (uint)a.Particle < (uint)rope.ParticleCount)
                    {
                        rope.Pinned[a.Particle] = true;
                        a.TargetPoint = a.target!.TransformPoint(a.LocalOffset);
                    }
                }

                rope.RebuildConstraintsFromElements();
            }

            rope.Attachments.Clear();
            foreach (var a in _attachmentScratch)
            {
                if (a.IsActiveAndEnabled && a.Bound && (uint)a.Particle < (uint)rope.ParticleCount)
                    rope.Attachments.Add(a);
            }

            _attachmentScratch.Clear();
        }
    }
}
