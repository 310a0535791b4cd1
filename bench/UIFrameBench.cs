using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Bench;

/// <summary>
/// <c>ui-frame</c>: managed allocation and time per frame of the UI toolkit in a headless runtime holding the demo
/// canvas (layout, views, buttons, text effects, gestures): idle, and with the pointer held and moving over it.
/// </summary>
public sealed class UIFrameRun : INamedRun
{
    public string Name => "ui-frame";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 20_000;
        var idle = Measure(frames, pointer: false);
        var held = Measure(frames, pointer: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ui-frame frames={frames} idle_ms={idle.Ms:F4} idle_alloc={idle.Alloc:0.##} held_ms={held.Ms:F4} held_alloc={held.Alloc:0.##}"));
        return idle.Alloc < 1 && held.Alloc < 1 ? 0 : 1;
    }

    private static (double Ms, double Alloc) Measure(int frames, bool pointer)
    {
        using var host = new HeadlessHost();
        var demo = UIDemo.Build(host.Runtime);
        host.Runtime.CreateObject("Gestures").AddComponent<GestureListener>();
        demo.Title.GetComponent<TextEffect>()!.loop = true;
        demo.Title.GetComponent<TextEffect>()!.Play();
        var center = demo.ContinueButton.GetComponent<RectTransform>()!.WorldCenter;
        if (pointer)
            host.Pointer.Press(center);
        host.RunFrames(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            if (pointer)
                host.Pointer.Move(center + new Vector2(MathF.Sin(i * 0.05f) * 40f, 0f));
            host.Frame();
        }

        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (watch.Elapsed.TotalMilliseconds / frames, (double)allocated / frames);
    }
}
