using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bench;

/// <summary>
/// 500 balls dropped into six open-top baskets with trigger volumes, 600 steps of 1/60 s: the engine's fixed step
/// (transform sync, Jitter step, write-back, trigger overlaps and contact hooks) against raw Jitter2 stepping the
/// same bodies in the same process. Each side builds its scene once; every round drops the balls again from the
/// same start, so the first round warms pools and caches and the later rounds show the steady state. Rounds
/// alternate between the two sides and the fastest round of each counts, which keeps other load on the machine out
/// of the ratio. Pass "st" to step both single-threaded. alloc_per_step and raw_alloc_per_step count what the whole
/// process allocates per step on each side (the main thread and Jitter's workers, whose solver in 2.13 allocates a few
/// dozen bytes per step while islands form); layer_alloc_per_step is the engine's own share on the main thread
/// (sync, write-back, triggers, contact hooks). Each is the largest over the measured rounds.
/// </summary>
public sealed class PhysicsStepBench : INamedRun
{
    private const int Bodies = 500;
    private const int Steps = 600;
    private const float Dt = 1f / 60f;
    private const float BallRadius = 0.15f;
    private const int Rounds = 9;
    private const int WarmupRounds = 2;

    private static readonly (Vector3 Offset, Vector3 Size)[] BasketParts =
    {
        (new Vector3(0, 0.05f, 0), new Vector3(2, 0.1f, 2)),
        (new Vector3(-1.05f, 0.75f, 0), new Vector3(0.1f, 1.5f, 2.2f)),
        (new Vector3(1.05f, 0.75f, 0), new Vector3(0.1f, 1.5f, 2.2f)),
        (new Vector3(0, 0.75f, -1.05f), new Vector3(2, 1.5f, 0.1f)),
        (new Vector3(0, 0.75f, 1.05f), new Vector3(2, 1.5f, 0.1f)),
    };

    public string Name => "physics-step";

