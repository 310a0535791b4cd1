using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// <c>pre-game</c>: what the pre-game screen costs per frame while it settles (its first second, in which the caption,
/// PLAY and the tutorial hand follow the level's objects and camera into place, laid out again each frame) against
/// the same screen settled, side by side in one run, on a bare level and on the most crowded sorting level: main
/// thread milliseconds and bytes per frame. Each level is loaded afresh for every sample, as the game loads it.
/// </summary>
public sealed class PreGameBench : INamedRun
{
    private static readonly string[] Scenes = { "Scenes/Sorting/01", "Scenes/Sorting/30" };
    private const int SettleFrames = 60;
    private const int LoadFrames = 3;
    private const int SettledFrames = 120;
    private const int Loads = 12;
    private const int WarmLoads = 2;
    private const float Dt = 1f / 60f;

    public string Name => "pre-game";

    public int Run(string[] args)
    {
        foreach (var scene in Scenes)
        {
            using var game = GameHarness.Start(Name, scene);
            if (game is null)
                return 1;
            var runtime = game.Runtime;
            string level = runtime.Scenes.ActiveSceneName;
            double settlingMs = 0, settledMs = 0;
            long settlingBytes = 0, settledBytes = 0;
            for (int load = 0; load < Loads; load++)
            {
                // The load itself (two frames: the level, then its UI scene) is not the screen's cost.
                runtime.Scenes.LoadScene(level);
                Frames(runtime, LoadFrames);
                var (ms1, b1) = Frames(runtime, SettleFrames - LoadFrames);
                var (ms2, b2) = Frames(runtime, SettledFrames);
                if (load < WarmLoads)
                    continue;
                settlingMs += ms1;
                settlingBytes += b1;
                settledMs += ms2;
                settledBytes += b2;
            }

            int samples = Loads - WarmLoads;
            double a = settlingMs / (samples * (SettleFrames - LoadFrames)), b = settledMs / (samples * SettledFrames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pre-game {scene}: settling {a:0.000} ms/frame {settlingBytes / (double)(samples * (SettleFrames - LoadFrames)):0} B/frame, settled {b:0.000} ms/frame {settledBytes / (double)(samples * SettledFrames):0} B/frame, settling / settled = {a / b:0.00}"));
        }

        return 0;
    }

    private static (double Ms, long Bytes) Frames(Engine.Runtime runtime, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            runtime.Tick(Dt);
        watch.Stop();
        return (watch.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
