/*
 * Measures the cost of one update of a fixed crowd of endless tweens, through BenchmarkDotNet or
 * as a quick console run. Both ways build a TweensScene, whose constructor starts the tweens, then
 * run warm-up frames before measuring. Each frame advances the tween runner directly instead of
 * ticking the whole runtime, so the rest of the engine frame stays out of the numbers. The scene
 * owns its runtime and must be disposed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Engine.Tweens;

namespace Bench;

/// <summary>1,000 tweens of every kind, endless, plus punches that restart themselves from their completion.</summary>
internal sealed class TweensScene : IDisposable
{
    /// <summary>
    /// A multiple of 8 shares the kinds evenly: 1000 / 8 gives 125 of each. The benchmark's
    /// description spells out 1,000, so change both together.
    /// </summary>
    public const int TweenCount = 1000;
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// The tweened object arrives as an argument, so these four delegates capture nothing and serve
    /// each Fader; any other target type would fail the cast.
    /// </summary>
    private static readonly Func<object, float> GetAlpha = static o => ((Fader)o).Alpha;
    private static readonly Action<object, float> SetAlpha = static (o, v) => ((Fader)o).Alpha = v;
    private static readonly Func<object, Vector4> GetColour = static o => ((Fader)o).Colour;
    private static readonly Action<object, Vector4> SetColour = static (o, v) => ((Fader)o).Colour = v;

    // Note: a static callback with the transform as state, so restarting a punch allocates nothing.
    private static readonly Action<object?> Repunch = static state =>
    {
        var t = (Transform)state!;
        // Repunch is read when the callback runs, by which time the field is set. At 0.25 s a
        // punch lasts about 15 frames, so restarts fall inside the measured frames.
        t.DoPunchScale(new Vector3(0.2f), 0.25f).OnComplete(Repunch!, t);
    };

    public TweensScene()
    {
        Runtime = new Runtime(new RuntimeOptions { EchoLogToConsole = false });
        Runner = Runtime.Tweens;
        for (int i = 0; i < TweenCount; i++)
        {
            var t = Runtime.CreateObject("T" + i).Transform;
            var fader = new Fader();
            switch (i % 8)
            {
                case 0:
                    t.DoMove(new Vector3(1f, 2f, 3f), 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(EaseType.Linear);
                    break;
                case 1:
                    t.DoLocalRotate(new Vector3(0f, 180f, 0f), 0.2f).SetLoops(-1, LoopType.Incremental).SetEase(EaseType.Linear);
                    break;
                case 2:
                    t.DoScale(2f, 0.25f).SetLoops(-1, LoopType.Yoyo).SetEase(EaseType.InCirc);
                    break;
                case 3:
                    // This call starts the chain; from then on each completion starts the next
                    // punch.
                    Repunch(t);
                    break;
                case 4:
                    Runner.To(fader, GetAlpha, SetAlpha, 0f, 1.5f).SetLoops(-1);
                    break;
                case 5:
                    Runner.To(fader, GetColour, SetColour, new Vector4(0f, 1f, 0f, 1f), 0.5f).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 6:
                    t.DoLocalMoveX(-2f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(EaseType.OutBounce);
                    break;
                default:
                    t.DoRotate(new Vector3(0f, 0f, -30f), 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(EaseType.OutElastic);
                    break;
            }
        }
    }

    public Runtime Runtime { get; }

    public TweenRunner Runner { get; }

    public void Frame() => Runner.Update(FrameTime, FrameTime);

    public void Dispose() => Runtime.Dispose();

    private sealed class Fader
    {
        /// <summary>
        /// Starting values differ from the tweens' targets, 0 and (0, 1, 0, 1), so there is a
        /// change to animate.
        /// </summary>
        public float Alpha = 1f;
        public Vector4 Colour = Vector4.One;
    }
}

[MemoryDiagnoser]
public class TweensBench
{
    private TweensScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new TweensScene();
        // 120 frames are 2 s, longer than the slowest tween's 1.5 s, so first loops and punch
        // restarts happen before measuring.
        for (int i = 0; i < 120; i++)
            _scene.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Description = "one frame, 1,000 running tweens")]
    public void Frame() => _scene.Frame();
}

/// <summary><c>tweens-frame</c>: time and managed allocation of one frame of 1,000 running tweens.</summary>
public sealed class TweensFrameRun : INamedRun
{
    public string Name => "tweens-frame";

    public int Run(string[] args)
    {
        // "500" runs 500 frames; a missing, unreadable, zero or negative argument runs 10,000.
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 10_000;
        using var scene = new TweensScene();
        for (int i = 0; i < 600; i++)
            scene.Frame();

        // Timestamps, not a Stopwatch object: the measured window must hold nothing but the frames.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
            scene.Frame();
        // The clock is read before the allocation counter, which keeps that call out of the time.
        long end = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        double msPerFrame = (end - start) * 1000.0 / Stopwatch.Frequency / frames;
        double allocPerFrame = (double)allocated / frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"tweens-frame ms_per_frame={msPerFrame:F4} alloc_per_frame={allocPerFrame:0.##}"));
        // Tests the total, not the rounded average: 24 bytes over 10,000 frames prints as 0 but
        // still returns 1.
        return allocated == 0 ? 0 : 1;
    }
}
