using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;

namespace Engine.Characters;

/// <summary>How the ragdoll's bodies take part in the simulation.</summary>
public enum PuppetMode
{
    /// <summary>Dynamic bodies: while alive they are driven towards the animated pose, so they collide and can be pushed.</summary>
    Active = 0,

    /// <summary>While alive the bodies are kinematic and sit exactly on the animated pose (they push, nothing pushes them).</summary>
    Kinematic = 1,

    /// <summary>No bodies at all: the animation alone moves the character.</summary>
    Disabled = 2,
}

public enum PuppetState
{
    /// <summary>The bodies follow the animation.</summary>
    Alive = 0,

    /// <summary>The pose is released: the bodies fall limp under gravity, keeping their momentum, and the bones follow them.</summary>
    Dead = 1,

    /// <summary>The bodies are held where they are and the bones stay with them.</summary>
    Frozen = 2,
}

/// <summary>A bone of the animated skeleton and the ragdoll body that stands for it.</summary>
[Serializable]
public sealed class PuppetMuscle
{
    public Transform? bone;

    public Rigidbody? body;

    [NonSerialized] internal Vector3 LastPosition;
    [NonSerialized] internal Quaternion LastRotation = Quaternion.Identity;
    [NonSerialized] internal Vector3 Velocity;
    [NonSerialized] internal Vector3 AngularVelocity;
    [NonSerialized] internal bool Tracked;
}

/// <summary>
/// Couples an animated skeleton with a ragdoll: one <see cref="Rigidbody"/> per limb (with its collider, joined to its
/// parent limb by a <see cref="CharacterJoint"/>) placed on the limb's bone. Each body sits exactly on its bone's
/// pose, so switching between following the animation and being followed by it never makes the character pop.
/// List the muscles parents first. The bodies' colliders ignore the colliders on this object and above it (a
/// character's own capsule) and, unless <see cref="internalCollisions"/> is on, each other.
/// </summary>
public sealed class RagdollPuppet : Component
{
    public PuppetMuscle[] muscles = [];

    /// <summary>The player whose pose the puppet follows; null looks on this object.</summary>
    public AnimationPlayer? animationPlayer;

    /// <summary>Active and alive: the share of the gap to the animated pose each body closes per step (1 = stiff, lower = softer and easier to push).</summary>
    public float muscleStrength = 0.6f;

    /// <summary>Whether limbs of this ragdoll collide with each other (joined limbs never do). Off keeps limbs that overlap in the pose from fighting.</summary>
    public bool internalCollisions;

    /// <summary>More colliders the ragdoll passes through.</summary>
    public Collider[] ignoreCollisionsWith = [];

    [Serialized]
    private PuppetMode mode = PuppetMode.Kinematic;

    [Serialized]
    private PuppetState state = PuppetState.Alive;

    private readonly List<Rigidbody> _bodies = new();
    private readonly List<(Collider A, Collider B)> _ignored = new();
    private bool _started;

    public PuppetMode Mode
    {
        get => mode;
        set
        {
            if (mode == value && _started)
                return;
            var from = mode;
            mode = value;
            if (_started)
                Apply(from, state);
        }
    }

    public PuppetState State
    {
        get => state;
        set
        {
            if (state == value && _started)
                return;
            var from = state;
            state = value;
            if (_started)
                Apply(mode, from);
        }
    }

    public bool IsAlive => state == PuppetState.Alive;

    /// <summary>The ragdoll's bodies, in muscle order.</summary>
    public IReadOnlyList<Rigidbody> Bodies
    {
        get
        {
            if (_bodies.Count == 0)
                CollectBodies();
            return _bodies;
        }
    }

    /// <summary>Pushes every body of the ragdoll by <paramref name="impulse"/> (bodies that are not dynamic ignore it).</summary>
    public void AddImpulse(Vector3 impulse)
    {
        foreach (var body in Bodies)
            body.AddForce(impulse, ForceMode.Impulse);
    }

    protected internal override void Awake()
    {
        animationPlayer ??= GetComponent<AnimationPlayer>();
        CollectBodies();
    }

    protected internal override void Start()
    {
        // Bodies start on the bind pose, so the joints are built around it.
        foreach (var m in muscles)
        {
            if (m.bone is null || m.body is null)
                continue;
            Runtime.Physics.Place(m.body, m.bone.Position, m.bone.Rotation);
            m.LastPosition = m.bone.Position;
            m.LastRotation = m.bone.Rotation;
            m.Tracked = true;
        }

        IgnoreOwnColliders();
        Runtime.Physics.SyncTransforms();
        _started = true;
        Apply(mode, state);
    }

    protected internal override void OnEnable() => PuppetRenderSystem.Of(Runtime).Add(this);

    protected internal override void OnDisable() => PuppetRenderSystem.Of(Runtime).Remove(this);

    /// <summary>Just before drawing: a limp or frozen ragdoll's bones take the bodies' interpolated poses, so it moves smoothly at any frame rate.</summary>
    internal void BeforeRender()
    {
        if (_started && state != PuppetState.Alive && mode != PuppetMode.Disabled && Runtime.Physics.Interpolation)
            FollowBodies();
    }

    protected internal override void FixedUpdate()
    {
        if (mode != PuppetMode.Active || state != PuppetState.Alive)
            return;
        float dt = Runtime.Clock.FixedDeltaTime;
        float k = Math.Clamp(muscleStrength, 0f, 1f);
        foreach (var m in muscles)
        {
            if (m.bone is null || m.body is not { } body)
                continue;
            var wantV = (m.bone.Position - body.position) / dt;
            var wantW = MathUtil.AngularVelocity(body.rotation, m.bone.Rotation, dt);
            body.velocity = Vector3.Lerp(body.velocity, wantV, k);
            body.angularVelocity = Vector3.Lerp(body.angularVelocity, wantW, k);
        }
    }

