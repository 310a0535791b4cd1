/*
 * Measures how much the engine's physics layer adds to a plain Jitter2 step on falling ragdolls.
 * EngineScene spawns the puppets and records each muscle body's pose in Start; RawScene then reads
 * that list, with its colliders and joints, to build matching bodies in a world of its own. So the
 * engine scene has to be built first, and the raw one before the engine is stepped away from the
 * recorded poses. In each round both sides put their bodies back to the start poses and time the
 * same number of steps, and Run keeps the best times and the worst allocations.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Characters;
using Engine.Core;
using Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Bench;

/// <summary>
/// 20 dead stickman ragdolls (11 capsule bodies and 10 character joints each) falling onto a floor, 600 steps of
/// 1/60 s: the engine's fixed step (transform sync, the Jitter step with the ragdolls' filtered pairs, write-back,
/// contacts) against raw Jitter2 stepping the same bodies, shapes and joints with the same filtered pairs, in one
/// process. Both keep Jitter's workers spinning through the burst (a frame loop parks them after each frame's steps).
/// Every round drops the ragdolls again from the same poses; rounds alternate between the sides and the fastest of
/// each counts. alloc_per_step is what the whole process allocates per step on the engine's side after warm-up.
/// raw_alloc_per_step is the raw side's (Jitter's workers), layer_alloc_per_step the engine's own share on the main
/// thread; layer_ms is the engine's time outside Jitter's step in its
/// best round. Pass "st" to step both single-threaded (steadier figures on a loaded machine).
/// </summary>
public sealed class RagdollStepBench : INamedRun
{
    /// <summary>
    /// RawScene tells ragdolls apart by their order in EngineScene.Start, at 11 bodies per puppet,
    /// so 20 puppets make 220 entries.
    /// </summary>
    private const int Puppets = 20;
    private const int Steps = 600;
    private const float Dt = 1f / 60f;
    private const int Rounds = 15;
    private const int WarmupRounds = 2;

    public string Name => "ragdoll-step";

    public int Run(string[] args)
    {
        bool multithreaded = !args.Contains("st");
        using var engine = new EngineScene(multithreaded);
        using var raw = new RawScene(engine, multithreaded);
        double engineMs = double.MaxValue, rawMs = double.MaxValue;
        long allocPerStep = 0, rawAllocPerStep = 0, layerAllocPerStep = 0;
        double layerMs = 0;
        for (int round = 0; round < WarmupRounds + Rounds; round++)
        {
            double e = engine.Run(out long allocated, out double solver, out long layerAllocated);
            double r = raw.Run(out long rawAllocated);
            // Warm-up rounds run in full on both sides and only their figures are dropped.
            if (round < WarmupRounds)
                continue;
            // Has to come before engineMs is lowered, so that layerMs belongs to the same round as
            // the best time. With a best of 50 ms so far, a round of 48 ms with 40 ms in the
            // solver sets layerMs to 8.
            if (e < engineMs)
                layerMs = e - solver;
            engineMs = Math.Min(engineMs, e);
            rawMs = Math.Min(rawMs, r);
            // Allocations keep the worst round where times keep the best. The division is in whole
            // numbers, so a round that allocates fewer than 600 bytes counts as 0 per step.
            allocPerStep = Math.Max(allocPerStep, allocated / Steps);
            rawAllocPerStep = Math.Max(rawAllocPerStep, rawAllocated / Steps);
            layerAllocPerStep = Math.Max(layerAllocPerStep, layerAllocated / Steps);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ragdoll-step ratio={engineMs / rawMs:0.000} engine_ms={engineMs:0.0} raw_ms={rawMs:0.0} alloc_per_step={allocPerStep} raw_alloc_per_step={rawAllocPerStep} layer_alloc_per_step={layerAllocPerStep} layer_ms={layerMs:0.0} rest_height={engine.MeanHeight():0.00}"));
        return 0;
    }

    internal static string ContentRoot => Engine.Content.ContentPaths.FindRoot() ?? throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);

    internal sealed class EngineScene : IDisposable
    {
        private readonly Runtime _runtime = new(new RuntimeOptions { EchoLogToConsole = false });

        public EngineScene(bool multithreaded)
        {
            _runtime.UseContent(ContentRoot);
            _runtime.Physics.Multithreaded = multithreaded;
            _runtime.Scenes.CreateScene("Bench");
            var floor = _runtime.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
            var template = _runtime.Content!.LoadTemplate("Templates/Characters/Stickman");
            for (int i = 0; i < Puppets; i++)
            {
                // Five columns and four rows, 2.2 m apart and centred on the floor, at three drop
                // heights. Puppet 7 is column 2, row 1, at (0, 1.1, -1.1). The integer division i
                // / 5 gives the row.
                var at = new Vector3((i % 5 - 2) * 2.2f, 0.6f + (i % 3) * 0.5f, (i / 5 - 1.5f) * 2.2f);
                var obj = _runtime.Instantiate(template, at, MathUtil.FromEuler(i * 7f, i * 37f, i * 11f));
                PuppetList.Add(obj.GetComponent<RagdollPuppet>()!);
            }

            // The poses recorded below are those after this one frame, not the spawn poses passed
            // to Instantiate.
            _runtime.Tick(Dt);
            foreach (var p in PuppetList)
            {
                p.Mode = PuppetMode.Active;
                p.State = PuppetState.Dead;
                // Entries go in puppet by puppet, each with its muscles together; RawScene's owner
                // index depends on that order.
                foreach (var m in p.muscles)
                    Start.Add((m.body!, m.body!.Transform.Position, m.body.Transform.Rotation));
            }

            _runtime.Physics.SyncTransforms();
        }

        public List<RagdollPuppet> PuppetList { get; } = new();

        /// <summary>
        /// Start pose of each muscle body. Run resets from it, RawScene copies it, and MeanHeight
        /// walks it for the bodies.
        /// </summary>
        public List<(Rigidbody Body, Vector3 Position, Quaternion Rotation)> Start { get; } = new();

        /// <summary>
        /// Drops the ragdolls again and returns the wall milliseconds for all the steps, not for
        /// one. solverMs sums the time physics reports for each step, so the result minus solverMs
        /// is the engine's own share.
        /// </summary>
        public double Run(out long allocated, out double solverMs, out long layerAllocated)
        {
            foreach (var (body, position, rotation) in Start)
            {
                _runtime.Physics.Place(body, position, rotation);
                // Speed left from the last round would change the fall, and a body that had gone
                // to sleep would not take part, so both are cleared.
                body.velocity = Vector3.Zero;
                body.angularVelocity = Vector3.Zero;
                body.WakeUp();
            }

            long layerBefore = _runtime.Physics.LayerAllocatedBytes;
            // Counts allocations on all threads of the process, workers included. This precise
            // reading is costly, so it is taken before the clock starts and again after the time
            // is read.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            long start = Stopwatch.GetTimestamp();
            solverMs = 0;
            for (int s = 0; s < Steps; s++)
            {
                _runtime.Physics.Simulate(Dt);
                solverMs += _runtime.Physics.LastStepMilliseconds;
            }

            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            layerAllocated = _runtime.Physics.LayerAllocatedBytes - layerBefore;
            return ms;
        }

        /// <summary>
        /// Mean height of the muscle bodies where the last round left them. It is a check on the
        /// result: ragdolls that fell through the floor, whose top is at 0, would show as a large
        /// negative number.
        /// </summary>
        public float MeanHeight()
        {
            float sum = 0f;
            foreach (var (body, _, _) in Start)
                sum += body.Transform.Position.Y;
            return sum / Start.Count;
        }

        public void Dispose() => _runtime.Dispose();
    }

    /// <summary>The same ragdolls built straight on Jitter2: shapes, masses, damping, joints and the dropped limb pairs.</summary>
    private sealed class RawScene : IDisposable
    {
        private readonly World _world = new();
        private readonly List<(RigidBody Body, JVector Position, JQuaternion Rotation)> _start = new();
        private readonly bool _multithreaded;

        /// <summary>
        /// Takes masses, colliders and joints from the live engine objects, so the engine scene
        /// must still exist. The poses come from Start, but the joint axes are read from the
        /// objects as they stand now.
        /// </summary>
        public RawScene(EngineScene engine, bool multithreaded)
        {
            _multithreaded = multithreaded;
            var floor = _world.CreateRigidBody();
            floor.AddShape(new BoxShape(60, 1, 60), MassInertiaUpdateMode.Preserve);
            floor.Position = new JVector(0, -0.5f, 0);
            floor.MotionType = MotionType.Static;
            floor.Friction = 0.6f;

            var owner = new Dictionary<RigidBody, int>();
            var map = new Dictionary<Rigidbody, RigidBody>();
            // Turns a drag of 0.3 per second into the fraction of speed removed in a step: 0.005 /
            // 1.005 = 0.004975, which leaves 1 / 1.005 of the speed.
            float damping = 0.3f * Dt / (1f + 0.3f * Dt);
            int index = 0;
            foreach (var (rb, position, rotation) in engine.Start)
            {
                var body = _world.CreateRigidBody();
                foreach (var c in rb.GameObject.GetComponents<Engine.Physics.Collider>())
                    body.AddShape(Shape(c), MassInertiaUpdateMode.Preserve);
                // Shapes are added with Preserve, which leaves the mass alone, and the mass is set
                // once here after the last shape, so that the inertia can follow from the complete
                // body.
                body.SetMassInertia(rb.mass);
                body.Damping = (damping, damping);
                body.Friction = 0.6f;
                body.Position = new JVector(position.X, position.Y, position.Z);
                body.Orientation = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
                _start.Add((body, body.Position, body.Orientation));
                // Entries 0 to 10 get owner 0, 11 to 21 owner 1, and so on up to 19. If a puppet
                // had other than 11 muscles, limbs of different ragdolls would share an owner and
                // stop colliding.
                owner[body] = index++ / 11;
                map[rb] = body;
            }

            // Joints need a second pass, because a parent may stand later in the list than its
            // child and both must already be in the map.
            foreach (var (rb, _, _) in engine.Start)
            {
                // Skips a body with no joint or with no connected body, such as the root of a
                // ragdoll.
                if (rb.GetComponent<CharacterJoint>() is not { connectedBody: { } parent } joint)
                    continue;
                var a = map[rb];
                var b = map[parent];
                // The child body's own position serves as the pivot of the ball socket.
                var anchor = a.Position;
                var axisV = joint.WorldAxis;
                var axis = new JVector(axisV.X, axisV.Y, axisV.Z);
                _world.CreateConstraint<BallSocket>(a, b).Initialize(anchor);
                // A cone has a single opening angle, so the wider of the two swing limits is used:
                // limits of 20 and 40 degrees give a cone of 40.
                float swing = MathF.Max(MathF.Abs(joint.swing1Limit), MathF.Abs(joint.swing2Limit));
                _world.CreateConstraint<ConeLimit>(a, b).Initialize(axis, AngularLimit.FromDegree(0f, swing));
                // The same world axis is given for both bodies, so the pose at build time is the
                // zero from which twist is measured.
                _world.CreateConstraint<TwistAngle>(a, b).Initialize(axis, axis, AngularLimit.FromDegree(joint.lowTwistLimit, joint.highTwistLimit));
            }

            _world.BroadPhaseFilter = new SameRagdoll(owner);
        }

        public double Run(out long allocated)
        {
            foreach (var (body, position, rotation) in _start)
            {
                body.Position = position;
                body.Orientation = rotation;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                body.SetActivationState(true);
            }

            long before = GC.GetTotalAllocatedBytes(precise: true);
            long start = Stopwatch.GetTimestamp();
            _world.ThreadModel = World.ThreadModelType.Persistent;
            for (int s = 0; s < Steps; s++)
                _world.Step(Dt, _multithreaded);
            _world.ThreadModel = World.ThreadModelType.Regular;
            // Jitter's thread pool is shared by the process, so workers left spinning would take
            // processor time from the engine's next round. Parking them happens before the clock
            // is read and counts towards the raw time.
            Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            return ms;
        }

        public void Dispose() => _world.Dispose();

        private static RigidBodyShape Shape(Engine.Physics.Collider c)
        {
            var center = new JVector(c.center.X, c.center.Y, c.center.Z);
            switch (c)
            {
                case CapsuleCollider cap:
                {
                    // The engine's height includes both round caps, Jitter's length only the
                    // straight part: height 2 and radius 0.5 give length 1. A height below two
                    // radii gives 0, which is a ball.
                    var shape = new CapsuleShape(cap.radius, MathF.Max(0f, cap.height - 2f * cap.radius));
                    // Jitter's capsule stands along Y; a quarter turn about Z lays it along X for
                    // direction 0.
                    var turn = cap.direction == 0 ? JMatrix.CreateRotationZ(-MathF.PI / 2f) : JMatrix.Identity;
                    return new TransformedShape(shape, center, turn);
                }

                case SphereCollider sphere:
                    return new TransformedShape(new SphereShape(sphere.radius), center);
                default:
                    // Another collider type stops the run, since leaving it out would compare
                    // unlike bodies.
                    throw new NotSupportedException(c.GetType().Name);
            }
        }

        /// <summary>
        /// Returns true to keep a pair. Only two shapes whose bodies have the same owner are
        /// dropped: ragdoll 3 against itself is, 3 against 4 is not. The floor has no owner, so its
        /// pairs are kept.
        /// </summary>
        private sealed class SameRagdoll(Dictionary<RigidBody, int> owner) : IBroadPhaseFilter
        {
            public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
                proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b
                || !owner.TryGetValue(a.RigidBody, out int ia) || !owner.TryGetValue(b.RigidBody, out int ib) || ia != ib;
        }
    }
}
