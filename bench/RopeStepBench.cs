/*
 * Compares the engine's rope solver with chains of Jitter2 bodies, in speed and in how far the
 * ropes stretch. EngineRopes and RawRopes place their ropes with the same Anchor and Hook
 * functions, so both start from the same straight, tilted ropes. Run warms both up and then times
 * them in turn. Nothing is reset between rounds: each round times the next ten seconds of the same
 * swing. Both Step methods sample the stretch now and then and take the time spent on that out of
 * their result.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Ropes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Bench;

/// <summary>
/// 20 ropes of 40 segments, each holding a 1 kg crate started off to one side so they all swing, stepped 600 times
/// at 1/60 s: the engine's rope solver (inside the engine's physics step) against the same ropes built as chains
/// of raw Jitter2 bodies joined by ball sockets, in the same process, single-threaded on both sides. After 60
/// warm-up steps, three rounds of 600 steps alternate between the sides; the fastest round of each counts.
/// alloc_per_step is what the engine side allocates per step after warm-up; stretch is the largest length of a
/// rope (crate hook included) over its rest length, minus one, seen over all measured steps.
/// </summary>
public sealed class RopeStepBench : INamedRun
{
    private const int Ropes = 20;
    private const int Segments = 40;
    private const int Steps = 600;
    private const float Dt = 1f / 60f;
    private const float Length = 3f;
    private const int Rounds = 3;

    public string Name => "rope-step";

    public int Run(string[] args)
    {
        using var engine = new EngineRopes();
        var raw = new RawRopes();
        engine.Step(60, out _);
        raw.Step(60);
        double engineMs = double.MaxValue, rawMs = double.MaxValue;
        long allocPerStep = 0;
        for (int round = 0; round < Rounds; round++)
        {
            engineMs = Math.Min(engineMs, engine.Step(Steps, out long allocated));
            rawMs = Math.Min(rawMs, raw.Step(Steps));
            // Whole-number division: fewer than 600 bytes in a round show as 0 per step.
            allocPerStep = Math.Max(allocPerStep, allocated / Steps);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rope-step ratio={engineMs / rawMs:0.000} engine_ms={engineMs:0.0} raw_ms={rawMs:0.0} alloc_per_step={allocPerStep} stretch_engine={engine.WorstStretch * 100f:0.00}% stretch_raw={raw.WorstStretch * 100f:0.00}%"));
        return 0;
    }

    /// <summary>
    /// Five columns and four rows, 4 m apart, which leaves room for crates that start 1.5 m off to
    /// one side. Rope 7 hangs from (8, 10, 4).
    /// </summary>
    private static Vector3 Anchor(int i) => new((i % 5) * 4f, 10f, (i / 5) * 4f);

    /// <summary>The crate starts 1.5 m to the side of its anchor with the rope straight, so it swings from there.</summary>
    private static Vector3 Hook(int i)
    {
        // Must stay below Length, or the square root below has no real value. With 1.5 and 3 the
        // hook lies 2.598 m under the anchor, the rope leans 30 degrees and its span is exactly 3
        // m.
        float dx = 1.5f;
        return Anchor(i) + new Vector3(dx, -MathF.Sqrt(Length * Length - dx * dx), 0f);
    }

    private sealed class EngineRopes : IDisposable
    {
        private readonly Runtime _runtime = new(new RuntimeOptions { EchoLogToConsole = false });
        private readonly List<(RopeActor Rope, Transform Hook, float RestLength)> _ropes = new();

        public EngineRopes()
        {
            _runtime.Scenes.CreateScene("Bench");
            var physics = _runtime.Physics;
            physics.Multithreaded = false;
            var solver = _runtime.CreateObject("Solver").AddComponent<RopeSolver>();
            for (int i = 0; i < Ropes; i++)
            {
                var anchor = _runtime.CreateObject("Anchor");
                anchor.Transform.Position = Anchor(i);
                var crate = _runtime.CreateObject("Crate");
                // The crate is a 0.6 m cube, so its centre goes half an edge under the hook, which
                // then sits in the middle of the lid.
                crate.Transform.Position = Hook(i) - new Vector3(0, 0.3f, 0);
                crate.AddComponent<BoxCollider>().size = new Vector3(0.6f);
                crate.AddComponent<Rigidbody>().mass = 1f;
                var hook = _runtime.CreateObject("Hook", crate.Transform);
                hook.Transform.LocalPosition = new Vector3(0, 0.3f, 0);

                // 3 m over 40 segments asks for a particle every 0.075 m, the same as the raw
                // chain's link length.
                var blueprint = new RopeBlueprint { particleSpacing = Length / Segments };
                var direction = Vector3.Normalize(Hook(i) - Anchor(i));
                blueprint.Path.AddControlPoint(Anchor(i), -direction, direction, Vector3.UnitY, 0.1f, 0.1f, 1f, 1, Color.White, "start");
                blueprint.Path.AddControlPoint(Hook(i), -direction, direction, Vector3.UnitY, 0.1f, 0.1f, 1f, 1, Color.White, "end");
                blueprint.GenerateNow();
                var obj = _runtime.CreateObject("Rope");
                var rope = obj.AddComponent<RopeActor>();
                rope.Blueprint = blueprint;
                // Groups are taken in the order the control points were added: 0 is the start at
                // the anchor, 1 the end at the crate. Swapping the two AddControlPoint calls would
                // swap the ends.
                AttachTo(rope, blueprint.Groups[0], anchor.Transform, AttachmentType.Static);
                AttachTo(rope, blueprint.Groups[1], hook.Transform, AttachmentType.Dynamic);
                obj.Transform.SetParent(solver.Transform);
                _ropes.Add((rope, hook.Transform, rope.RestLength));
            }
        }

        /// <summary>
        /// Highest value since construction, warm-up steps included. It starts at 0, so a rope
        /// shorter than its rest length does not show.
        /// </summary>
        public float WorstStretch { get; private set; }

        /// <summary>
        /// Returns the wall milliseconds for all the steps together. Allocations are counted on the
        /// calling thread alone, which fits because Multithreaded is off, and they include whatever
        /// the stretch sampling allocates.
        /// </summary>
        public double Step(int steps, out long allocated)
        {
            var physics = _runtime.Physics;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            double measuring = 0;
            for (int s = 0; s < steps; s++)
            {
                physics.Simulate(Dt);
                if (s % 10 == 0)
                {
                    // Subtracting the clock here and adding it after the loop leaves the time
                    // spent between: -12.0 + 12.4 adds 0.4 ms, taken off at the end. Every tenth
                    // step is sampled, so 600 steps give 60 samples.
                    measuring -= watch.Elapsed.TotalMilliseconds;
                    // The gap between the last particle and the hook counts as stretch, so a loose
                    // attachment cannot pass for a stiff rope. A length of 3.02 and a gap of 0.01
                    // over a rest length of 3 give 0.01, or 1%.
                    foreach (var (rope, hook, rest) in _ropes)
                        WorstStretch = MathF.Max(WorstStretch, (rope.CurrentLength + Vector3.Distance(rope.Positions[^1], hook.Position)) / rest - 1f);
                    measuring += watch.Elapsed.TotalMilliseconds;
                }
            }

            double ms = watch.Elapsed.TotalMilliseconds - measuring;
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            return ms;
        }

        private static void AttachTo(RopeActor rope, ParticleGroup group, Transform target, AttachmentType type)
        {
            var a = rope.GameObject.AddComponent<ParticleAttachment>();
            a.ParticleGroup = group;
            a.target = target;
            a.attachmentType = type;
        }

        public void Dispose() => _runtime.Dispose();
    }

    /// <summary>Each rope as 40 small balls weighing what the engine's particles weigh (0.1 kg per metre) on ball sockets, the top one socketed to the world.</summary>
    private sealed class RawRopes
    {
        private readonly World _world = new();
        private readonly List<(RigidBody[] Links, RigidBody Crate, Vector3 Anchor)> _ropes = new();
        private readonly float _segment = Length / Segments;

        public RawRopes()
        {
            // Each step of 1/60 s is solved as four substeps of 1/240 s, and the raw time covers
            // all four.
            _world.SubstepCount = 4;
            for (int i = 0; i < Ropes; i++)
            {
                var anchor = Anchor(i);
                var direction = Vector3.Normalize(Hook(i) - anchor);
                var links = new RigidBody[Segments];
                var previous = _world.NullBody;
                var previousPoint = anchor;
                for (int k = 0; k < Segments; k++)
                {
                    // Link centres lie halfway between sockets: the first at 0.0375 m from the
                    // anchor, the last at 2.9625 m, with sockets at multiples of 0.075 m.
                    var centre = anchor + direction * (_segment * (k + 0.5f));
                    var link = _world.CreateRigidBody();
                    // The ball is 0.06 m across and the links are 0.075 m apart, so neighbours in
                    // a straight rope do not touch.
                    link.AddShape(new SphereShape(0.03f));
                    link.Position = ToJ(centre);
                    // Set after AddShape, which by default works out the mass from the shape and
                    // would overwrite it. A link weighs 0.0075 kg, a whole rope 0.3 kg.
                    link.SetMassInertia(0.1f * _segment);
                    var socket = _world.CreateConstraint<BallSocket>(previous, link);
                    socket.Initialize(ToJ(previousPoint));
                    previous = link;
                    previousPoint = anchor + direction * (_segment * (k + 1));
                    links[k] = link;
                }

                var crate = _world.CreateRigidBody();
                crate.AddShape(new BoxShape(0.6f));
                crate.Position = ToJ(Hook(i) - new Vector3(0, 0.3f, 0));
                crate.SetMassInertia(1f);
                // After the loop previousPoint is the full 3 m along the rope, which is Hook(i),
                // so the last link is socketed to the middle of the lid.
                _world.CreateConstraint<BallSocket>(previous, crate).Initialize(ToJ(previousPoint));
                _ropes.Add((links, crate, anchor));
            }
        }

        public float WorstStretch { get; private set; }

        public double Step(int steps)
        {
            var watch = Stopwatch.StartNew();
            double measuring = 0;
            for (int s = 0; s < steps; s++)
            {
                _world.Step(Dt, false);
                if (s % 10 == 0)
                {
                    measuring -= watch.Elapsed.TotalMilliseconds;
                    foreach (var (links, crate, anchor) in _ropes)
                        WorstStretch = MathF.Max(WorstStretch, Measure(anchor, links, crate) / Length - 1f);
                    measuring += watch.Elapsed.TotalMilliseconds;
                }
            }

            return watch.Elapsed.TotalMilliseconds - measuring;
        }

        /// <summary>Anchor to first link, link to link, last link to the crate's lid, each through the link centres.</summary>
        private static float Measure(Vector3 anchor, RigidBody[] links, RigidBody crate)
        {
            float sum = (ToV(links[0].Position) - anchor).Length();
            for (int k = 1; k < links.Length; k++)
                sum += (ToV(links[k].Position) - ToV(links[k - 1].Position)).Length();
            // The lid point turns with the crate, so its offset has to be rotated by the crate's
            // orientation before it is added.
            var lid = ToV(crate.Position) + Vector3.Transform(new Vector3(0, 0.3f, 0), new Quaternion(crate.Orientation.X, crate.Orientation.Y, crate.Orientation.Z, crate.Orientation.W));
            return sum + (lid - ToV(links[^1].Position)).Length();
        }
    }

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    private static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
}
