using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Engine;
using Halvex;

namespace Bench;

/// <summary>
/// The real game started headless the way the program starts it (first scene, bootstrap, the sorting level Scenes/Sorting/06 with the UI scene
/// on top), the start tap and 6 s of play (the pipes firing, no moves: the solution would win within that), then 600
/// frames of steady play measured:
/// wall and process CPU time per frame (CPU counts every thread: Jitter's workers, the GC), the main thread's and the
/// whole process's allocations, and both split by frame phase. <c>level-frame --types</c> also lists the allocated
/// types the runtime samples (one GCAllocationTick per ~100 KB), to find what still allocates. Then the same for the
/// longest runner level in the same game, steered by its authored script, with its frame time against the sorting one,
/// and the elimination finale (ragdoll stickmen, throws) as shipped and with 12 stickmen.
/// </summary>
public sealed class LevelFrameBench : INamedRun
{
    // The sorting level measured since the first benches (the old level 12), found by its scene wherever the order puts it.
    private const string SortingScenePath = "Scenes/Sorting/06";
    private const float Dt = 1f / 60f;
    private const int WarmupFrames = 360;
    private const int MeasuredFrames = 600;
    private const int MaxJitPasses = 8;
    private const int JitPauseMs = 300;

    public string Name => "level-frame";

    private static long PlayerBytes;

    /// <summary>The runner level measured after the sorting one: the longest run, still running after its warm-up and measured frames.</summary>
    private const string RunnerScenePath = "Scenes/Runner/08";

    // The runner's level starts running at its first touch; two seconds put it well into the track.
    private const int RunnerWarmupFrames = 120;

    public int Run(string[] args)
    {
        bool types = args.Contains("--types");
        using var game = GameHarness.Start(Name, SortingScenePath, window: args.Contains("--window"));
        if (game is null)
            return 1;
        var runtime = game.Runtime;
        // Steady play: the start tap, then the pipes fire, balls fly, drain and expire for the whole window. (Its
        // authored solution wins it in about 6 s, and a win screen is not steady play.)
        bool first = true;
        var sorting = Measure(game, () =>
        {
            if (!first && !LoadLevel(game, SortingScenePath))
                return null;
            first = false;
            return new ScriptPlayer(runtime, game.Host.Pointer, game.Solution, startOnly: true);
        }, "level-frame", WarmupFrames, types);
        if (sorting is not { } sortingMs)
            return 1;

        // Then a runner level in the same game, loaded as the game loads any level, and played by its steering script.
        var runner = Measure(game, () => LoadLevel(game, RunnerScenePath) && LevelScript.Find(runtime)?.Solution is { } steering
            ? new ScriptPlayer(runtime, game.Host.Pointer, steering)
            : null, $"level-frame runner ({RunnerScenePath})", RunnerWarmupFrames, types);
        if (runner is not { } runnerMs)
            return 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  runner frame / sorting frame = {runnerMs / sortingMs:0.00}"));

        // Then the elimination finale, thrown at by its losing script, as shipped and with eight more stickmen.
        foreach (int extra in new[] { 0, EliminationBenchLevel.ExtraStickmen })
        {
            var elimination = Measure(game, () => EliminationBenchLevel.Load(game, extra) is { } throws
                ? new ScriptPlayer(runtime, game.Host.Pointer, throws)
                : null, EliminationBenchLevel.Label(extra), EliminationBenchLevel.WarmupFrames, types);
            if (elimination is not { } eliminationMs)
                return 1;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  elimination frame / sorting frame = {eliminationMs / sortingMs:0.00}"));
        }

        return 0;
    }

    /// <summary>Loads a level of the build by its scene, as the game loads any level, and waits for it and its UI.</summary>
    private static bool LoadLevel(GameHarness game, string scenePath)
    {
        var runtime = game.Runtime;
        var entry = runtime.Scenes.BuildList.FirstOrDefault(e => e.Path == scenePath);
        if (entry is null)
        {
            Console.Error.WriteLine($"level-frame: {scenePath} is not in the build");
            return false;
        }

        runtime.Scenes.LoadScene(entry.Name);
        if (!game.Host.RunUntil(() => runtime.Scenes.ActiveSceneName == entry.Name && runtime.Scenes.IsSceneLoaded("UI"), 10f))
        {
            Console.Error.WriteLine($"level-frame: level {entry.Name} ({scenePath}) did not load");
            return false;
        }

        game.Host.RunFrames(10);
        return true;
    }

