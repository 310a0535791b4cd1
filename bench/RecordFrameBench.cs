using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Input;

namespace Bench;

/// <summary>
/// record-frame: what recording one frame of input costs, side by side: the recorder, which hands each frame to the
/// file as it is sampled (so a killed session keeps its recording), against writing the same frames into the file
/// stream's buffer and flushing only at the end.
/// </summary>
public sealed class RecordFrameRun : INamedRun
{
    public const int Frames = 10_000;

    public const int Rounds = 5;

    public string Name => "record-frame";

    public int Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "halvex-record-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { EchoLogToConsole = false });
            var header = new RecordingHeader(540, 960, 1, true);
            var input = new Moving();

            // Warm both paths once, then alternate them round by round (load hits both alike) and keep each one's best.
            Measure(dir, "warm", runtime, header, input, flushed: true, frames: 500);
            Measure(dir, "warm", runtime, header, input, flushed: false, frames: 500);
            double flushedUs = double.MaxValue, bufferedUs = double.MaxValue;
            long flushedBytes = 0, bufferedBytes = 0;
            for (int round = 0; round < Rounds; round++)
            {
                var (us, bytes) = Measure(dir, "flushed" + round, runtime, header, input, flushed: true, Frames);
                flushedUs = Math.Min(flushedUs, us);
                flushedBytes = Math.Max(flushedBytes, bytes);
                (us, bytes) = Measure(dir, "buffered" + round, runtime, header, input, flushed: false, Frames);
                bufferedUs = Math.Min(bufferedUs, us);
                bufferedBytes = Math.Max(bufferedBytes, bytes);
            }

            Console.WriteLine(FormattableString.Invariant(
                $"record-frame frames={Frames}x{Rounds} flushed_us_per_frame={flushedUs:0.000} buffered_us_per_frame={bufferedUs:0.000} ratio={flushedUs / bufferedUs:0.0} flushed_alloc_per_frame={flushedBytes} buffered_alloc_per_frame={bufferedBytes}"));
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (double Us, long Bytes) Measure(string dir, string name, Runtime runtime, RecordingHeader header, Moving input, bool flushed, int frames)
    {
        var stream = new FileStream(Path.Combine(dir, name + ".rec"), FileMode.Create, FileAccess.Write, FileShare.Read);
        var frame = new InputFrame();
        long before, start;
        if (flushed)
        {
            using var recorder = new InputRecorder(stream, runtime, input, header);
            before = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
                recorder.Sample(ref frame);
        }
        else
        {
            using var writer = new BinaryWriter(stream, Encoding.ASCII);
            InputRecordingFormat.WriteHeader(writer, header);
            before = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                input.Sample(ref frame);
                InputRecordingFormat.WriteFrame(writer, 1f / 60f, frame);
            }
        }

        double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        return (us, bytes);
    }

    /// <summary>A pointer that moves every frame and a key held now and then, like a drag in play.</summary>
    private sealed class Moving : IInputSource
    {
        private int _n;

        public void Sample(ref InputFrame frame)
        {
            _n++;
            frame.PointerHeld = _n % 90 < 60;
            frame.PointerPosition = new Vector2(_n % 540, 480 + _n % 200);
            frame.SetKey(Key.Space, _n % 120 == 0);
        }
    }
}
