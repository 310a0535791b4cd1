using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Core;
using Engine.Physics;
using Engine.Platform;
using Halvex;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bench;

/// <summary>
/// A sorting level with four parallel pooled pipes (28 balls each, one shot every 10 frames, so a ball is launched
/// again before its 5 s expiry) raining onto the
/// ground, 60 s headless: the whole engine frame (input, scopes, shooters and their punches, blinking pieces,
/// baskets and their counters, the physics step with triggers and contacts, tweens, routines) against raw Jitter2
/// stepping the same bodies and relaunching them the same way. The ground is not a drain here, so the rings are
/// reused and steady play makes no objects. Both sides hold the same colliders (the bars as still bodies, kinematic in
/// the engine and static raw, no drag surface) and step on Jitter's workers from the same awake-body count. The two
/// sides alternate in 10 s slices so machine load hits both alike, and the fastest slice of each counts.
/// alloc_per_frame and raw_alloc_per_frame count each side's main-thread allocations, after an 8 s warm-up.
/// </summary>
public sealed class SortingFrameBench : INamedRun
{
    private const float Dt = 1f / 60f;
    private const int WarmupFrames = 480;
    private const int SliceFrames = 600;
    private const int Slices = 6;
    private const int Ammo = 28;
    private const float ShootDelay = 0.15f;
    private const float ShootForce = 2f;
    private static readonly float[] PipeX = { -3.9f, -1.3f, 1.3f, 3.9f };
    private static readonly string[] Colours = { "Red", "Sky", "Green", "Yellow" };
    private const float MuzzleY = 7.5f - 1.75f;
    private static readonly float[] WallX = { -6.5f, 6.5f };

    public string Name => "sorting-frame";

    public int Run(string[] args)
    {
        using var engine = new EngineLevel();
        using var raw = new RawLevel(engine.MultithreadedBodyThreshold);
        engine.Frames(WarmupFrames);
        raw.Frames(WarmupFrames);

        // Slices alternate so machine load hits both sides alike; the fastest slice of each counts.
        double engineMs = double.MaxValue, rawMs = double.MaxValue;
        long allocated = 0, rawAllocated = 0;
        for (int s = 0; s < Slices; s++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Frames(SliceFrames);
            engineMs = Math.Min(engineMs, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            long rawBefore = GC.GetAllocatedBytesForCurrentThread();
            long t1 = Stopwatch.GetTimestamp();
            raw.Frames(SliceFrames);
            rawMs = Math.Min(rawMs, Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
            rawAllocated += GC.GetAllocatedBytesForCurrentThread() - rawBefore;
        }

        int frames = SliceFrames * Slices;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sorting-frame ratio={engineMs / rawMs:0.000} engine_ms={engineMs:0.0} raw_ms={rawMs:0.0} alloc_per_frame={allocated / frames} raw_alloc_per_frame={rawAllocated / frames}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  best of {Slices} slices of {SliceFrames} frames; balls in play: engine {engine.LiveBalls}, raw {raw.Balls}; bodies {engine.Bodies}; engine physics step {engine.PhysicsMs:0} ms (warm-up included); both step on Jitter's workers from {engine.MultithreadedBodyThreshold} awake bodies"));
        return 0;
    }

    private sealed class EngineLevel : IDisposable
    {
        private readonly Runtime _runtime = new(new RuntimeOptions { Backend = new HeadlessBackend(), EchoLogToConsole = false, RandomSeed = 7 });

        public EngineLevel()
        {
            var root = ContentPaths.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder");
            var content = _runtime.UseContent(root, typeof(ShootEntity).Assembly, typeof(Corvane.Framework.GameInitializer).Assembly);
            GameComposition.Compose(_runtime);
            var rig = content.LoadTemplate("Templates/Sorting/LevelRig");
            var pipe = content.LoadTemplate("Templates/Sorting/Pipe");
            var basket = content.LoadTemplate("Templates/Sorting/Basket");
            var bar = content.LoadTemplate("Templates/Sorting/Bar");
            _runtime.Scenes.Register("SortingBench", scene =>
            {
                var level = scene.CreateObject("Bench");
                _runtime.Instantiate(rig, level.Transform);
                var controller = scene.CreateObject("Shooters").AddComponent<ShooterController>();
                controller.sequential = false;
                for (int i = 0; i < PipeX.Length; i++)
                {
                    var property = content.Load<ShootProperty>("Assets/Colors/" + Colours[i]);
                    var shooter = _runtime.Instantiate(pipe, new Vector3(PipeX[i], 7.5f, 0f), MathUtil.FromEuler(0f, 0f, 180f), level.Transform).GetComponent<Shooter>()!;
                    shooter.shootProperty = property;
                    shooter.pool = true;
                    shooter.ammo = Ammo;
                    shooter.autoShoot = true;
                    shooter.shootDelay = ShootDelay;
                    shooter.shootForce = ShootForce;
                    controller.shooters.Add(shooter);
                    // Baskets stand behind the play plane: they count and draw but nothing reaches them.
                    var b = _runtime.Instantiate(basket, new Vector3(PipeX[i], -9.2f, 2.5f), Quaternion.Identity, level.Transform);
                    b.GetComponent<Receiver>()!.shootProperty = property;
                    _runtime.Instantiate(bar, new Vector3(PipeX[i] + 1.2f, 3.5f, 0f), Quaternion.Identity, level.Transform);
                }

                // Side walls keep the balls on the ground, where a level's balls end up.
                foreach (float x in WallX)
                {
                    var wall = scene.CreateObject("Wall");
                    wall.Transform.Position = new Vector3(x, -4f, 0f);
                    wall.AddComponent<BoxCollider>().size = new Vector3(1f, 12f, 4f);
                }
            });
            _runtime.Scenes.LoadScene("SortingBench");
            _runtime.Tick(Dt);
            foreach (var env in _runtime.Scenes.FindObjectsOfType<EnvironmentChanger>())
            {
                // Keep every ball: the ground catches them instead of draining them.
                if (env.floorRenderer is not null)
                    env.floorRenderer.GameObject.Tag = GameObject.UntaggedTag;
            }

            _runtime.Scenes.FindObjectOfType<LevelManager>()!.Sim_LevelStart();
        }

        public int LiveBalls => _runtime.Scenes.FindObjectsOfType<ShootEntity>().Count;

        public int Bodies => _runtime.Physics.BodyCount;

        public int MultithreadedBodyThreshold => _runtime.Physics.MultithreadedBodyThreshold;

        /// <summary>Milliseconds spent in the physics step over the measured frames.</summary>
        public double PhysicsMs { get; private set; }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                _runtime.Tick(Dt);
                PhysicsMs += _runtime.Physics.LastStepMilliseconds;
            }
        }

        public void Dispose() => _runtime.Dispose();
    }

