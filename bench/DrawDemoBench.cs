/*
 * Times the demo scene on a real window backend and prints averages per frame. Run refuses to
 * start without a display, then loads the scene, warms it up and measures a fixed number of ticks.
 * The exit code reports only whether it could run, not how fast it was.
 */
using System.Diagnostics;
using Engine;
using Engine.Platform.Raylib;
using Engine.Rendering.Demo;

namespace Bench;

/// <summary>The rendering demo scene (meshes with outlines, particles, lines, sprites, text, FXAA): frame time and managed allocation per frame.</summary>
public sealed class DrawDemoBench : INamedRun
{
    private const int Frames = 300;

    public string Name => "draw-demo";

    public int Run(string[] args)
    {
        if (!RaylibBackend.DisplayAvailable)
        {
            Console.Error.WriteLine("draw-demo needs a display: run it under xvfb-run.");
            return 1;
        }

        using var runtime = new Runtime(new RuntimeOptions { Backend = new RaylibBackend(new WindowOptions { TargetFrameRate = 0 }), EchoLogToConsole = false, RandomSeed = 1 });
        DemoScene.Register(runtime);
        runtime.Scenes.LoadScene(DemoScene.Name);
        // Two seconds of scene time pass unmeasured, which keeps loading and first-use work out of
        // the averages.
        for (int i = 0; i < 120; i++)
            runtime.Tick(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
            runtime.Tick(1f / 60f);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Allocation is divided as integers, so a total below 300 bytes prints as 0.
        Console.WriteLine(FormattableString.Invariant($"draw-demo frame_ms={sw.Elapsed.TotalMilliseconds / Frames:0.000} alloc_per_frame={allocated / Frames}"));
        return 0;
    }
}
