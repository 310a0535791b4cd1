/*
 * Times frames through four marks that Hook places in the runtime's phases, and turns the samples
 * into averages for the console. Each mark calls OnMark, which writes into ring arrays that share
 * one index, so a slot holds the figures of a single frame. The frame-start mark closes the
 * previous frame's slot before it opens the next, while the other marks fill the open slot. The
 * properties average the rings on demand, and CollectFigures formats them when the console
 * refreshes.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Core;

namespace Engine.Debug;

/// <summary>
/// Frame figures of one runtime, averaged over the last <see cref="Window"/> frames: frames per second, the whole
/// frame, the work before drawing (input to render preparation), the fixed steps (component physics hooks, physics
/// step, contacts) and the managed bytes allocated per frame on the main thread. Sampling allocates nothing.
/// </summary>
public sealed class DebugFrameStats : IDebugFigureProvider
{
    public const int Window = 30;

    private readonly Runtime _runtime;
    private readonly double[] _frameMs = new double[Window];
    private readonly double[] _updateMs = new double[Window];
    private readonly double[] _fixedMs = new double[Window];
    private readonly long[] _allocated = new long[Window];
    /// <summary>
    /// Slot of the frame now running; -1 until the first frame-start mark, which moves it to 0.
    /// </summary>
    private int _index = -1;
    private int _count;
    private long _frameStart;
    private long _fixedStart;
    private long _allocatedAtStart;

    internal DebugFrameStats(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Derived from the mean frame time, not from a mean of rates: frames of 10 and 30 ms average
    /// 20 ms and give 50. With no samples it gives 0 instead of dividing by zero.
    /// </summary>
    public double FramesPerSecond => Average(_frameMs) is > 0 and var ms ? 1000.0 / ms : 0;

    public double FrameMilliseconds => Average(_frameMs);

    public double UpdateMilliseconds => Average(_updateMs);

    public double FixedStepMilliseconds => Average(_fixedMs);

    public double AllocatedBytesPerFrame => Average(_allocated);

    public int SampledFrames => _count;

    /// <summary>Game objects in every loaded scene, children included.</summary>
    public int ObjectCount()
    {
        int count = 0;
        foreach (var scene in _runtime.Scenes.AllScenes())
        {
            foreach (var root in scene.RootObjects)
                count += CountTree(root.Transform);
        }

        return count;
    }

    public void CollectFigures(List<DebugFigure> figures)
    {
        // The invariant culture keeps the decimal point the same on every machine.
        var c = CultureInfo.InvariantCulture;
        figures.Add(new DebugFigure("FPS", FramesPerSecond.ToString("0", c)));
        figures.Add(new DebugFigure("Frame ms", FrameMilliseconds.ToString("0.00", c)));
        figures.Add(new DebugFigure("Update ms", UpdateMilliseconds.ToString("0.00", c)));
        figures.Add(new DebugFigure("Physics ms", FixedStepMilliseconds.ToString("0.00", c)));
        figures.Add(new DebugFigure("Allocated B/frame", AllocatedBytesPerFrame.ToString("0", c)));
        figures.Add(new DebugFigure("Objects", ObjectCount().ToString(c)));
    }

    /// <summary>
    /// Must run once per instance: a second set of marks would advance the ring twice a frame. The
    /// spans are only meaningful while the phases run in the order listed here.
    /// </summary>
    internal void Hook()
    {
        _runtime.AddSystem(FramePhase.Input, new Mark(this, MarkKind.FrameStart));
        _runtime.AddSystem(FramePhase.SceneLoads, new Mark(this, MarkKind.FixedStart));
        _runtime.AddSystem(FramePhase.FixedSteps, new Mark(this, MarkKind.FixedEnd));
        _runtime.AddSystem(FramePhase.Render, new Mark(this, MarkKind.UpdateEnd));
    }

    private void OnMark(MarkKind kind)
    {
        long now = Stopwatch.GetTimestamp();
        switch (kind)
        {
            case MarkKind.FrameStart:
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                // Zero means no earlier frame start was seen, so there is no finished frame to
                // record yet.
                if (_frameStart != 0)
                {
                    _frameMs[_index] = Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds;
                    // The counter is a running total for the calling thread, so the difference is
                    // one frame's allocation only if both readings come from the same thread.
                    _allocated[_index] = allocated - _allocatedAtStart;
                    _count = Math.Min(_count + 1, Window);
                }

                // Advances only after the finished frame is stored; doing it earlier would put
                // that frame's total in the next slot. Slot 29 wraps to 0.
                _index = (_index + 1) % Window;
                _frameStart = now;
                _allocatedAtStart = allocated;
                break;
            case MarkKind.FixedStart:
                _fixedStart = now;
                break;
            // The guard skips a mark that arrives before the first frame start, when the index is
            // still -1 and would be out of range.
            case MarkKind.FixedEnd when _index >= 0:
                _fixedMs[_index] = Stopwatch.GetElapsedTime(_fixedStart, now).TotalMilliseconds;
                break;
            case MarkKind.UpdateEnd when _index >= 0:
                _updateMs[_index] = Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds;
                break;
        }
    }

    // Only completed frames count: the slot being filled is left out.
    private double Average(double[] values)
    {
        if (_count == 0)
            return 0;
        double sum = 0;
        // Walks back from the newest finished frame; adding Window keeps the remainder
        // non-negative, so index 0 steps back to slot 29.
        for (int i = 1; i <= _count; i++)
            sum += values[(_index - i + Window) % Window];
        return sum / _count;
    }

    private double Average(long[] values)
    {
        if (_count == 0)
            return 0;
        long sum = 0;
        for (int i = 1; i <= _count; i++)
            sum += values[(_index - i + Window) % Window];
        // The cast comes before the division to keep the fraction: 5 bytes over 2 frames give 2.5,
        // not 2.
        return (double)sum / _count;
    }

    private static int CountTree(Transform transform)
    {
        // Starts at 1 for the object itself, so a root with two children, one of them a parent of
        // one, counts 4.
        int count = 1;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
            count += CountTree(children[i]);
        return count;
    }

    private enum MarkKind
    {
        FrameStart,
        FixedStart,
        FixedEnd,
        UpdateEnd,
    }

    private sealed class Mark(DebugFrameStats stats, MarkKind kind) : IFrameSystem
    {
        public void Run(Runtime runtime) => stats.OnMark(kind);
    }
}
