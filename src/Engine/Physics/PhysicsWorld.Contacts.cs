/*
 * Turns the contacts and overlaps of a physics step into collision and trigger callbacks.
 * OnBeginCollide gives a new contact its combined material and queues a collision event if a
 * component on either side listens. UpdateTriggers tests trigger volumes against what moved,
 * stamps confirmed pairs with the step index and queues enters and exits. DeliverContacts then
 * drains the queues: exits, enters, collisions. An overlap is stored on both sides, in the
 * trigger's Inside and the other collider's Touching, so the two lists have to change together.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Events wait here until DeliverContacts, so game code does not run in the middle of Jitter's
    /// step. Like the lists below, it is cleared rather than recreated, which keeps its capacity
    /// for the next step.
    /// </summary>
    private readonly List<CollisionEvent> _collisionEvents = new();
    private readonly List<ColliderPair> _enters = new();
    private readonly List<ColliderPair> _exits = new();
    /// <summary>
    /// Exits caused by colliders leaving the world; they wait here until the next UpdateTriggers
    /// moves them to _exits.
    /// </summary>
    private readonly List<ColliderPair> _pendingExits = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Component> _receivers = new();
    private readonly List<TriggerPose> _stillTriggers = new();
    private readonly List<MovingBall> _movingBalls = new();
    private readonly Collision _collision = new();
    /// <summary>Contact pairs currently inside trigger volumes (for tests and the debug overlay).</summary>
    public int TriggerOverlapCount
    {
        get
        {
            // A pair of two triggers sits only in the Inside list of the one with the lower id, so
            // the sum does not count it twice.
            int n = 0;
            foreach (var t in _triggers)
                n += t.Inside.Count;
            return n;
        }
    }

    /// <summary>New shape pair touching: set the combined material and remember the contact for delivery (main thread).</summary>
    private void OnBeginCollide(Arbiter arbiter, RigidBody self)
    {
        // Raised on both bodies; handle it once.
        if (arbiter.Body1 != self)
            return;
        ref var data = ref arbiter.Handle.Data;
        // A shape id without a registered collider ends the handling here: the contact keeps the
        // material values Jitter gave it and raises no event.
        if (!_byShapeId.TryGetValue(data.Key.Key1, out var a) || !_byShapeId.TryGetValue(data.Key.Key2, out var b))
            return;

        var ma = a.Material;
        var mb = b.Material;
        // Friction has a floor of 0 but no upper cap, while restitution is held to 0..1. Frictions
        // 0.6 and 0.2 average to 0.4; if one side asks for Maximum, that mode outranks Average and
        // the result is 0.6.
        data.Friction = MathF.Max(0f, PhysicsMaterial.Combine(ma.dynamicFriction, ma.frictionCombine, mb.dynamicFriction, mb.frictionCombine));
        float restitution = Math.Clamp(PhysicsMaterial.Combine(ma.bounciness, ma.bounceCombine, mb.bounciness, mb.bounceCombine), 0f, 1f);
        if (restitution != data.Restitution)
        {
            // The first contact points already took their bounce from Jitter's own combine; give them ours.
            data.Restitution = restitution;
            var b1 = arbiter.Body1;
            var b2 = arbiter.Body2;
            // UsageMask tells which of the four contact slots are in use, and only those are
            // recomputed.
            if ((data.UsageMask & ContactData.MaskContact0) != 0)
                Rebounce(ref data.Contact0, b1, b2, restitution);
            if ((data.UsageMask & ContactData.MaskContact1) != 0)
                Rebounce(ref data.Contact1, b1, b2, restitution);
            if ((data.UsageMask & ContactData.MaskContact2) != 0)
                Rebounce(ref data.Contact2, b1, b2, restitution);
            if ((data.UsageMask & ContactData.MaskContact3) != 0)
                Rebounce(ref data.Contact3, b1, b2, restitution);
        }

        // This exit has to come after the material setup, which contacts need whether or not a
        // component listens. It saves only the event.
        if (!WantsCollisionEvents(a) && !WantsCollisionEvents(b))
            return;

        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        Vector3 point;
        Vector3 normal;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            // RelativePosition1 is an offset from body 1's position, so the sum is a world point.
            // The event carries this one slot even when several are filled.
            point = body1.Position.ToV() + data.Contact0.RelativePosition1.ToV();
            normal = data.Contact0.Normal.ToV();
        }
        else
        {
            // With slot 0 empty, the event uses the midpoint of the two bodies and the direction
            // from body 1 to body 2, the same sense as a contact normal. Bodies at nearly the same
            // position have no usable direction, so up is used rather than normalizing a zero
            // vector.
            point = (body1.Position.ToV() + body2.Position.ToV()) * 0.5f;
            var d = body2.Position.ToV() - body1.Position.ToV();
            normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }

        // Body 1 minus body 2, from linear velocities only; the spin of the bodies is not
        // included.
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
        // The velocity of body 2 relative to body 1 at the contact, spin included, taken along the
        // normal; negative means the bodies approach. Only an approach faster than 1 gets a
        // bounce: -4 with restitution 0.5 gives a bias of 2, while -0.8 gives 0.
        float relativeNormalVelocity = JVector.Dot(dv, n);
        contact.Bias = relativeNormalVelocity < -1f ? -restitution * relativeNormalVelocity : 0f;
    }

    private static bool WantsCollisionEvents(Collider c)
    {
        if (HasHook(c.GameObject, ContactHook.CollisionEnter))
            return true;
        // Mirrors DeliverTo, which also calls the object of the owning body when the collider sits
        // on a different one. If the two disagreed, events would be dropped here or queued for
        // nobody.
        return c.Owner is { } owner && owner.GameObject != c.GameObject && HasHook(owner.GameObject, ContactHook.CollisionEnter);
    }

    /// <summary>
    /// Looks at component types only. Whether a component is enabled is checked at delivery, since
    /// that can change in between.
    /// </summary>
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

    /// <summary>
    /// Exact overlaps of triggers after the step. Only what moved is tested: a still trigger against the colliders that
    /// moved, a moving trigger against everything its bounds touch. Pairs where neither side moved keep their answer,
    /// so a body asleep in a trigger stays inside.
    /// </summary>
    private void UpdateTriggers()
    {
        _moving.Clear();
        _movingBalls.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.MovedStep != _stepIndex)
                continue;
            var colliders = rb.Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                // BallRadius is above 0 only for a solid sphere centred on its body, so the body's
                // position is the ball's centre and its rotation does not matter.
                if (c.BallRadius > 0f)
                    _movingBalls.Add(new MovingBall(c, rb.StepPosition.ToJ(), c.BallRadius));
                else
                    _moving.Add(c);
            }
        }

        foreach (var c in _posed)
        {
            // A collider may have been removed since it was posed, hence the Registered check.
            // Those with an owner are left to the body loop above.
            if (c.Registered && c.Owner is null)
                _moving.Add(c);
        }

        var tree = _world.DynamicTree;
        _stillTriggers.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (trigger.Shape is not { } triggerShape)
                continue;
            // Bounds are computed from the frame pose because triggers are kept out of Jitter's
            // world, which would otherwise maintain them.
            trigger.FramePose(out var position, out var orientation);
            triggerShape.CalculateBoundingBox(orientation, position, out var box);
            if (!IsMoving(trigger))
            {
                // A still trigger is only recorded here, with pose, bounds and box data worked out
                // once for the many tests in the loops below.
                bool isBox = BoxPose(triggerShape, position, orientation, out var boxCenter, out var boxRotation, out var half);
                _stillTriggers.Add(new TriggerPose(trigger, position, orientation, box, isBox, boxCenter, boxRotation, half));
                continue;
            }

            // A moving trigger looks at everything its bounds touch, asleep or not.
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            tree.Query(ref sink, in box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is IColliderShape cs)
                    Consider(trigger, triggerShape, position, orientation, cs.Collider);
            }

            // Triggers are not found through the tree, so the other ones are walked directly. A
            // pair may be met again from its other side; Confirm then finds the existing entry and
            // just renews its stamp, so no second enter is queued.
            for (int k = 0; k < _triggers.Count; k++)
            {
                if (k != i)
                    ConsiderTrigger(trigger, triggerShape, position, orientation, box, _triggers[k]);
            }
        }

        // Still triggers only need the colliders that moved. Balls (most of what moves) come packed with their centre
        // and radius, so this loop stays in a few cache lines.
        var still = CollectionsMarshal.AsSpan(_stillTriggers);
        // Both lists are complete by now. Adding to one while its span is in use could leave the
        // span on an outdated array.
        var balls = CollectionsMarshal.AsSpan(_movingBalls);
        for (int i = 0; i < still.Length; i++)
        {
            ref readonly var t = ref still[i];
            for (int k = 0; k < balls.Length; k++)
            {
                ref readonly var ball = ref balls[k];
                var c = ball.Center;
                float r = ball.Radius;
                // Compares the ball's bounding cube with the trigger's world bounds. A ball at X =
                // 3 with radius 0.5 starts at 2.5, so a trigger whose bounds end at X = 2.4 is
                // skipped.
                if (c.X + r < t.Box.Min.X || c.X - r > t.Box.Max.X || c.Y + r < t.Box.Min.Y || c.Y - r > t.Box.Max.Y
                    || c.Z + r < t.Box.Min.Z || c.Z - r > t.Box.Max.Z)
                    continue;
                if (!t.IsBox)
                    Consider(t.Trigger, t.Trigger.Shape!, t.Position, t.Orientation, ball.Collider);
                else if (Admits(t.Trigger, ball.Collider) && SphereInBox(c, r, t.BoxCenter, t.BoxRotation, t.Half))
                    Confirm(t.Trigger, ball.Collider);
            }
        }

        if (_stillTriggers.Count > 0)
        {
            for (int k = 0; k < _moving.Count; k++)
            {
                var other = _moving[k];
                if (other.Shape is not { } otherShape)
                    continue;
                // A moving trigger needs ConsiderTrigger, which takes its bounds from its frame
                // pose and puts the pair in id order.
                if (other.WasTrigger)
                {
                    for (int i = 0; i < still.Length; i++)
                        ConsiderTrigger(still[i].Trigger, still[i].Trigger.Shape!, still[i].Position, still[i].Orientation, still[i].Box, other);
                    continue;
                }

                var otherBox = otherShape.WorldBoundingBox;
                for (int i = 0; i < still.Length; i++)
                {
                    ref readonly var t = ref still[i];
                    if (!JBoundingBox.Disjoint(t.Box, otherBox))
                        Consider(t.Trigger, t.Trigger.Shape!, t.Position, t.Orientation, other);
                }
            }
        }

        // What moved and was not confirmed this step has left.
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            bool triggerMoving = IsMoving(trigger);
            var inside = trigger.Inside;
            // Runs backwards because entries are removed along the way.
            for (int k = inside.Count - 1; k >= 0; k--)
            {
                var other = inside[k];
                int index = other.FindTouching(trigger);
                if (index >= 0 && other.Touching[index].Step == _stepIndex)
                    continue;
                // Neither side moved, so the pair was not tested and its old stamp proves nothing.
                // A body that entered at step 10 and fell asleep still has stamp 10 at step 50 and
                // stays inside.
                if (index >= 0 && !triggerMoving && !IsMoving(other))
                    continue;
                // An Inside entry with no matching Touching entry also reaches this point: it is
                // dropped and queues an exit like the others.
                if (index >= 0)
                    other.Touching.RemoveAt(index);
                inside.RemoveAt(k);
                _exits.Add(new ColliderPair(trigger, other));
            }
        }

        _posed.Clear();
        if (_pendingExits.Count > 0)
        {
            // These join after this step's own exits and go out with the same delivery.
            _exits.AddRange(_pendingExits);
            _pendingExits.Clear();
        }
    }

    /// <summary>
    /// A collider counts as moving if game code placed it in this step or if its owning body moved
    /// in this step.
    /// </summary>
    private bool IsMoving(Collider c) =>
        c.PosedStep == _stepIndex || c.Owner is { } owner && owner.MovedStep == _stepIndex;

    /// <summary>
    /// Whichever trigger finds the pair, it must end up in the same id order. Otherwise Confirm
    /// would store it once under each trigger and send two enters.
    /// </summary>
    private void ConsiderTrigger(Collider trigger, RigidBodyShape triggerShape, in JVector position, in JQuaternion orientation,
        in JBoundingBox box, Collider other)
    {
        if (other == trigger || other.Shape is not { } otherShape)
            return;
        other.FramePose(out var otherPosition, out var otherOrientation);
        otherShape.CalculateBoundingBox(otherOrientation, otherPosition, out var otherBox);
        if (JBoundingBox.Disjoint(box, otherBox))
            return;
        // Two triggers: the pair is kept once, under the one with the lower id.
        if (trigger.Id < other.Id)
            Test(trigger, triggerShape, position, orientation, other, otherShape, otherPosition, otherOrientation);
        else
            Test(other, otherShape, otherPosition, otherOrientation, trigger, triggerShape, position, orientation);
    }

    private void Consider(Collider trigger, RigidBodyShape triggerShape, in JVector position, in JQuaternion orientation, Collider other)
    {
        // A collider without a body or shape, or one no longer registered, has nothing to test.
        // The body's pose is used below because the shape was built in the body's frame.
        if (other.Body is not { } otherBody || other.Shape is not { } otherShape || !other.Registered)
            return;
        Test(trigger, triggerShape, position, orientation, other, otherShape, otherBody.Position, otherBody.Orientation);
    }

    private void Test(Collider trigger, RigidBodyShape triggerShape, in JVector triggerPosition, in JQuaternion triggerOrientation,
        Collider other, RigidBodyShape otherShape, in JVector otherPosition, in JQuaternion otherOrientation)
    {
        // The cheap rule check goes first, so pairs that may not report never reach the geometry
        // test.
        if (Admits(trigger, other) && Overlaps(triggerShape, triggerPosition, triggerOrientation, otherShape, otherPosition, otherOrientation))
            Confirm(trigger, other);
    }

    /// <summary>Whether the pair may report at all: not two static colliders, not parts of one body, layers not ignoring each other.</summary>
    private bool Admits(Collider trigger, Collider other)
    {
        // This holds even when a static collider is moved through its transform: a static trigger
        // swept over a static wall reports nothing.
        if (trigger.Owner is null && other.Owner is null)
            return false;
        if (trigger.Body is not null && trigger.Body == other.Body)
            return false;
        return LayersCollide(trigger.GameObject.Layer, other.GameObject.Layer);
    }

    /// <summary>Records that the pair overlaps in this step; a new pair queues its enter.</summary>
    private void Confirm(Collider trigger, Collider other)
    {
        int index = other.FindTouching(trigger);
        if (index >= 0)
        {
            // TriggerTouch is a struct, so the indexer returns a copy; the new stamp is lost
            // unless the copy is written back.
            var touch = other.Touching[index];
            touch.Step = _stepIndex;
            other.Touching[index] = touch;
            return;
        }

        // Both sides are recorded together: UpdateTriggers walks Inside to find exits and reads
        // the stamp from Touching.
        other.Touching.Add(new TriggerTouch(trigger, _stepIndex));
        trigger.Inside.Add(other);
        _enters.Add(new ColliderPair(trigger, other));
    }

    /// <summary>Exact overlap; a ball against a box (the common case: bodies in a basket's volume) is answered without the general solver.</summary>
    private static bool Overlaps(RigidBodyShape a, in JVector positionA, in JQuaternion orientationA,
        RigidBodyShape b, in JVector positionB, in JQuaternion orientationB)
    {
        // Either argument may be the ball. A bare ColliderSphereShape is centred on its frame, so
        // the position passed in is its centre; a sphere with an offset is wrapped in a
        // ColliderTransformedShape and goes to the general solver.
        if (b is ColliderSphereShape sphere && BoxPose(a, positionA, orientationA, out var center, out var rotation, out var half))
            return SphereInBox(positionB, sphere.Radius, center, rotation, half);
        if (a is ColliderSphereShape sphereA && BoxPose(b, positionB, orientationB, out center, out rotation, out half))
            return SphereInBox(positionA, sphereA.Radius, center, rotation, half);
        return NarrowPhase.Overlap(a, b, orientationA, orientationB, positionA, positionB);
    }

    private static bool BoxPose(RigidBodyShape shape, in JVector position, in JQuaternion orientation,
        out JVector center, out JQuaternion rotation, out JVector half)
    {
        switch (shape)
        {
            case ColliderBoxShape box:
                center = position;
                rotation = orientation;
                half = box.Size * 0.5f;
                return true;
            case ColliderTransformedShape { OriginalShape: BoxShape inner } transformed:
                // The translation is in the frame's space, so it is turned before it is added. A
                // frame at (1, 0, 0) turned 90 degrees about Y takes a translation of (0, 0, 2) to
                // a centre of (3, 0, 0). The rotation applies the box's own turn first, then the
                // frame's.
                center = position + JVector.Transform(transformed.Translation, orientation);
                rotation = orientation * JQuaternion.CreateFromMatrix(transformed.Transformation);
                half = inner.Size * 0.5f;
                return true;
            default:
                center = default;
                rotation = default;
                half = default;
                return false;
        }
    }

    private static bool SphereInBox(in JVector sphereCenter, float radius, in JVector boxCenter, in JQuaternion boxRotation, in JVector half)
    {
        // In the box's own frame, each of dx, dy and dz is how far the centre lies outside the box
        // on that axis, or 0 within it. With half sizes of 1 and a local centre of (1.5, 0, 1.5),
        // the squared distance is 0.5: radius 0.75 overlaps (0.5625), radius 0.5 does not (0.25).
        // Exact touching counts as overlap.
        var local = JVector.ConjugatedTransform(sphereCenter - boxCenter, boxRotation);
        float dx = MathF.Max(MathF.Abs(local.X) - half.X, 0f);
        float dy = MathF.Max(MathF.Abs(local.Y) - half.Y, 0f);
        float dz = MathF.Max(MathF.Abs(local.Z) - half.Z, 0f);
        return dx * dx + dy * dy + dz * dz <= radius * radius;
    }

    /// <summary>A collider leaving the world ends its overlaps: the exits go out with the next delivery, unless it was destroyed by then.</summary>
    private void ForgetOverlaps(Collider c)
    {
        foreach (var touch in c.Touching)
        {
            // Both loops change only the other side's list. The collider's own lists are cleared
            // after their loops, since changing a list while it is being enumerated throws.
            touch.Trigger.Inside.Remove(c);
            // Queued in _pendingExits rather than _exits, because exits are delivered before
            // enters: a direct entry could go out ahead of an enter still waiting for the same
            // pair.
            _pendingExits.Add(new ColliderPair(touch.Trigger, c));
        }

        c.Touching.Clear();
        foreach (var other in c.Inside)
        {
            int index = other.FindTouching(c);
            if (index >= 0)
                other.Touching.RemoveAt(index);
            _pendingExits.Add(new ColliderPair(c, other));
        }

        // An enter already queued for this step still goes out (unless the collider is destroyed by then), so every
        // delivered enter is followed by exactly one exit.
        c.Inside.Clear();
    }

    private void DeliverContacts()
    {
        // Exits go first, so a collider passing from one trigger straight into another leaves the
        // first before it enters the second. The loops index up to the current Count, so a queue
        // that grows during a callback does not break them.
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
            // The stored normal points from A's side to B's, while a receiver expects it to point
            // from the other collider towards itself, so A gets it negated and B as it is. The
            // velocity is A's minus B's, so it is B that gets it negated.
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
        // The hooks just called may have destroyed either collider, so both are checked again
        // before the other side is told.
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
        // _receivers works as a stack. If a hook leads to another delivery, the nested call adds
        // its entries after this one's and removes only those, so the outer loop finds its own
        // still in place. Receivers are collected before any is called because a hook may change
        // the object's component list.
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
                // Checked again before each call, because an earlier receiver's hook may have
                // disabled or destroyed this component, its object or the other collider.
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
                    // With CatchHookExceptions on, a failing hook is logged and the remaining
                    // receivers still get their call. With it off, the exception passes to the
                    // caller, and the finally block still removes this call's entries.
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
        // A static collider has no owner and passes here; otherwise the owning body and its object
        // must be alive as well, since hooks may reach them through the collider.
        return c.Owner is not { } owner || !(owner.IsDestroyed || owner.GameObject.IsDestroyed || owner.GameObject.IsDestroyPending);
    }

    private readonly record struct CollisionEvent(Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    /// <summary>A trigger and what it overlaps (for two triggers, the one with the lower id first).</summary>
    private readonly struct ColliderPair(Collider a, Collider b)
    {
        public Collider A { get; } = a;

        public Collider B { get; } = b;
    }

    /// <summary>
    /// The last three values mean something only when IsBox is true; BoxPose leaves them at default
    /// for other shapes.
    /// </summary>
    private readonly record struct TriggerPose(
        Collider Trigger, JVector Position, JQuaternion Orientation, JBoundingBox Box,
        bool IsBox, JVector BoxCenter, JQuaternion BoxRotation, JVector Half);

    /// <summary>A moving sphere collider centred on its body: what the still-trigger loop needs, packed.</summary>
    private readonly record struct MovingBall(Collider Collider, JVector Center, float Radius);

    /// <summary>
    /// The struct holds a reference to the caller's list, so hits reach that list even if the sink
    /// itself is copied.
    /// </summary>
    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
