/*
 * Checks that steady frames allocate nothing on the calling thread, and reports a failure through
 * the exit code. Run fills a headless host with endless tweens and one Firer, whose Update sends
 * signals through a bus to a counting subscriber. Warm-up frames come first so that one-time
 * allocations fall outside the measured window.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Signals;
using Engine.Tweens;

namespace Bench;

/// <summary>
/// One whole headless frame with 1,000 running tweens and a component firing 1,000 signals: the steady state of the
/// engine core must allocate nothing. `dotnet run -c Release --project bench -- core-frame`.
/// </summary>
public sealed class CoreFrameRun : INamedRun
{
    public const int Tweens = 1000;
    public const int Firings = 1000;

    public string Name => "core-frame";

    public int Run(string[] args)
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        runtime.Scenes.CreateScene("Bench");
        var bus = new SignalBus(new Log { EchoToConsole = false }, null, "Bench");
        bus.DeclareSignal<ScoreSignal>();
        int heard = 0;
        bus.Subscribe<ScoreSignal>(_ => heard++);

        for (int i = 0; i < Tweens; i++)
        {
            var t = runtime.CreateObject($"T{i}").Transform;
            // Targets and durations vary by index: i = 13 moves to (3, 7, 0) in 0.8 s. Endless
            // looping keeps the number of running tweens constant.
            t.DoMove(new Vector3(i % 10, 1 + i % 7, 0), 0.5f + i % 5 * 0.1f).SetLoops(-1, LoopType.Yoyo);
        }

        // Bus must be set before the first frame, since Update uses it without a null check.
        runtime.CreateObject("Firer").AddComponent<Firer>().Bus = bus;

        const int warmup = 120, frames = 2000;
        host.RunFrames(warmup);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.RunFrames(frames);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        double msPerFrame = watch.Elapsed.TotalMilliseconds / frames;
        // Integer division drops small one-off costs, such as the Stopwatch created inside the
        // window: under 2000 bytes in total gives 0 and passes.
        long perFrame = allocated / frames;
        // The heard count includes the warm-up frames as well.
        Console.WriteLine(FormattableString.Invariant($"core-frame ms_per_frame={msPerFrame:0.000} alloc_per_frame={perFrame} tweens={Tweens} firings_per_frame={Firings} heard={heard}"));
        return perFrame == 0 ? 0 : 1;
    }

    private sealed class Firer : Component
    {
        /// <summary>
        /// One instance is reused for each firing, so the sender creates no garbage of its own.
        /// </summary>
        private readonly ScoreSignal _signal = new();

        public SignalBus Bus = null!;

        protected internal override void Update()
        {
            for (int i = 0; i < Firings; i++)
            {
                _signal.Score = i;
                Bus.Fire(_signal);
            }
        }
    }
}
