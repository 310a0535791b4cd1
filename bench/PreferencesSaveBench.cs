using System.Diagnostics;
using Engine.Diagnostics;
using Engine.Storage;

namespace Bench;

/// <summary>
/// preferences-save: what one save of the game's preferences costs the frame, side by side: waiting for the atomic
/// write (file and folder flushed) on the calling thread, against handing it to the background writer.
/// </summary>
public sealed class PreferencesSaveRun : INamedRun
{
    public const int Saves = 200;

    public string Name => "preferences-save";

    public int Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "halvex-prefs-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var prefs = new Preferences(Path.Combine(dir, "preferences.json"), new Log { EchoToConsole = false });
            prefs.SetString("GAMEDATAKEY", new string('x', 512));
            prefs.Flush();
            var (waitMs, _) = Measure(prefs, wait: true);
            var (queueMs, queueBytes) = Measure(prefs, wait: false);
            prefs.Close();
            Console.WriteLine(FormattableString.Invariant(
                $"preferences-save saves={Saves} on_thread_ms_per_save={waitMs:0.000} background_ms_per_save={queueMs:0.0000} ratio={waitMs / queueMs:0} background_alloc_per_save={queueBytes}"));
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (double Ms, long Bytes) Measure(Preferences prefs, bool wait)
    {
        double total = 0;
        long bytes = 0;
        for (int i = 0; i < Saves; i++)
        {
            prefs.SetInt("HIGHSCOREKEY", i + (wait ? 0 : Saves));
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            if (wait)
                prefs.Flush();
            else
                prefs.Save();
            total += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // The game saves at most once a second: let the writer finish outside the measured time.
            prefs.WaitForWrites();
        }

        return (total / Saves, bytes / Saves);
    }
}
