using System.Numerics;
using Engine.Core;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<CollisionEvent> _collisionEvents = new();
    private readonly List<ColliderPair> _enters = new();
    private readonly List<ColliderPair> _exits = new();
    private readonly List<ColliderPair> _pendingExits = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Component> _receivers = new();
    private readonly Collision _collision = new();
    private HashSet<ColliderPair> _overlaps = new();
    private HashSet<ColliderPair> _lastOverlaps = new();

    /// <summary>Contact pairs currently inside trigger volumes (for tests and the debug overlay).</summary>
    public int TriggerOverlapCount => _overlaps.Count;

    /// <summary>New shape pair touching: set the combined material and remember the contact for delivery (main thread).</summary>
    private void OnBeginCollide(Arbiter arbiter, RigidBody self)
    {
        // Raised on both bodies; handle it once.
        if (arbiter.Body1 != self)
            return;
        ref var data = ref arbiter.Handle.Data;
        if (!_byShapeId.TryGetValue(data.Key.Key1, out var a) || !_byShapeId.TryGetValue(data.Key.Key2, out var b))
            return;

        var ma = a.Material;
        var mb = b.Material;
        data.Friction = MathF.Max(0f, PhysicsMaterial.Combine(ma.dynamicFriction, ma.frictionCombine, mb.dynamicFriction, mb.frictionCombine));
        float restitution = Math.Clamp(PhysicsMaterial.Combine(ma.bounciness, ma.bounceCombine, mb.bounciness, mb.bounceCombine), 0f, 1f);
        if (restitution != data.Restitution)
        {
            // The first contact points already took their bounce from Jitter's own combine; give them ours.
            data.Restitution = restitution;
            var b1 = arbiter.Body1;
            var b2 = arbiter.Body2;
            if ((data.UsageMask & ContactData.MaskContact0) != 0)
                Rebounce(ref data.Contact0, b1, b2, restitution);
            if ((data.UsageMask & ContactData.MaskContact1) != 0)
                Rebounce(ref data.Contact1, b1, b2, restitution);
            if ((data.UsageMask & ContactData.MaskContact2) != 0)
                Rebounce(ref data.Contact2, b1, b2, restitution);
            if ((data.UsageMask & ContactData.MaskContact3) != 0)
                Rebounce(ref data.Contact3, b1, b2, restitution);
        }

        if (!WantsCollisionEvents(a) && !WantsCollisionEvents(b))
            return;

        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        Vector3 point;
        Vector3 normal;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = body1.Position.ToV() + data.Contact0.RelativePosition1.ToV();
            normal = data.Contact0.Normal.ToV();
        }
        else
        {
            point = (body1.Position.ToV() + body2.Position.ToV()) * 0.5f;
            var d = body2.Position.ToV() - body1.Position.ToV();
            normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }

        var relative = body1.Velocity.ToV() - body2.Velocity.ToV();
        _collisionEvents.Add(new CollisionEvent(a, b, point, normal, relative));
    }

    /// <summary>The restitution bias Jitter gives a new contact, recomputed for another coefficient.</summary>
    private static void Rebounce(ref ContactData.Contact contact, RigidBody b1, RigidBody b2, float restitution)
    {
        if ((contact.Flag & ContactData.Contact.Flags.NewContact) == 0)
            return;
        var n = contact.Normal;
        var dv = b2.Velocity + JVector.Cross(b2.AngularVelocity, contact.RelativePosition2)
                 - b1.Velocity - JVector.Cross(b1.AngularVelocity, contact.RelativePosition1);
        float relativeNormalVelocity = JVector.Dot(dv, n);
        contact.Bias = relativeNormalVelocity < -1f ? -restitution * relativeNormalVelocity : 0f;
    }

    private static bool WantsCollisionEvents(Collider c)
    {
        if (HasHook(c.GameObject, ContactHook.CollisionEnter))
            return true;
        return c.Owner is { } owner && owner.GameObject != c.GameObject && HasHook(owner.GameObject, ContactHook.CollisionEnter);
    }

    private static bool HasHook(GameObject obj, ContactHook hook)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if ((ContactHooks.Of(components[i].GetType()) & hook) != 0)
                return true;
        }

        return false;
    }

    /// <summary>Exact overlap of every trigger with what its bounds touch; pairs where nothing moved keep their last answer.</summary>
    private void UpdateTriggers()
    {
        (_lastOverlaps, _overlaps) = (_overlaps, _lastOverlaps);
        _overlaps.Clear();
        var tree = _world.DynamicTree;

        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (trigger.Shape is not { } triggerShape || trigger.Body is not { } triggerBody)
                continue;
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            var box = triggerShape.WorldBoundingBox;
            tree.Query(ref sink, in box);

            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IColliderShape cs)
                    continue;
                var other = cs.Collider;
                if (other == trigger || other.Body == triggerBody || !other.Registered || other.Shape is not { } otherShape || other.Body is not { } otherBody)
                    continue;
                if (trigger.Owner is null && other.Owner is null)
                    continue;
                if (other.WasTrigger && other.Id < trigger.Id)
                    continue;
                if (!LayersCollide(trigger.GameObject.Layer, other.GameObject.Layer))
                    continue;

                var pair = new ColliderPair(trigger, other);
                bool overlapping;
                if (!triggerBody.IsActive && !otherBody.IsActive && trigger.PosedStep != _stepIndex && other.PosedStep != _stepIndex)
                {
                    overlapping = _lastOverlaps.Contains(pair);
                }
                else
                {
                    overlapping = NarrowPhase.Overlap(triggerShape, otherShape,
                        triggerBody.Orientation, otherBody.Orientation, triggerBody.Position, otherBody.Position);
                }

                if (!overlapping)
                    continue;
                if (_overlaps.Add(pair) && !_lastOverlaps.Contains(pair))
                    _enters.Add(pair);
            }
        }

        foreach (var pair in _lastOverlaps)
        {
            if (!_overlaps.Contains(pair))
                _exits.Add(pair);
        }

        if (_pendingExits.Count > 0)
        {
            _exits.AddRange(_pendingExits);
            _pendingExits.Clear();
        }
    }

    /// <summary>A collider leaving the world ends its overlaps: the exits go out with the next delivery, unless it was destroyed by then.</summary>
    private void ForgetOverlaps(Collider c)
    {
        RemovePairsOf(c, _overlaps, _pendingExits);
        for (int i = _enters.Count - 1; i >= 0; i--)
        {
            if (_enters[i].Involves(c))
                _enters.RemoveAt(i);
        }
    }

    private static void RemovePairsOf(Collider c, HashSet<ColliderPair> set, List<ColliderPair> removed)
    {
        int before = removed.Count;
        foreach (var pair in set)
        {
            if (pair.Involves(c))
                removed.Add(pair);
        }

        for (int i = before; i < removed.Count; i++)
            set.Remove(removed[i]);
    }

    private void DeliverContacts()
    {
        for (int i = 0; i < _exits.Count; i++)
        {
            var p = _exits[i];
            DeliverTrigger(p.A, p.B, ContactHook.TriggerExit);
        }

        _exits.Clear();

        for (int i = 0; i < _enters.Count; i++)
        {
            var p = _enters[i];
            DeliverTrigger(p.A, p.B, ContactHook.TriggerEnter);
        }

        _enters.Clear();

        for (int i = 0; i < _collisionEvents.Count; i++)
        {
            var e = _collisionEvents[i];
            DeliverCollision(e.A, e.B, e.Point, -e.Normal, e.RelativeVelocity);
            DeliverCollision(e.B, e.A, e.Point, e.Normal, -e.RelativeVelocity);
        }

        _collisionEvents.Clear();
    }

    private void DeliverTrigger(Collider a, Collider b, ContactHook hook)
    {
        if (!IsAlive(a) || !IsAlive(b))
            return;
        DeliverTo(a, b, hook);
        if (IsAlive(a) && IsAlive(b))
            DeliverTo(b, a, hook);
    }

    private void DeliverCollision(Collider receiver, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (!IsAlive(receiver) || !IsAlive(other))
            return;
        _collision.Set(other, point, normal, relativeVelocity);
        DeliverTo(receiver, other, ContactHook.CollisionEnter);
    }

    /// <summary>Calls the hook on the components of the receiver's object and of its body's object.</summary>
    private void DeliverTo(Collider receiver, Collider other, ContactHook hook)
    {
        CallHooks(receiver.GameObject, other, hook);
        if (receiver.Owner is { } owner && owner.GameObject != receiver.GameObject)
            CallHooks(owner.GameObject, other, hook);
    }

    private void CallHooks(GameObject target, Collider other, ContactHook hook)
    {
        if (target.IsDestroyed || target.IsDestroyPending)
            return;
        int start = _receivers.Count;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((ContactHooks.Of(c.GetType()) & hook) != 0 && c.IsActiveAndEnabled)
                _receivers.Add(c);
        }

        try
        {
            for (int i = start; i < _receivers.Count; i++)
            {
                var c = _receivers[i];
                if (c.IsDestroyed || !c.IsActiveAndEnabled || target.IsDestroyed || target.IsDestroyPending || !IsAlive(other))
                    continue;
                try
                {
                    switch (hook)
                    {
                        case ContactHook.TriggerEnter:
                            c.OnTriggerEnter(other);
                            break;
                        case ContactHook.TriggerExit:
                            c.OnTriggerExit(other);
                            break;
                        default:
                            c.OnCollisionEnter(_collision);
                            break;
                    }
                }
                catch (Exception e) when (_runtime.CatchHookExceptions)
                {
                    _runtime.Log.Error($"{HookName(hook)} of {c.GetType().Name} on '{target.HierarchyPath}' failed: {e}");
                }
            }
        }
        finally
        {
            _receivers.RemoveRange(start, _receivers.Count - start);
        }
    }

    private static string HookName(ContactHook hook) => hook switch
    {
        ContactHook.TriggerEnter => "OnTriggerEnter",
        ContactHook.TriggerExit => "OnTriggerExit",
        _ => "OnCollisionEnter",
    };

    /// <summary>Neither destroyed nor waiting to be destroyed: the only objects callbacks may see.</summary>
    private static bool IsAlive(Collider c)
    {
        if (c.IsDestroyed || c.IsDestroyPending)
            return false;
        var obj = c.GameObject;
        if (obj.IsDestroyed || obj.IsDestroyPending)
            return false;
        return c.Owner is not { } owner || !(owner.IsDestroyed || owner.GameObject.IsDestroyed || owner.GameObject.IsDestroyPending);
    }

    private readonly record struct CollisionEvent(Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    /// <summary>A trigger and what it overlaps (for two triggers, the one with the lower id first). Hashes by id, so iteration order repeats between runs.</summary>
    private readonly struct ColliderPair(Collider a, Collider b) : IEquatable<ColliderPair>
    {
        public Collider A { get; } = a;

        public Collider B { get; } = b;

        public bool Involves(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);

        public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        public override bool Equals(object? obj) => obj is ColliderPair other && Equals(other);

        public override int GetHashCode() => A.Id * 486187739 ^ B.Id;
    }

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
