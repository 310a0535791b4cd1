/*
 * Keeps rope particles out of colliders and lists the ones that touch. BeforePhysicsStep calls
 * FindCandidates once, after the attachments are bound and the bodies gathered, to collect
 * particle and shape pairs into _candidates. Simulate then calls SolveContacts in each substep,
 * which works only from those stored contact planes and runs no new shape queries. FinishContacts
 * comes last and measures the same pairs against the real shapes to fill _contacts. SignedDistance
 * serves both the search and the final measurement, while _near and _treeHits are scratch lists
 * refilled for each rope.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Ropes;

public sealed partial class RopeSolver
{
    /// <summary>A particle close enough to a collider to touch it during the step, found once per step.</summary>
    private struct Candidate
    {
        public RopeActor Rope;
        public int Particle;
        public Collider Collider;
        public RigidBodyShape Shape;
        /// <summary>
        /// Index into _bodies, or -1 for triggers and static bodies. With -1, Point and Normal are
        /// in world space and the collider takes no push.
        /// </summary>
        public int Proxy;
        public bool Trigger;

        /// <summary>Nearest surface point and outward normal at the step's start, in the proxy body's frame when there is one.</summary>
        public Vector3 Point, Normal;
    }

    /// <summary>A shape near one rope this step.</summary>
    private struct NearShape
    {
        public Collider Collider;
        public RigidBodyShape Shape;
        public JBoundingBox Box;
        public bool Trigger;
    }

    /// <summary>A point (a tiny ball, so the penetration solver has volume to work with) for Jitter's distance queries.</summary>
    private readonly struct ParticleSupport : ISupportMappable
    {
        public const float Radius = 1e-3f;

        public void SupportMap(in JVector direction, out JVector result)
        {
            // A zero direction would divide by zero, so it gets the centre of the ball instead.
            float length = direction.Length();
            result = length > 1e-12f ? direction * (Radius / length) : JVector.Zero;
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    private readonly List<Candidate> _candidates = new();
    private readonly List<NearShape> _near = new();
    private readonly List<IDynamicTreeProxy> _treeHits = new();

    /// <summary>
    /// Needs the bodies gathered first, because it asks ProxyFor for indices and reads poses from
    /// _bodies. Pairs not found here cannot collide later in the step, so the search has to cover
    /// the distance a particle may travel in the whole of dt.
    /// </summary>
    private void FindCandidates(float dt)
    {
        _candidates.Clear();
        var physics = Runtime.Physics;
        var tree = physics.JitterWorld.DynamicTree;
        var triggers = physics.Triggers;
        foreach (var rope in _ropes)
        {
            if (rope.ParticleCount == 0)
                continue;
            // Largest radius plus travel of any particle in the rope. For example, radius 0.05 at
            // speed 3 with dt 1/60 gives 0.1, before collisionMargin is added.
            float reach = 0f;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < rope.ParticleCount; i++)
            {
                min = Vector3.Min(min, rope.X[i]);
                max = Vector3.Max(max, rope.X[i]);
                reach = MathF.Max(reach, rope.Radius[i] + rope.V[i].Length() * dt);
            }

            reach += collisionMargin;
            var box = new JBoundingBox((min - new Vector3(reach)).ToJ(), (max + new Vector3(reach)).ToJ());
            _near.Clear();
            _treeHits.Clear();
            var sink = new HitSink(_treeHits);
            tree.Query(ref sink, in box);
            foreach (var proxy in _treeHits)
            {
                // Shapes that do not implement IColliderShape have no collider to report and are
                // dropped here.
                if (proxy is RigidBodyShape shape and IColliderShape cs && cs.Collider.Registered && !Ignores(rope, cs.Collider, shape.RigidBody))
                    _near.Add(new NearShape { Collider = cs.Collider, Shape = shape, Box = proxy.WorldBoundingBox });
            }

            // Triggers are taken from their own list, not from the tree query, so their boxes are
            // computed and compared here. There is no body to pass to Ignores, which leaves only
            // its transform test.
            foreach (var trigger in triggers)
            {
                if (trigger.Shape is not { } shape || Ignores(rope, trigger, null))
                    continue;
                trigger.FramePose(out var position, out var orientation);
                shape.CalculateBoundingBox(orientation, position, out var triggerBox);
                if (!JBoundingBox.Disjoint(box, triggerBox))
                    _near.Add(new NearShape { Collider = trigger, Shape = shape, Box = triggerBox, Trigger = true });
            }

            if (_near.Count == 0)
                continue;
            for (int i = 0; i < rope.ParticleCount; i++)
            {
                // Attachments decide where these particles go. A contact would pull against them,
                // and for a pinned particle Integrate overwrites the position anyway.
                if (rope.Pinned[i] || IsHeldByBody(rope, i))
                    continue;
                var x = rope.X[i];
                float r = rope.Radius[i];
                // The same reach as above, but for this particle alone, so a slow particle in a
                // fast rope gets fewer candidates.
                float margin = r + rope.V[i].Length() * dt + collisionMargin;
                var particleBox = new JBoundingBox((x - new Vector3(margin)).ToJ(), (x + new Vector3(margin)).ToJ());
                // One particle can yield several candidates, one for each shape in reach, as in a
                // corner between two walls.
                foreach (var near in _near)
                {
                    if (JBoundingBox.Disjoint(particleBox, near.Box))
                        continue;
                    Pose(near, out var position, out var orientation);
                    if (!SignedDistance(near.Shape, position, orientation, x, out float distance, out var point, out var normal) || distance - r > margin - r)
                        continue;
                    var candidate = new Candidate
                    {
                        Rope = rope, Particle = i, Collider = near.Collider, Shape = near.Shape, Proxy = -1, Trigger = near.Trigger,
                        Point = point, Normal = normal,
                    };
                    var body = near.Shape.RigidBody;
                    if (!near.Trigger && body is not null && body.MotionType != MotionType.Static)
                    {
                        candidate.Proxy = ProxyFor(body);
                        var b = _bodies[candidate.Proxy];
                        var inverse = Quaternion.Inverse(b.Q);
                        // Stored relative to the body, so the contact plane moves and turns with
                        // it through the substeps. The normal is a direction and is only rotated,
                        // never shifted.
                        candidate.Point = Vector3.Transform(point - b.X, inverse);
                        candidate.Normal = Vector3.Transform(normal, inverse);
                    }

                    _candidates.Add(candidate);
                }
            }
        }
    }

    private void SolveContacts()
    {
        // Spans give references into the lists' own storage, so neither list may grow or shrink
        // during this loop.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_candidates);
        var bodies = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bodies);
        for (int k = 0; k < span.Length; k++)
        {
            ref var c = ref span[k];
            // Triggers never push. They stay in the list only so that FinishContacts can report
            // them.
            if (c.Trigger)
                continue;
            var rope = c.Rope;
            int p = c.Particle;
            Vector3 point = c.Point, normal = c.Normal;
            if (c.Proxy >= 0)
            {
                ref var b = ref bodies[c.Proxy];
                point = b.WorldPoint(c.Point);
                normal = Vector3.Transform(c.Normal, b.Q);
            }

            // Measured to the flat plane through the stored point, not to the shape itself. A
            // centre 0.03 above the plane with radius 0.05 gives a gap of -0.02.
            float gap = Vector3.Dot(rope.X[p] - point, normal) - rope.Radius[p];
            if (gap >= 0f)
                continue;
            float wp = rope.InvMass[p];
            float wb = c.Proxy >= 0 ? bodies[c.Proxy].InverseMassAlong(point - bodies[c.Proxy].X, normal) : 0f;
            // Splits the correction by inverse mass. With gap -0.02, wp 1 and wb 0 the particle
            // moves the full 0.02; with wb 1 lambda is 0.01, and the particle and body share the
            // correction equally.
            float lambda = -gap / (wp + wb);
            rope.X[p] += wp * lambda * normal;
            if (c.Proxy >= 0)
                bodies[c.Proxy].Push(-lambda * normal, point);

            // Friction: give back part of the sideways travel of this substep.
            var travel = rope.X[p] - rope.Previous[p];
            var sideways = travel - Vector3.Dot(travel, normal) * normal;
            // UpdateVelocities derives speed from positions, so moving the particle back also
            // slows it. At friction 0.3, a sideways slide of 0.01 loses 0.003 per contact in this
            // substep.
            rope.X[p] -= sideways * Math.Clamp(friction, 0f, 1f);
        }
    }

    /// <summary>Measures every candidate again at the particles' final positions and lists the ones that touch.</summary>
    private void FinishContacts()
    {
        _contacts.Clear();
        foreach (var c in _candidates)
        {
            // TearOverstretched has called RaiseTorn since the candidates were found, so a
            // collider may have gone in the meantime.
            if (c.Collider.IsDestroyed || !c.Collider.Registered || c.Shape is null)
                continue;
            var x = c.Rope.X[c.Particle];
            JVector position;
            JQuaternion orientation;
            // The rigid bodies have not stepped yet. The proxy holds the pose reached by the
            // substeps, which is the one the particles were solved against.
            if (c.Proxy >= 0)
            {
                var b = _bodies[c.Proxy];
                position = b.X.ToJ();
                orientation = b.Q.ToJ();
            }
            else
            {
                // Box is left unset because Pose does not read it.
                Pose(new NearShape { Collider = c.Collider, Shape = c.Shape, Trigger = c.Trigger }, out position, out orientation);
            }

            if (!SignedDistance(c.Shape, position, orientation, x, out float distance, out var point, out var normal))
                continue;
            // From here on the distance is the gap from the particle's surface. Contacts are
            // listed below collisionMargin, so a listed particle may still be slightly clear of
            // the collider.
            distance -= c.Rope.Radius[c.Particle];
            if (distance >= collisionMargin)
                continue;
            // The particle number is solver-wide: particle 3 of a rope with offset 41 is reported
            // as 44.
            _contacts.Add(new RopeContact(distance, c.Rope.SolverOffset + c.Particle, ColliderWorld.IndexOf(c.Collider), point, normal));
        }
    }

    /// <summary>
    /// A shape that is not a trigger must have a rigid body, since its pose is read from there.
    /// </summary>
    private static void Pose(in NearShape near, out JVector position, out JQuaternion orientation)
    {
        if (near.Trigger)
        {
            near.Collider.FramePose(out position, out orientation);
            return;
        }

        var body = near.Shape.RigidBody;
        position = body.Position;
        orientation = body.Orientation;
    }

    /// <summary>Distance from <paramref name="x"/> to the shape's surface (negative inside), with the nearest surface point and the outward normal there.</summary>
    private static bool SignedDistance(RigidBodyShape shape, in JVector position, in JQuaternion orientation, Vector3 x, out float distance,
        out Vector3 point, out Vector3 normal)
    {
        var support = new ParticleSupport();
        var at = x.ToJ();
        var identity = JQuaternion.Identity;
        // Succeeds only while the ball and the shape are apart. When they overlap, the penetration
        // query below takes over.
        if (NarrowPhase.Distance(support, shape, identity, orientation, at, position, out _, out var pointB, out _, out float separation))
        {
            point = pointB.ToV();
            var d = x - point;
            float length = d.Length();
            // With the particle almost on the surface the direction is lost in rounding, so up is
            // used rather than dividing by nearly zero.
            normal = length > 1e-9f ? d / length : Vector3.UnitY;
            distance = separation - ParticleSupport.Radius;
            return true;
        }

        if (NarrowPhase.MprEpa(support, shape, identity, orientation, at, position, out _, out pointB, out var n, out float penetration))
        {
            // The normal points from the particle into the shape; outward is the other way.
            normal = -n.ToV();
            if (normal.LengthSquared() < 1e-12f)
                normal = Vector3.UnitY;
            else
                normal = Vector3.Normalize(normal);
            point = pointB.ToV();
            distance = -penetration - ParticleSupport.Radius;
            return true;
        }

        // Neither query gave an answer. The outputs are only fillers, and both callers skip the
        // pair on false.
        distance = 0f;
        point = x;
        normal = Vector3.UnitY;
        return false;
    }

    /// <summary>
    /// Matches any entry in rope.Attachments, whether or not it has a Body. BindAttachments refills
    /// that list earlier in the step with the active, bound ones.
    /// </summary>
    private static bool IsHeldByBody(RopeActor rope, int particle)
    {
        foreach (var a in rope.Attachments)
        {
            if (a.Particle == particle)
                return true;
        }

        return false;
    }

    /// <summary>A rope passes through what it is fixed to: its targets' objects, what they sit on and hang below, and attached bodies.</summary>
    private static bool Ignores(RopeActor rope, Collider collider, RigidBody? body)
    {
        var ct = collider.Transform;
        foreach (var a in rope.Attachments)
        {
            // The pattern requires a held body, so a null body argument never matches here.
            if (a.Body?.Body is { } held && ReferenceEquals(held, body))
                return true;
            var target = a.target;
            // Tested both ways, so a rope tied to a hook under a crate ignores the crate's
            // collider, and one tied to the crate ignores a collider on the hook.
            if (target is not null && (target.IsChildOf(ct) || ct.IsChildOf(target)))
                return true;
        }

        return false;
    }

    /// <summary>
    /// The struct holds only a reference to the list, so hits land in _treeHits even if the sink is
    /// copied.
    /// </summary>
    private readonly struct HitSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
