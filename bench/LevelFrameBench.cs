using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using App;
using Corvane.Framework;
using Engine;
using Engine.Hosting;
using Engine.Platform.Raylib;
using Halvex;

namespace Bench;

/// <summary>
/// The real game started headless the way the program starts it (first scene, bootstrap, level 12 with the UI scene
/// on top), the start tap and the level's authored solution played for 6 s, then 600 frames of steady play measured:
/// frame time and the main thread's allocations. <c>level-frame --types</c> also lists the allocated types the
/// runtime samples (one GCAllocationTick per ~100 KB), to find what still allocates.
/// </summary>
public sealed class LevelFrameBench : INamedRun
{
    private const float Dt = 1f / 60f;
    private const int WarmupFrames = 360;
    private const int MeasuredFrames = 600;

    public string Name => "level-frame";

    private static long PlayerBytes;

    public int Run(string[] args)
    {
        bool types = args.Contains("--types");
        bool window = args.Contains("--window");
        if (window && !RaylibBackend.DisplayAvailable)
        {
            Console.Error.WriteLine("level-frame --window needs a display: run it under xvfb-run.");
            return 1;
        }

        string data = Path.Combine(Path.GetTempPath(), "halvex-level-frame-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new RuntimeOptions
            {
                DataDirectory = data,
                EchoLogToConsole = false,
                Backend = window ? new RaylibBackend(new WindowOptions { Hidden = true, TargetFrameRate = 0 }) : null,
            });
            var runtime = host.Runtime;
            if (runtime.Backend is RaylibBackend raylib)
                raylib.InputOverride = host.Pointer;
            FrameworkLog.Target = runtime.Log;
            if (!GameApp.UseContent(runtime) || !GameComposition.HasGame(runtime))
            {
                Console.Error.WriteLine("level-frame: no game content");
                return 1;
            }

            GameComposition.Compose(runtime, new GameCompositionOptions { StartLevel = 12 });
            runtime.Scenes.LoadScene(0);
            if (!host.RunUntil(() => runtime.Scenes.ActiveSceneName == "12" && runtime.Scenes.IsSceneLoaded("UI"), 10f))
            {
                Console.Error.WriteLine($"level-frame: level 12 did not start (active '{runtime.Scenes.ActiveSceneName}')");
                return 1;
            }

            host.RunFrames(10);
            var solution = LevelScript.Find(runtime)?.Solution;
            if (solution is null)
            {
                Console.Error.WriteLine("level-frame: level 12 has no solution");
                return 1;
            }

            var player = new ScriptPlayer(runtime, host.Pointer, solution);
            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    long b = GC.GetAllocatedBytesForCurrentThread();
                    player.Step(Dt);
                    PlayerBytes += GC.GetAllocatedBytesForCurrentThread() - b;
                    runtime.Tick(Dt);
                }
            }

            Frames(WarmupFrames);
            var phases = types ? PhaseAllocations.Install(runtime) : null;
            using var listener = types ? new AllocationTypes() : null;
            PlayerBytes = 0;
            long layerBefore = runtime.Physics.LayerAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Frames(MeasuredFrames);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            long layer = runtime.Physics.LayerAllocatedBytes - layerBefore;

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level-frame ms_per_frame={ms / MeasuredFrames:0.000} alloc_per_frame={allocated / MeasuredFrames}"));
            Console.WriteLine($"  {MeasuredFrames} frames after {WarmupFrames}; level started {host.Log.Count("GameManager: Level Started")}, complete {host.Log.Count("GameManager: Level Complete")}, solution finished {player.Finished}; the scripted pointer {PlayerBytes / MeasuredFrames} B/frame; the physics layer's own share (outside Jitter2's step) {layer / MeasuredFrames} B/frame");
            phases?.Print(MeasuredFrames);
            listener?.Print();
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }
    }

    /// <summary>Bytes the main thread allocates in each phase of the frame (its built-in work and the systems added before).</summary>
    private sealed class PhaseAllocations
    {
        private readonly long[] _bytes = new long[Enum.GetValues<FramePhase>().Length];
        private readonly int[] _frames = new int[Enum.GetValues<FramePhase>().Length];
        private long _last = -1;

        public static PhaseAllocations Install(Runtime runtime)
        {
            var phases = new PhaseAllocations();
            foreach (var phase in Enum.GetValues<FramePhase>())
                runtime.AddSystem(phase, new Stamp(phases, phase));
            return phases;
        }

        public void Print(int frames)
        {
            // The first stamp of the measured run has no start, and Render's backend work lands in the next Input.
            foreach (var phase in Enum.GetValues<FramePhase>())
                Console.WriteLine($"  {phase,-14} {_bytes[(int)phase] / frames,8} B/frame, in {_frames[(int)phase]} of {frames} frames");
        }

        private sealed class Stamp(PhaseAllocations owner, FramePhase phase) : IFrameSystem
        {
            public void Run(Runtime runtime)
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (owner._last >= 0 && now > owner._last)
                {
                    owner._bytes[(int)phase] += now - owner._last;
                    owner._frames[(int)phase]++;
                }
                owner._last = GC.GetAllocatedBytesForCurrentThread();
            }
        }
    }

    /// <summary>Counts the runtime's allocation samples by type name, in process.</summary>
    private sealed class AllocationTypes : EventListener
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
