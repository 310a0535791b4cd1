using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The runtime's physics: a Jitter2 world stepped once per fixed step. Each step it
/// <list type="number">
/// <item>takes in components added or removed since the last step and authored fields that changed;</item>
/// <item>moves bodies whose transforms game code moved (a dynamic body is placed there, a kinematic one is swept there
/// during the step so it pushes what it meets; static colliders are placed there);</item>
/// <item>steps the step listeners (the rope solver), which hand their pull on bodies over as velocity changes;</item>
/// <item>steps the simulation (on Jitter's workers when <see cref="Multithreaded"/> and enough bodies are awake);</item>
/// <item>writes the poses of moving bodies back into their transforms;</item>
/// <item>finds trigger overlaps and new collisions and calls the contact hooks on the main thread;</item>
/// <item>lets the step listeners report what they found during the step (rope contacts).</item>
/// </list>
/// Render interpolation: with <see cref="Interpolation"/> on, a render-phase system places interpolating bodies
/// between their last two simulated poses just before drawing, and the next frame's input phase puts the simulated
/// pose back, so game code only ever sees simulated poses.
/// <para>
/// Contacts go to the components of the collider's object and of its body's object, enabled ones only. A trigger
/// pair gets one enter and one exit per overlap, sleeping bodies included (an overlap nothing moved in keeps its
/// answer). A collider disabled or deactivated inside a trigger ends its overlaps: both sides get the exit with the
/// next step. A destroyed one gets nothing more: no callback ever sees a destroyed object, or one waiting to be
/// destroyed at the end of the frame. Collision enter comes once per pair of colliders that start touching.
/// Destroying or disabling anything inside a callback is safe.
/// </para>
/// <para>
/// Ray casts first take in transform moves of static colliders and dynamic bodies. A kinematic body moved by its
/// transform is swept there during the next step (that sweep is what makes it push), so until then queries see it
/// where it was.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem, IDisposable
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerTable.IgnoreRaycast);

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _posed = new();
    private readonly List<Collider> _moving = new();
    private readonly List<Collider> _below = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Joint> _pendingJoints = new();
    private readonly List<Rigidbody> _restore = new();
    private readonly List<Joint> _jointScratch = new();
    private readonly List<IPhysicsStepListener> _listeners = new();
    private readonly Dictionary<ulong, Collider> _byShapeId = new();
    private readonly uint[] _ignoreLayers = new uint[LayerTable.Count];
    private readonly Stopwatch _stopwatch = new();
    private readonly LayerFilter _layerFilter;
    private int _nextColliderId;
    /// <summary>Index of the step being prepared or taken; moves and poses are stamped with it.</summary>
    private long _stepIndex;
    private bool _disposed;

    public PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World();
        _layerFilter = new LayerFilter(this);
        Interpolation = !runtime.IsHeadless;
        _rayPre = RayPreFilter;
        runtime.AddFixedSystem(this);
        runtime.AddSystem(FramePhase.Render, new InterpolateSystem(this));
        runtime.AddSystem(FramePhase.Input, new RestoreSystem(this));
        runtime.AddSystem(FramePhase.ContainerTicks, new ParkWorkersSystem(this));
    }

    /// <summary>Acceleration of every body that uses gravity. Default (0, -9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>
    /// Solves in a repeatable order, so a scene stepped with the same inputs gives bit-identical results in any run
    /// (replays, golden tests). Slower; off by default.
    /// </summary>
    public bool Deterministic
    {
        get => _world.SolveMode == SolveMode.Deterministic;
        set => _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>
    /// Step on Jitter's worker threads once enough bodies are awake (default). Contact hooks run on the main thread
    /// either way.
    /// </summary>
    public bool Multithreaded { get; set; } = true;

    /// <summary>
    /// Awake bodies from which a step runs on the workers. Below it a step takes about as long on the main thread
    /// (bench <c>physics-threads</c>: 64 balls 0.11 ms alone, 0.07 to 0.12 ms on the workers), while the workers burn
    /// ten times the CPU time spinning through it.
    /// </summary>
    public int MultithreadedBodyThreshold { get; set; } = 128;

    /// <summary>Draw interpolating bodies between steps. On by default with a window, off headless.</summary>
    public bool Interpolation { get; set; }

    /// <summary>Whether ray casts report trigger colliders unless a query says otherwise. Default true.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Solver iterations per substep (default 6) and velocity relaxation iterations (default 4).</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = value;
    }

    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = value;
    }

    /// <summary>Whether resting bodies may fall asleep (default true).</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    public int BodyCount => _bodies.Count;

    public int AwakeBodyCount => _world.RigidBodies.ActiveCount;

    public int ColliderCount => _colliders.Count;

    /// <summary>Wall time of the last fixed step's simulation alone, in milliseconds (debug overlay).</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Bytes the engine's side of the fixed steps (sync, write-back, triggers, contact hooks, not Jitter's solver) allocated on the main thread so far.</summary>
    public long LayerAllocatedBytes { get; private set; }

    /// <summary>Fixed steps taken so far.</summary>
    public long StepCount => _stepIndex;

    internal World JitterWorld => _world;

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (and not trigger each other).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _ignoreLayers[a] |= 1u << b;
            _ignoreLayers[b] |= 1u << a;
        }
        else
        {
            _ignoreLayers[a] &= ~(1u << b);
            _ignoreLayers[b] &= ~(1u << a);
        }

        // The filter runs for every close pair every step: only pay for it when some layers ignore each other.
        bool any = false;
        foreach (uint mask in _ignoreLayers)
            any |= mask != 0;
        _layersIgnored = any;
        UpdateBroadPhaseFilter();
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_ignoreLayers[a] & (1u << b)) != 0;
    }

    /// <summary>
    /// While true the fixed-step loop leaves the world alone: bodies, joints, step listeners (ropes) and triggers hold
    /// still where they are, and a body drawn between steps stays at its last step's pose. Direct
    /// <see cref="Simulate"/> calls still step.
    /// </summary>
    public bool Paused { get; set; }

    public void FixedStep(Runtime runtime, float deltaTime)
    {
        if (!Paused)
            Simulate(deltaTime);
    }

    /// <summary>One step of <paramref name="deltaTime"/> seconds with contact delivery (the fixed-step loop calls this).</summary>
    public void Simulate(float deltaTime)
    {
        if (_disposed || deltaTime <= 0f)
            return;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        SyncTransforms(deltaTime, consumeMoves: true);

        // A few awake bodies step as fast on this thread as on the workers, at a tenth of the CPU time. Once on the
        // workers, keep them spinning while steps follow each other (catch-up frames, replays, benchmarks); the frame
        // system below parks them once the frame's steps are done, so nothing spins between frames.
        bool threads = Multithreaded && _world.RigidBodies.ActiveCount >= MultithreadedBodyThreshold;
        if (threads && _world.ThreadModel != World.ThreadModelType.Persistent)
            _world.ThreadModel = World.ThreadModelType.Persistent;

        for (int i = 0; i < _listeners.Count; i++)
            _listeners[i].BeforePhysicsStep(deltaTime);

        long a1 = GC.GetAllocatedBytesForCurrentThread();
        _stopwatch.Restart();
        _world.Step(deltaTime, threads);
        _stopwatch.Stop();
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        LastStepMilliseconds = _stopwatch.Elapsed.TotalMilliseconds;

        WriteBack();
        CheckJointBreaks(deltaTime);
        UpdateTriggers();

        // Marks made from here on (callbacks, queries, game code) belong to the next step.
        _stepIndex++;
        DeliverContacts();
        for (int i = 0; i < _listeners.Count; i++)
            _listeners[i].AfterPhysicsStep(deltaTime);
        LayerAllocatedBytes += (a1 - a0) + (GC.GetAllocatedBytesForCurrentThread() - a2);
    }

    /// <summary>Adds a simulation stepped with the world (listeners run in the order added).</summary>
    public void AddStepListener(IPhysicsStepListener listener)
    {
        if (!_listeners.Contains(listener))
            _listeners.Add(listener);
    }

    public void RemoveStepListener(IPhysicsStepListener listener) => _listeners.Remove(listener);

    /// <summary>Trigger colliders, which stay out of the Jitter world.</summary>
    internal List<Collider> Triggers => _triggers;

    /// <summary>Brings bodies and colliders up to date with their transforms now (queries do this themselves).</summary>
    public void SyncTransforms() => SyncTransforms(_runtime.Clock.FixedDeltaTime, consumeMoves: false);

    public void Dispose()
    {
        if (_disposed)
            return;
        ParkWorkers();
        _disposed = true;
        _world.Dispose();
    }

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Registered)
            return;
        if (c.Id == 0)
            c.Id = ++_nextColliderId;
        c.Registered = true;
        _colliders.Add(c);
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered)
            return;
        c.Registered = false;
        _colliders.Remove(c);
        _dirty.Remove(c);
        ForgetOverlaps(c);
        if (!_disposed)
            Detach(c);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed || rb.Body is not null)
            return;
        if (rb.CreateBody(_world))
            ListenForContacts(rb.Body!);
        _bodies.Add(rb);

        // Colliders below may have been static or parts of a body further up: let them find their owner again.
        var below = _below;
        rb.GameObject.GetComponentsInChildren(below, includeInactive: false);
        foreach (var c in below)
        {
            if (c.Registered)
                MarkDirty(c);
        }

        below.Clear();

        foreach (var j in _joints)
        {
            if (!j.IsBuilt && !_pendingJoints.Contains(j))
                _pendingJoints.Add(j);
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body is null)
            return;
        _bodies.Remove(rb);
        _restore.Remove(rb);
        if (_disposed)
        {
            rb.Body = null;
            return;
        }

        rb.CaptureVelocity();
        _jointScratch.Clear();
        _jointScratch.AddRange(rb.Joints);
        foreach (var j in _jointScratch)
        {
            Unbuild(j);
            if (_joints.Contains(j) && !_pendingJoints.Contains(j))
                _pendingJoints.Add(j);
        }

        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            Detach(c);
            if (c.Registered)
                MarkDirty(c);
        }

        // Parked rather than removed: a pooled object switched off and on again (a ball back in its pipe) then costs
        // no new body. Without shapes and still, it falls asleep by itself within a second and then takes no part in
        // any step; destroying the component removes it. Asked to sleep (or made static) instead, it would keep a
        // pending deactivation that puts it straight back to sleep when it comes back.
        var parked = rb.Body;
        parked.Velocity = JVector.Zero;
        parked.AngularVelocity = JVector.Zero;
        parked.AffectedByGravity = false;
        rb.ParkedBody = parked;
        rb.Body = null;
    }

    // Its own method: a lambda's captured local would cost a closure on every call of the caller, new body or not.
    private void ListenForContacts(RigidBody body) => body.BeginCollide += arbiter => OnBeginCollide(arbiter, body);

    internal void ForgetParkedBody(Rigidbody rb)
    {
        if (rb.ParkedBody is { } parked && !_disposed)
            _world.Remove(parked);
        rb.ParkedBody = null;
    }

    internal void AddJoint(Joint j)
    {
        if (_disposed || _joints.Contains(j))
            return;
        _joints.Add(j);
        _pendingJoints.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        _joints.Remove(j);
        _pendingJoints.Remove(j);
        if (!_disposed)
            Unbuild(j);
    }

    private void MarkDirty(Collider c)
    {
        if (c.Dirty)
            return;
        c.Dirty = true;
        _dirty.Add(c);
    }

    private void SyncTransforms(float dt, bool consumeMoves)
    {
        if (_disposed)
            return;
        ResolveDirtyColliders();

        for (int i = 0; i < _bodies.Count; i++)
            SyncBody(_bodies[i], dt, consumeMoves);

        for (int i = 0; i < _colliders.Count; i++)
            SyncCollider(_colliders[i]);

        ResolveDirtyColliders();
        BuildPendingJoints();

    }

    private void SyncBody(Rigidbody rb, float dt, bool consumeMoves)
    {
        var body = rb.Body!;
        rb.ApplySettings(dt);
        var t = rb.Transform;
        if (t.Version != rb.SyncedVersion)
        {
            rb.SyncedVersion = t.Version;

            // Colliders on the body's own object follow its transform; only a scale change needs a new shape.
            foreach (var c in rb.Colliders)
            {
                if (!c.OnBodyObject || !c.NeedsRebuild(t))
                    continue;
                if (c.ResizeInPlace(t))
                    rb.MarkMassDirty();
                else
                    MarkDirty(c);
            }

            if (rb.isKinematic)
            {
                // The transform is the truth for a kinematic body: sweep there during the step, keep it as set afterwards.
                rb.HasMoveTarget = true;
                rb.MoveFromTransform = true;
                rb.MoveTargetPosition = t.Position;
                rb.MoveTargetRotation = t.Rotation;
            }
            else
            {
                Teleport(rb, t.Position, t.Rotation);
            }
        }

        if (!consumeMoves || !rb.HasMoveTarget)
            return;
        rb.HasMoveTarget = false;
        if (rb.isKinematic)
        {
            var position = body.Position.ToV();
            var rotation = body.Orientation.ToQ();
            var move = rb.MoveTargetPosition - position;
            var spin = MathUtil.AngularVelocity(rotation, rb.MoveTargetRotation, dt);
            body.Velocity = (move / dt).ToJ();
            body.AngularVelocity = spin.ToJ();
            // A kinematic sweep needs continuous collision only when it could jump over what it meets in one step.
            body.EnableCcd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous || SweepsFar(rb, move.Length(), spin.Length() * dt);
            rb.KinematicMoved = true;
        }
        else
        {
            Teleport(rb, rb.MoveTargetPosition, rb.MoveTargetRotation);
            rb.Transform.SetPositionAndRotation(rb.MoveTargetPosition, rb.MoveTargetRotation);
            rb.SyncedVersion = rb.Transform.Version;
        }
    }

    /// <summary>Puts a body (kinematic ones too) at a pose at once, without sweeping it there.</summary>
    internal void Place(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        rb.Transform.SetPositionAndRotation(position, rotation);
        if (rb.Body is null)
            return;
        rb.HasMoveTarget = false;
        Teleport(rb, position, rotation);
        rb.SyncedVersion = rb.Transform.Version;
    }

    private void Teleport(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var body = rb.Body!;
        body.Position = position.ToJ();
        body.Orientation = rotation.ToJ();
        rb.StepPosition = rb.PreviousPosition = position;
        rb.StepRotation = rb.PreviousRotation = rotation;
        rb.WasActive = true;
        foreach (var c in rb.Colliders)
            c.PosedStep = _stepIndex;
    }

    /// <summary>
    /// Whether a step's sweep (<paramref name="distance"/> moved, <paramref name="angle"/> turned in radians) takes any
    /// point of the body further than half its thinnest side: slower than that, the contacts found at the start of
    /// the step hold it.
    /// </summary>
    private static bool SweepsFar(Rigidbody rb, float distance, float angle)
    {
        if (distance <= 0f && angle <= 0f)
            return false;
        bool any = false;
        JVector min = default, max = default;
        foreach (var c in rb.Colliders)
        {
            if (c.Shape is null || c.WasTrigger)
                continue;
            var box = c.Shape.WorldBoundingBox;
            min = any ? JVector.Min(min, box.Min) : box.Min;
            max = any ? JVector.Max(max, box.Max) : box.Max;
            any = true;
        }

        if (!any)
            return false;
        var size = (max - min).ToV();
        float thinnest = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        float reach = Vector3.Distance(rb.Body!.Position.ToV(), (min + max).ToV() * 0.5f) + size.Length() * 0.5f;
        return distance + angle * reach > thinnest * 0.5f;
    }

    private void SyncCollider(Collider c)
    {
        var t = c.Transform;
        bool moved = !c.OnBodyObject && t.Version != c.SyncedVersion;
        bool triggerChanged = c.isTrigger != c.WasTrigger;
        if (!moved && !triggerChanged && !c.SizeFieldsChanged)
            return;
        c.SyncedVersion = t.Version;
        if (c.Shape is null)
            return;

        var frame = c.Owner?.Transform ?? t;
        if (triggerChanged || c.NeedsRebuild(frame))
        {
            if (triggerChanged)
                ForgetOverlaps(c);

            Detach(c);
            Attach(c, c.Owner is { Body: not null } owner ? owner : FindOwner(c));
            return;
        }

        if (c.Owner is null && moved)
        {
            if (c.WasTrigger)
            {
                c.FramePosition = t.Position.ToJ();
                c.FrameOrientation = t.Rotation.ToJ();
            }
            else if (c.Body is { } body)
            {
                body.Position = t.Position.ToJ();
                body.Orientation = t.Rotation.ToJ();
            }

            c.PosedStep = _stepIndex;
            _posed.Add(c);
        }
    }

    private void ResolveDirtyColliders()
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.Dirty = false;
            if (!c.Registered)
                continue;
            var owner = FindOwner(c);
            var frame = owner?.Transform ?? c.Transform;
            if (c.Shape is not null && c.Owner == owner && !c.NeedsRebuild(frame))
                continue;
            Detach(c);
            Attach(c, owner);
        }

        _dirty.Clear();
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is { Body: not null })
                return rb;
        }

        return null;
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        var frame = owner?.Transform ?? c.Transform;
        var shape = c.BuildShape(frame);
        c.Shape = shape;
        c.Owner = owner;
        c.SyncedVersion = c.Transform.Version;
        c.PosedStep = _stepIndex;
        c.WasTrigger = c.isTrigger;
        c.OnBodyObject = owner is not null && owner.Transform == c.Transform;
        if (owner is not null)
        {
            owner.Colliders.Add(c);
            owner.HasChildColliders |= !c.OnBodyObject;
        }

        if (owner is null)
            _posed.Add(c);

        if (c.isTrigger)
        {
            // Triggers never enter the Jitter world: nothing collides with them and their overlaps are tested after the step.
            c.Body = owner?.Body;
            c.FramePosition = frame.Position.ToJ();
            c.FrameOrientation = frame.Rotation.ToJ();
            _triggers.Add(c);
            c.Inside.EnsureCapacity(8);
            return;
        }

        RigidBody body;
        if (owner is not null)
        {
            body = owner.Body!;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.MarkMassDirty();
        }
        else
        {
            body = _world.CreateRigidBody();
            body.Tag = c;
            body.Position = c.Transform.Position.ToJ();
            body.Orientation = c.Transform.Rotation.ToJ();
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            ListenForContacts(body);
        }

        c.Body = body;
        _byShapeId[shape.ShapeId] = c;
    }

    private void Detach(Collider c)
    {
        if (c.Shape is null)
            return;
        if (c.Owner is { } from)
        {
            from.Colliders.Remove(c);
            from.HasChildColliders = from.Colliders.Exists(static x => !x.OnBodyObject);
        }

        c.OnBodyObject = false;
        bool reusable = c.WasTrigger || c.Owner is not null;
        if (c.WasTrigger)
        {
            _triggers.Remove(c);
        }
        else
        {
            // Whatever rested on the shape must notice it is gone.
            if (c.Body is { } touched)
            {
                WakeBody(touched);
                foreach (var other in touched.Connections)
                    WakeBody(other);
            }

            _byShapeId.Remove(c.Shape.ShapeId);
            if (c.Owner is { } owner)
            {
                if (owner.Body is not null && c.Body == owner.Body)
                {
                    owner.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                    owner.MarkMassDirty();
                }
            }
            else if (c.Body is not null)
            {
                _world.Remove(c.Body);
            }
        }

        // A shape taken off its body (not one that went with its own static body) can serve again when the collider
        // comes back unchanged.
        if (reusable)
            c.KeepSpare(c.Shape);
        c.Shape = null;
        c.Body = null;
        c.Owner = null;
    }

    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            bool active = body.IsActive;
            if (!active && !rb.WasActive)
            {
                rb.Interpolating = false;
                continue;
            }

            rb.WasActive = active;
            rb.MovedStep = _stepIndex;
            if (rb.KinematicMoved)
            {
                rb.KinematicMoved = false;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                body.EnableCcd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous;
                if (rb.MoveFromTransform)
                {
                    rb.MoveFromTransform = false;
                    rb.Interpolating = false;
                    rb.StepPosition = rb.PreviousPosition = rb.Transform.Position;
                    rb.StepRotation = rb.PreviousRotation = rb.Transform.Rotation;
                    continue;
                }
            }

            rb.PreviousPosition = rb.StepPosition;
            rb.PreviousRotation = rb.StepRotation;
            rb.StepPosition = body.Position.ToV();
            rb.StepRotation = body.Orientation.ToQ();
            var t = rb.Transform;
            t.SetPositionAndRotation(rb.StepPosition, rb.StepRotation);
            rb.SyncedVersion = t.Version;
            rb.Interpolating = true;
            if (rb.HasChildColliders)
            {
                var colliders = rb.Colliders;
                for (int k = 0; k < colliders.Count; k++)
                    colliders[k].SyncedVersion = colliders[k].Transform.Version;
            }
        }
    }

    private void BuildPendingJoints()
    {
        for (int i = _pendingJoints.Count - 1; i >= 0; i--)
        {
            var j = _pendingJoints[i];
            if (TryBuild(j))
                _pendingJoints.RemoveAt(i);
        }
    }

    private bool TryBuild(Joint j)
    {
        var own = j.GameObject.GetComponent<Rigidbody>();
        if (own?.Body is null)
            return false;
        var connected = j.connectedBody;
        if (connected is not null && (connected.IsDestroyed || connected.Body is null))
            return false;
        var other = connected?.Body ?? _world.NullBody;
        if (other == own.Body)
        {
            _runtime.Log.Error($"{j.GetType().Name} on '{j.GameObject.HierarchyPath}' connects its body to itself; it is ignored.");
            return true;
        }

        try
        {
            j.Build(_world, own.Body, other);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            foreach (var c in j.Constraints)
            {
                if (c.IsValid)
                    _world.Remove(c);
            }

            j.Constraints.Clear();
            _runtime.Log.Error($"{j.GetType().Name} on '{j.GameObject.HierarchyPath}' could not be built: {e.Message}");
            return true;
        }

        j.OwnBody = own;
        j.BuiltConnected = connected;
        AddJointedPair(j, own.Body, other);
        own.Joints.Add(j);
        connected?.Joints.Add(j);
        return true;
    }

    private void Unbuild(Joint j)
    {
        foreach (var c in j.Constraints)
        {
            if (!c.IsValid)
                continue;
            WakeBody(c.Body1);
            WakeBody(c.Body2);
            _world.Remove(c);
        }

        j.Constraints.Clear();
        j.JitterJoint = null;
        RemoveJointedPair(j);
        j.OwnBody?.Joints.Remove(j);
        j.BuiltConnected?.Joints.Remove(j);
        j.OwnBody = null;
        j.BuiltConnected = null;
    }

    private void CheckJointBreaks(float dt)
    {
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            var j = _joints[i];
            if (!j.IsBuilt || float.IsPositiveInfinity(j.breakForce) || j.CurrentForce(dt) <= j.breakForce)
                continue;
            Unbuild(j);
            _runtime.Destroy(j);
        }
    }

    private void Interpolate()
    {
        if (!Interpolation || _disposed || Paused)
            return;
        float alpha = _runtime.Clock.FixedInterpolation;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var t = rb.Transform;
            if (!rb.Interpolating || rb.interpolation != RigidbodyInterpolation.Interpolate || t.Version != rb.SyncedVersion)
                continue;
            var position = Vector3.Lerp(rb.PreviousPosition, rb.StepPosition, alpha);
            var rotation = Quaternion.Slerp(rb.PreviousRotation, rb.StepRotation, alpha);
            t.SetPositionAndRotation(position, rotation);
            rb.SyncedVersion = t.Version;
            _restore.Add(rb);
        }
    }

    private void Restore()
    {
        for (int i = 0; i < _restore.Count; i++)
        {
            var rb = _restore[i];
            var t = rb.Transform;
            if (rb.Body is null || t.Version != rb.SyncedVersion)
                continue;
            t.SetPositionAndRotation(rb.StepPosition, rb.StepRotation);
            rb.SyncedVersion = t.Version;
        }

        _restore.Clear();
    }

    /// <summary>
    /// Leaving the persistent model does not park the workers (only a step in the regular model does), so park them
    /// here: otherwise they spin on every core until the next step.
    /// </summary>
    private void ParkWorkers()
    {
        if (_disposed || _world.ThreadModel == World.ThreadModelType.Regular)
            return;
        _world.ThreadModel = World.ThreadModelType.Regular;
        var pool = Jitter2.Parallelization.ThreadPool.Instance;
        if (!pool.IsPaused)
            pool.PauseWorkers();
    }

    private void WakeBody(RigidBody body)
    {
        if (body != _world.NullBody && body.MotionType != MotionType.Static)
            body.SetActivationState(true);
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= LayerTable.Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
    }

    private bool LayersCollide(int a, int b) => (uint)a >= LayerTable.Count || (uint)b >= LayerTable.Count || (_ignoreLayers[a] & (1u << b)) == 0;

    /// <summary>Drops pairs on layers that ignore each other and ignored pairs. Runs on worker threads: reads only.</summary>
    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => world.PairCollides(proxyA, proxyB);
    }

    private sealed class InterpolateSystem(PhysicsWorld world) : IFrameSystem
    {
        public void Run(Runtime runtime) => world.Interpolate();
    }

    /// <summary>After the frame's fixed steps: Jitter's workers sleep until the next step that needs them.</summary>
    private sealed class ParkWorkersSystem(PhysicsWorld world) : IFrameSystem
    {
        public void Run(Runtime runtime) => world.ParkWorkers();
    }

    private sealed class RestoreSystem(PhysicsWorld world) : IFrameSystem
    {
        public void Run(Runtime runtime) => world.Restore();
    }
}
