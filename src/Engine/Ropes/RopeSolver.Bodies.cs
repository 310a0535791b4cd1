using System.Numerics;
using Engine.Physics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Ropes;

public sealed partial class RopeSolver
{
    /// <summary>
    /// A rigid body as the ropes see it during one step: moved through the substeps with the particles, so a crate
    /// and the rope holding it pull on each other within the step. What the ropes changed of its velocity goes to
    /// the body afterwards.
    /// </summary>
    private struct BodyProxy
    {
        public RigidBody Body;
        public Vector3 X, SubstepX, V, StartV;
        public Quaternion Q, SubstepQ, StartQ;
        public Vector3 W, StartW;
        public Vector3 InvMass;
        public JSymmetricMatrix InvInertia;
        public bool Gravity;
        public bool Moved;

        public readonly bool IsMovable => InvMass != Vector3.Zero;

        /// <summary>Inverse mass seen by a push along <paramref name="n"/> at offset <paramref name="r"/> from the centre.</summary>
        public readonly float InverseMassAlong(Vector3 r, Vector3 n)
        {
            if (!IsMovable)
                return 0f;
            var rn = Vector3.Cross(r, n);
            var angular = JVector.Transform(rn.ToJ(), InvInertia).ToV();
            return n.X * n.X * InvMass.X + n.Y * n.Y * InvMass.Y + n.Z * n.Z * InvMass.Z + Vector3.Dot(rn, angular);
        }

        /// <summary>Moves the body by a positional impulse <paramref name="p"/> at world point <paramref name="at"/>.</summary>
        public void Push(Vector3 p, Vector3 at)
        {
            if (!IsMovable)
                return;
            X += p * InvMass;
            var turn = JVector.Transform(Vector3.Cross(at - X, p).ToJ(), InvInertia).ToV();
            Q = Quaternion.Normalize(Q + (new Quaternion(turn, 0f) * Q) * 0.5f);
            Moved = true;
        }

        public readonly Vector3 WorldPoint(Vector3 local) => X + Vector3.Transform(local, Q);
    }

    private readonly List<BodyProxy> _bodies = new();
    private readonly Dictionary<RigidBody, int> _bodyIndex = new(ReferenceEqualityComparer.Instance);

    private void GatherBodies()
    {
        _bodies.Clear();
        _bodyIndex.Clear();
        foreach (var rope in _ropes)
        {
            foreach (var a in rope.Attachments)
                a.Proxy = a.Body?.Body is { } body ? ProxyFor(body) : -1;
        }
    }

    private int ProxyFor(RigidBody body)
    {
        if (_bodyIndex.TryGetValue(body, out int index))
            return index;
        ref readonly var data = ref body.Data;
        bool moving = body.MotionType == MotionType.Dynamic;
        var proxy = new BodyProxy
        {
            Body = body,
            X = body.Position.ToV(),
            V = body.Velocity.ToV(),
            Q = body.Orientation.ToQ(),
            W = body.AngularVelocity.ToV(),
            InvMass = moving ? data.InverseMassVector.ToV() : Vector3.Zero,
            InvInertia = moving ? data.InverseInertiaWorld : default,
            Gravity = moving && body.AffectedByGravity,
        };
        proxy.StartV = proxy.V;
        proxy.StartW = proxy.W;
        proxy.StartQ = proxy.Q;
        index = _bodies.Count;
        _bodies.Add(proxy);
        _bodyIndex.Add(body, index);
        return index;
    }

    private void BeginBodySubstep(float h, Vector3 gravity)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bodies);
        for (int i = 0; i < span.Length; i++)
        {
            ref var b = ref span[i];
            if (b.Gravity)
                b.V += gravity * h;
            b.SubstepX = b.X;
            b.SubstepQ = b.Q;
            b.X += b.V * h;
            var w = b.W;
            if (w != Vector3.Zero)
                b.Q = Quaternion.Normalize(b.Q + (new Quaternion(w, 0f) * b.Q) * (0.5f * h));
        }
    }

    private void EndBodySubstep(float h)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bodies);
        for (int i = 0; i < span.Length; i++)
        {
            ref var b = ref span[i];
            if (!b.IsMovable)
                continue;
            b.V = (b.X - b.SubstepX) / h;
            var dq = b.Q * Quaternion.Inverse(b.SubstepQ);
            var w = new Vector3(dq.X, dq.Y, dq.Z) * (2f / h);
            b.W = dq.W >= 0f ? w : -w;
        }
    }

    /// <summary>Gives each body what the ropes did to it, as a change of velocity on top of gravity's.</summary>
    private void ApplyBodyChanges(float dt)
    {
        var gravity = Runtime.Physics.Gravity;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bodies);
        for (int i = 0; i < span.Length; i++)
        {
            ref var b = ref span[i];
            if (!b.IsMovable || !b.Moved)
                continue;
            var free = b.StartV + (b.Gravity ? gravity * dt : Vector3.Zero);
            var dv = b.V - free;
            var dw = b.W - b.StartW;
            b.Body.Velocity = (b.Body.Velocity.ToV() + dv).ToJ();
            b.Body.AngularVelocity = (b.Body.AngularVelocity.ToV() + dw).ToJ();
            b.Body.SetActivationState(true);
        }
    }
}