    /// <summary>
    /// Plays the level <paramref name="load"/> gives through untimed passes with pauses between them until the JIT is
    /// done, then loads it again, plays <paramref name="warmup"/> frames and measures <see cref="MeasuredFrames"/>;
    /// prints the figures and returns the wall ms per frame, or null when the level did not load.
    /// </summary>
    /// <remarks>
    /// Tiered compilation promotes a method once it has been called 30 times (counted from start-up in this process,
    /// see Bench.csproj) and compiles the faster code on a background thread, in two rounds where profiling is on. A
    /// thousand frames take a few tens of milliseconds here, so without the passes the window would time first-tier
    /// code, which allocates and runs about twice as slow.
    /// </remarks>
    private static double? Measure(GameHarness game, Func<ScriptPlayer?> load, string label, int warmup, bool types)
    {
        var runtime = game.Runtime;
        int quiet = 0;
        ScriptPlayer? player = null;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                long b = GC.GetAllocatedBytesForCurrentThread();
                player!.Step(Dt);
                PlayerBytes += GC.GetAllocatedBytesForCurrentThread() - b;
                runtime.Tick(Dt);
                if (GC.GetAllocatedBytesForCurrentThread() == b)
                    quiet++;
            }
        }

        // Untimed passes until a pause finds the background JIT done (the process nearly idle through it).
        for (int pass = 0; pass < MaxJitPasses; pass++)
        {
            if ((player = load()) is null)
                return null;
            Frames(warmup + MeasuredFrames);
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            Thread.Sleep(JitPauseMs);
            if (pass >= 1 && (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds < JitPauseMs * 0.05)
                break;
        }

        if ((player = load()) is null)
            return null;

        int started = game.Host.Log.Count("GameManager: Level Started");
        int complete = game.Host.Log.Count("GameManager: Level Complete");
        int failed = game.Host.Log.Count("GameManager: Level Fail");
        Frames(warmup);
        var phases = Phases.Install(runtime);
        using var listener = types ? new AllocationTypes() : null;
        PlayerBytes = 0;
        quiet = 0;
        long layerBefore = runtime.Physics.LayerAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long processBefore = GC.GetTotalAllocatedBytes(precise: true);
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        Frames(MeasuredFrames);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds;
        long processAllocated = GC.GetTotalAllocatedBytes(precise: true) - processBefore;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long layer = runtime.Physics.LayerAllocatedBytes - layerBefore;
        phases.Uninstall(runtime);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label} ms_per_frame={ms / MeasuredFrames:0.000} cpu_ms_per_frame={cpuMs / MeasuredFrames:0.000} alloc_per_frame={allocated / MeasuredFrames} process_alloc_per_frame={processAllocated / MeasuredFrames}"));
        Console.WriteLine($"  {MeasuredFrames} frames after {warmup}; level started {game.Host.Log.Count("GameManager: Level Started") - started}, complete {game.Host.Log.Count("GameManager: Level Complete") - complete}, failed {game.Host.Log.Count("GameManager: Level Fail") - failed}, solution finished {player.Finished}; the scripted pointer {PlayerBytes / MeasuredFrames} B/frame; the physics layer's own share (outside Jitter2's step) {layer / MeasuredFrames} B/frame; {quiet} frames allocated nothing on the main thread");
        phases.Print(MeasuredFrames);
        listener?.Print();
        return ms / MeasuredFrames;
    }

    /// <summary>
    /// Wall time and main-thread bytes of each phase of the frame: its built-in work and the systems added before the
    /// stamp that closes it. Input also holds what runs between frames (the backend's present, the scripted pointer).
    /// </summary>
    private sealed class Phases
    {
        private static readonly FramePhase[] All = Enum.GetValues<FramePhase>();
        private readonly long[] _bytes = new long[All.Length];
        private readonly long[] _ticks = new long[All.Length];
        private long _lastBytes = -1;
        private long _lastTicks;
        private readonly List<(FramePhase Phase, Stamp Stamp)> _stamps = new();

        public static Phases Install(Runtime runtime)
        {
            var phases = new Phases();
            foreach (var phase in All)
            {
                var stamp = new Stamp(phases, phase);
                phases._stamps.Add((phase, stamp));
                runtime.AddSystem(phase, stamp);
            }

            return phases;
        }

        /// <summary>Stops stamping, so a later measurement in the same game starts clean.</summary>
        public void Uninstall(Runtime runtime)
        {
            foreach (var (phase, stamp) in _stamps)
                runtime.RemoveSystem(phase, stamp);
        }

        public void Print(int frames)
        {
            long total = 0;
            foreach (long t in _ticks)
                total += t;
            foreach (var phase in All)
            {
                double ms = _ticks[(int)phase] * 1000.0 / Stopwatch.Frequency / frames;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {phase,-14} {ms,7:0.0000} ms/frame {100.0 * _ticks[(int)phase] / Math.Max(1, total),5:0.0}% {_bytes[(int)phase] / frames,6} B/frame"));
            }
        }

        private sealed class Stamp(Phases owner, FramePhase phase) : IFrameSystem
        {
            public void Run(Runtime runtime)
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                long ticks = Stopwatch.GetTimestamp();
                // The first stamp of the measured run has no start.
                if (owner._lastBytes >= 0)
                {
                    owner._bytes[(int)phase] += now - owner._lastBytes;
                    owner._ticks[(int)phase] += ticks - owner._lastTicks;
                }

                owner._lastBytes = GC.GetAllocatedBytesForCurrentThread();
                owner._lastTicks = Stopwatch.GetTimestamp();
            }
        }
    }

    /// <summary>Counts the runtime's allocation samples by type name, in process.</summary>
    internal sealed class AllocationTypes : EventListener
    {
        private readonly Dictionary<string, long> _bytes = new();
        private readonly object _gate = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
                return;
            int nameIndex = e.PayloadNames!.IndexOf("TypeName");
            int sizeIndex = e.PayloadNames.IndexOf("AllocationAmount64");
            string name = nameIndex >= 0 ? e.Payload[nameIndex]?.ToString() ?? "?" : "?";
            long size = sizeIndex >= 0 ? Convert.ToInt64(e.Payload[sizeIndex], CultureInfo.InvariantCulture) : 0;
            lock (_gate)
                _bytes[name] = _bytes.GetValueOrDefault(name) + size;
        }

        public void Print()
        {
            lock (_gate)
            {
                foreach (var (name, bytes) in _bytes.OrderByDescending(p => p.Value).Take(25))
                    Console.WriteLine($"  {bytes,10} {name}");
            }
        }
    }
}