    public int Run(string[] args)
    {
        bool multithreaded = !args.Contains("st");
        using var engine = new EngineScene(multithreaded);
        using var raw = new RawScene(multithreaded);

        double engineMs = double.MaxValue;
        double rawMs = double.MaxValue;
        long allocPerStep = 0, rawAllocPerStep = 0, layerPerStep = 0;
        for (int round = 0; round < WarmupRounds + Rounds; round++)
        {
            double e = engine.Run(out long engineAllocated, out long layerAllocated);
            double r = raw.Run(out long rawAllocated);
            if (round < WarmupRounds)
                continue;
            engineMs = Math.Min(engineMs, e);
            rawMs = Math.Min(rawMs, r);
            allocPerStep = Math.Max(allocPerStep, engineAllocated / Steps);
            rawAllocPerStep = Math.Max(rawAllocPerStep, rawAllocated / Steps);
            layerPerStep = Math.Max(layerPerStep, layerAllocated / Steps);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"physics-step ratio={engineMs / rawMs:0.000} engine_ms={engineMs:0.0} raw_ms={rawMs:0.0} alloc_per_step={allocPerStep} raw_alloc_per_step={rawAllocPerStep} layer_alloc_per_step={layerPerStep}"));
        return 0;
    }

    private static Vector3 BasketCenter(int k) => new((k % 3 - 1) * 3f, 0f, (k / 3 - 0.5f) * 3f);

    private static Vector3 BallStart(int i)
    {
        int basket = i % 6;
        int n = i / 6;
        int layer = n / 25;
        int cell = n % 25;
        var offset = new Vector3((layer % 2) * 0.05f, 0f, ((layer + 1) % 2) * 0.05f);
        return BasketCenter(basket) + new Vector3((cell % 5 - 2) * 0.34f, 1.8f + layer * 0.34f, (cell / 5 - 2) * 0.34f) + offset;
    }

    private sealed class EngineScene : IDisposable
    {
        private readonly Runtime _runtime = new(new RuntimeOptions { EchoLogToConsole = false });
        private readonly List<Rigidbody> _balls = new();
        private readonly PhysicsWorld _physics;

        public EngineScene(bool multithreaded)
        {
            _runtime.Scenes.CreateScene("Bench");
            _physics = _runtime.Physics;
            _physics.Multithreaded = multithreaded;

            var floor = _runtime.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
            for (int k = 0; k < 6; k++)
            {
                var basket = _runtime.CreateObject($"Basket{k}");
                basket.Transform.Position = BasketCenter(k);
                foreach (var (offset, size) in BasketParts)
                {
                    var part = _runtime.CreateObject("Part", basket.Transform);
                    part.Transform.LocalPosition = offset;
                    part.AddComponent<BoxCollider>().size = size;
                }

                var volume = _runtime.CreateObject("Volume", basket.Transform);
                volume.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
                var trigger = volume.AddComponent<BoxCollider>();
                trigger.size = new Vector3(1.9f, 1.3f, 1.9f);
                trigger.isTrigger = true;
                volume.AddComponent<CatchCounter>();
            }

            for (int i = 0; i < Bodies; i++)
            {
                var ball = _runtime.CreateObject("Ball");
                ball.Tag = "Player";
                ball.Transform.Position = BallStart(i);
                ball.AddComponent<SphereCollider>().radius = BallRadius;
                _balls.Add(ball.AddComponent<Rigidbody>());
                ball.AddComponent<DrainWatcher>();
            }
        }

        /// <summary>Drops the balls from their start as game code would (placing transforms), then times the steps.</summary>
        public double Run(out long allocated, out long layerAllocated)
        {
            for (int i = 0; i < _balls.Count; i++)
            {
                _balls[i].Transform.SetPositionAndRotation(BallStart(i), Quaternion.Identity);
                _balls[i].velocity = Vector3.Zero;
                _balls[i].angularVelocity = Vector3.Zero;
            }

            // Place the bodies now, as the raw side does before its clock starts.
            _physics.SyncTransforms();
            long layerBefore = _physics.LayerAllocatedBytes;
            long before = GC.GetTotalAllocatedBytes(precise: true);
            long start = Stopwatch.GetTimestamp();
            for (int s = 0; s < Steps; s++)
                _physics.Simulate(Dt);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            layerAllocated = _physics.LayerAllocatedBytes - layerBefore;
            return ms;
        }

        public void Dispose() => _runtime.Dispose();
    }

    private sealed class RawScene : IDisposable
    {
        private readonly World _world = new();
        private readonly List<RigidBody> _balls = new();
        private readonly bool _multithreaded;

        public RawScene(bool multithreaded)
        {
            _multithreaded = multithreaded;
            AddStaticBox(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            for (int k = 0; k < 6; k++)
            {
                foreach (var (offset, size) in BasketParts)
                    AddStaticBox(BasketCenter(k) + offset, size);
            }

            // The settings the engine gives a default body with the default material.
            float angularDamping = 0.05f * Dt / (1f + 0.05f * Dt);
            for (int i = 0; i < Bodies; i++)
            {
                var body = _world.CreateRigidBody();
                body.AddShape(new SphereShape(BallRadius), MassInertiaUpdateMode.Preserve);
                body.SetMassInertia(1f);
                body.Damping = (0f, angularDamping);
                body.Friction = 0.6f;
                _balls.Add(body);
            }
        }

        public double Run(out long allocated)
        {
            for (int i = 0; i < _balls.Count; i++)
            {
                var p = BallStart(i);
                _balls[i].Position = new JVector(p.X, p.Y, p.Z);
                _balls[i].Orientation = JQuaternion.Identity;
                _balls[i].Velocity = JVector.Zero;
                _balls[i].AngularVelocity = JVector.Zero;
            }

            long before = GC.GetTotalAllocatedBytes(precise: true);
            long start = Stopwatch.GetTimestamp();
            // The engine's thread model: workers spin while steps follow each other and are parked after the burst.
            _world.ThreadModel = World.ThreadModelType.Persistent;
            for (int s = 0; s < Steps; s++)
                _world.Step(Dt, _multithreaded);
            _world.ThreadModel = World.ThreadModelType.Regular;
            Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            return ms;
        }

        public void Dispose() => _world.Dispose();

        private void AddStaticBox(Vector3 position, Vector3 size)
        {
            var body = _world.CreateRigidBody();
            body.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
            body.Position = new JVector(position.X, position.Y, position.Z);
            body.MotionType = MotionType.Static;
            body.Friction = 0.6f;
        }
    }

    /// <summary>What a basket does with what enters and leaves it.</summary>
    private sealed class CatchCounter : Component
    {
        public int Inside;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.GameObject.CompareTag("Player"))
                Inside++;
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            if (other.GameObject.CompareTag("Player"))
                Inside--;
        }
    }

    /// <summary>What a fired ball does on contact: look for a drain.</summary>
    private sealed class DrainWatcher : Component
    {
        public bool Drained;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            if (collision.GameObject.CompareTag("Respawn"))
                Drained = true;
        }
    }
}
