/*
 * Compares three setups of the same scene to show what the debug console costs per frame. Run
 * calls Measure once per setup, and each call builds its own host, so nothing carries over between
 * them. The exit code depends only on the closed console allocating no more than the runtime
 * without it; the open figures are just reported.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Debug;
using Engine.Hosting;
using Engine.Input;

namespace Bench;

/// <summary>
/// <c>debug-console</c>: managed allocation and time per frame of a runtime with 500 objects, without the debug
/// console, with it installed but closed, and open (refreshing its figures four times a second).
/// </summary>
public sealed class DebugConsoleFrameRun : INamedRun
{
    public string Name => "debug-console";

    public int Run(string[] args)
    {
        // A missing, non-numeric, zero or negative argument falls back to 20,000 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 20_000;
        var without = Measure(frames, install: false, open: false);
        var closed = Measure(frames, install: true, open: false);
        var open = Measure(frames, install: true, open: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"debug-console frames={frames} none_ms={without.Ms:F4} none_alloc={without.Alloc:0.##} closed_ms={closed.Ms:F4} closed_alloc={closed.Alloc:0.##} open_ms={open.Ms:F4} open_alloc={open.Alloc:0.##}"));
        return closed.Alloc <= without.Alloc ? 0 : 1;
    }

    private static (double Ms, double Alloc) Measure(int frames, bool install, bool open)
    {
        using var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.CreateScene("Bench");
        // 100 parents with 4 children each make the 500 objects.
        for (int i = 0; i < 100; i++)
        {
            var parent = scene.CreateObject("P" + i);
            for (int c = 0; c < 4; c++)
                host.Runtime.CreateObject("C" + c, parent.Transform);
        }

        if (install)
        {
            var console = DebugConsole.Install(host.Runtime);
            console.AddOption("Bench", "Option", static () => "value");
            // The key is pressed before the warm-up, so opening the console is not measured.
            if (open)
                host.PressKey(Key.F1);
        }

        host.RunFrames(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            host.Frame();
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The cast keeps fractions: 1000 bytes over 20,000 frames gives 0.05, where integer
        // division would hide it from the comparison in Run.
        return (watch.Elapsed.TotalMilliseconds / frames, (double)allocated / frames);
    }
}