    protected internal override void LateUpdate()
    {
        if (mode == PuppetMode.Disabled)
            return;
        if (state == PuppetState.Alive)
        {
            TrackPose(Runtime.Clock.DeltaTime);
            if (mode == PuppetMode.Kinematic)
            {
                foreach (var m in muscles)
                {
                    if (m.bone is not null && m.body is not null)
                        m.body.Transform.SetPositionAndRotation(m.bone.Position, m.bone.Rotation);
                }
            }

            return;
        }

        FollowBodies();
    }

    /// <summary>Bones take the bodies' poses, parents first.</summary>
    private void FollowBodies()
    {
        foreach (var m in muscles)
        {
            if (m.bone is not null && m.body is { } body)
                m.bone.SetPositionAndRotation(body.Transform.Position, body.Transform.Rotation);
        }
    }

    /// <summary>Remembers how fast each bone moves, so a body let go mid-swing keeps going.</summary>
    private void TrackPose(float dt)
    {
        foreach (var m in muscles)
        {
            if (m.bone is null)
                continue;
            var p = m.bone.Position;
            var q = m.bone.Rotation;
            if (m.Tracked && dt > 0f)
            {
                m.Velocity = (p - m.LastPosition) / dt;
                m.AngularVelocity = MathUtil.AngularVelocity(m.LastRotation, q, dt);
            }

            m.LastPosition = p;
            m.LastRotation = q;
            m.Tracked = true;
        }
    }

    private void Apply(PuppetMode fromMode, PuppetState fromState)
    {
        if (state != PuppetState.Alive && mode == PuppetMode.Disabled)
            mode = PuppetMode.Active; // a ragdoll without bodies cannot fall or hold still

        bool physicsOn = mode != PuppetMode.Disabled;
        if (animationPlayer is not null)
            animationPlayer.ApplyPose = state == PuppetState.Alive;

        bool wasAliveKinematic = fromState == PuppetState.Alive && fromMode == PuppetMode.Kinematic;
        bool wasOff = fromMode == PuppetMode.Disabled;
        foreach (var m in muscles)
        {
            if (m.body is not { } body)
                continue;
            if (body.GameObject.ActiveSelf != physicsOn)
                body.GameObject.SetActive(physicsOn);
            if (!physicsOn)
                continue;

            bool dynamic = state == PuppetState.Dead || (state == PuppetState.Alive && mode == PuppetMode.Active);
            bool wasDynamic = !wasOff && (fromState == PuppetState.Dead || (fromState == PuppetState.Alive && fromMode == PuppetMode.Active));
            if (state != PuppetState.Frozen && m.bone is not null && (fromState == PuppetState.Alive || wasOff))
            {
                // Let go exactly where the limb is this frame, moving as it moved.
                Runtime.Physics.Place(body, m.bone.Position, m.bone.Rotation);
            }

            body.isKinematic = !dynamic;
            body.useGravity = state == PuppetState.Dead;
            if (dynamic && !wasDynamic)
            {
                body.velocity = wasAliveKinematic || wasOff ? m.Velocity : Vector3.Zero;
                body.angularVelocity = wasAliveKinematic || wasOff ? m.AngularVelocity : Vector3.Zero;
            }
            else if (!dynamic)
            {
                body.velocity = Vector3.Zero;
                body.angularVelocity = Vector3.Zero;
            }

            body.WakeUp();
        }
    }

    private void CollectBodies()
    {
        _bodies.Clear();
        foreach (var m in muscles)
        {
            if (m.body is not null)
                _bodies.Add(m.body);
        }
    }

    private void IgnoreOwnColliders()
    {
        var own = new List<Collider>();
        for (var t = Transform; t is not null; t = t.Parent)
            t.GameObject.GetComponents(own);
        own.AddRange(ignoreCollisionsWith);
        var limbs = new List<Collider>();
        foreach (var m in muscles)
        {
            if (m.body is not null)
                m.body.GameObject.GetComponents(limbs);
        }

        foreach (var a in own)
        {
            if (a is null || a.isTrigger)
                continue;
            foreach (var b in limbs)
                Ignore(a, b);
        }

        if (internalCollisions)
            return;
        for (int i = 0; i < limbs.Count; i++)
        {
            for (int k = i + 1; k < limbs.Count; k++)
                Ignore(limbs[i], limbs[k]);
        }
    }

    private void Ignore(Collider a, Collider b)
    {
        Runtime.Physics.IgnoreCollision(a, b);
        _ignored.Add((a, b));
    }

    protected internal override void OnDestroy()
    {
        // The pairs would outlive the colliders (and keep the broad-phase filter busy) level after level.
        foreach (var (a, b) in _ignored)
            Runtime.Physics.IgnoreCollision(a, b, ignore: false);
        _ignored.Clear();
    }
}

/// <summary>Runs after the physics world has placed bodies between their last two steps for drawing.</summary>
internal sealed class PuppetRenderSystem : ComponentFrameSystem<RagdollPuppet>
{
    private PuppetRenderSystem(Runtime runtime)
        : base(AfterPhysicsInterpolation(runtime), FramePhase.Render)
    {
    }

    public static PuppetRenderSystem Of(Runtime runtime) => runtime.GetOrAddFeature(static rt => new PuppetRenderSystem(rt));

    protected override void Run(RagdollPuppet puppet, float deltaTime) => puppet.BeforeRender();
}
