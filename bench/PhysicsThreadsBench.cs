/*
 * Finds the body count at which multithreaded physics steps beat single-threaded ones. For each
 * count, Run builds two identical Pile worlds and steps one on the main thread and the other on
 * the workers, turn by turn, so load on the machine falls on both. Each Pile keeps its world
 * between rounds, so a round carries on from where the last one left the balls. The lowest figure
 * of each kind goes into one output line.
 */
using System.Diagnostics;
using System.Globalization;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bench;

/// <summary>
/// <c>physics-threads</c>: where stepping on Jitter2's workers starts to pay. For each count of awake bodies (balls
/// piled in a box, never sleeping), one step per frame with the workers parked between frames, as the game steps:
/// the main thread alone against the workers, side by side in alternating rounds, fastest round of each. The
/// engine's <c>PhysicsWorld.MultithreadedBodyThreshold</c> is the smallest count where the workers win clearly.
/// </summary>
public sealed class PhysicsThreadsBench : INamedRun
{
    private const float Dt = 1f / 60f;
    private const int StepsPerRound = 240;
    private const int Rounds = 5;
    private static readonly int[] Counts = { 8, 16, 32, 64, 128, 256, 512 };

    public string Name => "physics-threads";

    public int Run(string[] args)
    {
        var line = new System.Text.StringBuilder("physics-threads");
        foreach (int n in Counts)
        {
            using var single = new Pile(n);
            using var multi = new Pile(n);
            double st = double.MaxValue, mt = double.MaxValue, mtCpu = double.MaxValue;
            for (int r = 0; r < Rounds; r++)
            {
                st = Math.Min(st, single.Frames(multiThread: false).Ms);
                // Wall and CPU minimums are kept apart, so the two printed figures for the workers
                // may come from different rounds.
                var m = multi.Frames(multiThread: true);
                mt = Math.Min(mt, m.Ms);
                mtCpu = Math.Min(mtCpu, m.CpuMs);
            }

            line.Append(CultureInfo.InvariantCulture, $" n{n}_st_ms={st:0.000} n{n}_mt_ms={mt:0.000} n{n}_mt_cpu_ms={mtCpu:0.000}");
        }

        Console.WriteLine(line.ToString());
        Console.WriteLine($"  ms per step (wall; _cpu_ms: every thread's CPU time), {StepsPerRound} steps a round, best of {Rounds} rounds; {Jitter2.Parallelization.ThreadPool.Instance.ThreadCount} workers");
        return 0;
    }

    private sealed class Pile : IDisposable
    {
        private readonly World _world = new();

        public Pile(int count)
        {
            // A sleeping ball would drop out of the solver's work, and the count would no longer
            // describe the load.
            _world.AllowDeactivation = false;
            _world.ThreadModel = World.ThreadModelType.Regular;
            // Picks a floor that holds the balls in about four layers, at least 2 by 2 cells: 64
            // balls give side 4 and four full layers, 8 give side 2 and two layers.
            int side = Math.Max(2, (int)MathF.Ceiling(MathF.Sqrt(count / 4f)));
            float half = side * 0.5f;
            AddBox(new JVector(0, -0.5f, 0), new JVector(2 * half + 2, 1, 2 * half + 2));
            AddBox(new JVector(-half - 0.5f, 2, 0), new JVector(1, 4, 2 * half + 2));
            AddBox(new JVector(half + 0.5f, 2, 0), new JVector(1, 4, 2 * half + 2));
            AddBox(new JVector(0, 2, -half - 0.5f), new JVector(2 * half + 2, 4, 1));
            AddBox(new JVector(0, 2, half + 0.5f), new JVector(2 * half + 2, 4, 1));
            for (int i = 0; i < count; i++)
            {
                var body = _world.CreateRigidBody();
                body.AddShape(new SphereShape(0.2f));
                int layer = i / (side * side), cell = i % (side * side);
                // Balls start clear of each other, 0.45 apart in height against a diameter of 0.4.
                // With side 4, ball 20 is layer 1, cell 4, at (-1.5, 0.75, -0.5).
                body.Position = new JVector(-half + 0.5f + cell % side, 0.3f + layer * 0.45f, -half + 0.5f + cell / side);
            }

            // Lets the balls drop and warms the code up before timing; both piles take this same
            // single-threaded run.
            _ = Frames(multiThread: false);
        }

        /// <summary>Wall and process CPU milliseconds per step.</summary>
        public (double Ms, double CpuMs) Frames(bool multiThread)
        {
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < StepsPerRound; i++)
                _world.Step(Dt, multiThread);
            // Wall time is taken before the second CPU reading, and the first CPU reading precedes
            // t0, so querying the process stays out of it.
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / StepsPerRound;
            return (ms, (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / StepsPerRound);
        }

        public void Dispose() => _world.Dispose();

        private void AddBox(JVector position, JVector size)
        {
            var body = _world.CreateRigidBody();
            body.AddShape(new BoxShape(size.X, size.Y, size.Z));
            body.Position = position;
            body.MotionType = MotionType.Static;
        }
    }
}