    private sealed class RawLevel : IDisposable
    {
        private readonly World _world = new();
        private readonly RigidBody[][] _rings = new RigidBody[PipeX.Length][];
        private readonly int[] _next = new int[PipeX.Length];
        private readonly int _threadThreshold;
        private float _sinceShot = ShootDelay;
        private float _time;

        public RawLevel(int threadThreshold)
        {
            _threadThreshold = threadThreshold;
            _world.SubstepCount = 2;
            _world.SolverIterations = (8, 4);
            AddStaticBox(new Vector3(0f, -9.6f, 0f), new Vector3(40f, 0.8f, 8f));
            foreach (float x in WallX)
                AddStaticBox(new Vector3(x, -4f, 0f), new Vector3(1f, 12f, 4f));
            // The level's glass panes either side of the play plane.
            AddStaticBox(new Vector3(0f, 0f, -0.5f), new Vector3(60f, 60f, 0.1f));
            AddStaticBox(new Vector3(0f, 0f, 0.5f), new Vector3(60f, 60f, 0.1f));
            foreach (float x in PipeX)
            {
                AddStaticBox(new Vector3(x + 1.2f, 3.5f, 0f), new Vector3(2.4f, 0.3f, 1f));
                foreach (var (offset, size) in new[]
                         {
                             (new Vector3(0f, 0.06f, 0f), new Vector3(2.4f, 0.12f, 1.4f)), (new Vector3(-1.14f, 0.75f, 0f), new Vector3(0.12f, 1.5f, 1.4f)),
                             (new Vector3(1.14f, 0.75f, 0f), new Vector3(0.12f, 1.5f, 1.4f)), (new Vector3(0f, 0.75f, -0.64f), new Vector3(2.4f, 1.5f, 0.12f)),
                             (new Vector3(0f, 0.75f, 0.64f), new Vector3(2.4f, 1.5f, 0.12f)),
                         })
                    AddStaticBox(new Vector3(x, -9.2f, 2.5f) + offset, size);
            }

            for (int p = 0; p < PipeX.Length; p++)
            {
                _rings[p] = new RigidBody[Ammo];
                for (int i = 0; i < Ammo; i++)
                {
                    var body = _world.CreateRigidBody();
                    body.AddShape(new SphereShape(0.2f), MassInertiaUpdateMode.Preserve);
                    body.SetMassInertia(1f);
                    body.Friction = 0.3f;
                    body.Restitution = 0.25f;
                    body.Position = new JVector(PipeX[p], 40f + i, 0f);
                    body.MotionType = MotionType.Static;
                    _rings[p][i] = body;
                }
            }
        }

        public int Balls => _rings.Sum(r => r.Count(b => b.MotionType == MotionType.Dynamic));

        public void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                _time += Dt;
                // Firing starts after the pipes' one-second load, like the engine's.
                if (_time > 1f)
                {
                    _sinceShot += Dt;
                    if (_sinceShot > ShootDelay)
                    {
                        _sinceShot = 0f;
                        for (int p = 0; p < PipeX.Length; p++)
                            Shoot(p);
                    }
                }

                _world.Step(Dt, multiThread: _world.RigidBodies.ActiveCount >= _threadThreshold);
            }
        }

        private void Shoot(int pipe)
        {
            var body = _rings[pipe][_next[pipe]];
            _next[pipe] = (_next[pipe] + 1) % Ammo;
            body.MotionType = MotionType.Dynamic;
            body.Position = new JVector(PipeX[pipe], MuzzleY, 0f);
            body.Orientation = JQuaternion.Identity;
            body.Velocity = new JVector(0f, -ShootForce, 0f);
            body.AngularVelocity = JVector.Zero;
            body.SetActivationState(true);
        }

        public void Dispose() => _world.Dispose();

        private void AddStaticBox(Vector3 position, Vector3 size)
        {
            var body = _world.CreateRigidBody();
            body.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
            body.Position = new JVector(position.X, position.Y, position.Z);
            body.MotionType = MotionType.Static;
        }
    }
}
