using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// What a player's machine pays while the game sits still and while it plays: the real game headless on the sorting level Scenes/Sorting/06,
/// paced at 60 Hz like the window (sleeping between frames), 10 s on the pre-game screen, then 10 s of its authored
/// solution. cores = process CPU time (every thread: main, physics workers, GC) over wall time; main_ms = the main
/// thread's busy time per frame. A warm-up before each part keeps start-up and the JIT out of the figures.
/// </summary>
public sealed class IdleCostBench : INamedRun
{
    private const int Hz = 60;
    // The sorting level measured since the first benches (the old level 12), found by its scene wherever the order puts it.
    private const string SortingScenePath = "Scenes/Sorting/06";
    private const float Dt = 1f / Hz;
    private const int MeasuredFrames = 10 * Hz;
    private const int WarmupFrames = 2 * Hz;

    public string Name => "idle-cost";

    public int Run(string[] args)
    {
        using var game = GameHarness.Start(Name, SortingScenePath);
        if (game is null)
            return 1;

        Paced(game, WarmupFrames, play: false);
        var pregame = Paced(game, MeasuredFrames, play: false);
        Paced(game, WarmupFrames, play: true);
        var play = Paced(game, MeasuredFrames, play: true);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"idle-cost pregame_cores={pregame.Cores:0.00} play_cores={play.Cores:0.00} pregame_main_ms={pregame.MainMs:0.000} play_main_ms={play.MainMs:0.000}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {MeasuredFrames} frames each at {Hz} Hz; wall {pregame.WallSeconds:0.00} s and {play.WallSeconds:0.00} s; awake bodies in play up to {play.MaxAwake}; physics workers {Jitter2.Parallelization.ThreadPool.Instance.ThreadCount}"));
        return 0;
    }

    private static Result Paced(GameHarness game, int frames, bool play)
    {
        var runtime = game.Runtime;
        long period = Stopwatch.Frequency / Hz;
        long busy = 0;
        int maxAwake = 0;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        long start = Stopwatch.GetTimestamp();
        long next = start;
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (play)
                game.Player.Step(Dt);
            runtime.Tick(Dt);
            long t1 = Stopwatch.GetTimestamp();
            busy += t1 - t0;
            maxAwake = Math.Max(maxAwake, runtime.Physics.AwakeBodyCount);

            // Sleep, never spin, to the next frame's deadline: a late frame shortens the next wait.
            next += period;
            long wait = next - t1;
            if (wait > 0)
                Thread.Sleep((int)Math.Ceiling(wait * 1000.0 / Stopwatch.Frequency));
        }

        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        return new Result(cpu / wall, busy * 1000.0 / Stopwatch.Frequency / frames, wall, maxAwake);
    }

    private readonly record struct Result(double Cores, double MainMs, double WallSeconds, int MaxAwake);
}
