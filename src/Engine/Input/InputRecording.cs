using System.Numerics;
using System.Text;

namespace Engine.Input;

/// <summary>What a recording starts from, so a replay can set up the same session.</summary>
public sealed record RecordingHeader(int ScreenWidth, int ScreenHeight, int RandomSeed, bool Deterministic);

/// <summary>One recorded frame: its unscaled frame time and the raw input sampled for it.</summary>
public readonly record struct RecordedFrame(float DeltaTime, InputFrame Input);

/// <summary>
/// The input file: "HLVXINP1", a header, then one record per frame (frame time, pointer, held keys), and an end mark
/// (a frame time of -1) when the session closed it. Little-endian binary, a few bytes per frame.
/// </summary>
public static class InputRecordingFormat
{
    public const string Magic = "HLVXINP1";
    private const int MaxKeysPerFrame = 64;
    private const float EndMark = -1f;

    /// <summary>Marks the recording as closed by its session, so a replay can tell it from one that was killed.</summary>
    public static void WriteEnd(BinaryWriter w) => w.Write(EndMark);

    public static void WriteHeader(BinaryWriter w, RecordingHeader h)
    {
        w.Write(Encoding.ASCII.GetBytes(Magic));
        w.Write(h.ScreenWidth);
        w.Write(h.ScreenHeight);
        w.Write(h.RandomSeed);
        w.Write(h.Deterministic);
    }

    public static void WriteFrame(BinaryWriter w, float dt, in InputFrame frame)
    {
        w.Write(dt);
        w.Write(frame.PointerHeld);
        w.Write(frame.PointerPosition.X);
        w.Write(frame.PointerPosition.Y);
        Span<ushort> keys = stackalloc ushort[MaxKeysPerFrame];
        int n = 0;
        for (int k = 1; k < InputFrame.KeyCapacity && n < MaxKeysPerFrame; k++)
        {
            if (frame.IsKeyHeld((Key)k))
                keys[n++] = (ushort)k;
        }

        w.Write((byte)n);
        for (int i = 0; i < n; i++)
            w.Write(keys[i]);
    }

    /// <summary>
    /// Reads a recording up to its last whole frame. <c>Closed</c> says whether its session closed it (false: killed,
    /// crashed, or made before recordings carried an end mark); a session killed mid-write leaves a frame unfinished,
    /// and <c>UnfinishedBytes</c> says how much of one was left out. Throws <see cref="InvalidDataException"/> naming
    /// the problem on a file that is not a recording or holds an impossible frame.
    /// </summary>
    public static (RecordingHeader Header, List<RecordedFrame> Frames, bool Closed, long UnfinishedBytes) Read(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        RecordingHeader header;
        try
        {
            var magic = Encoding.ASCII.GetString(r.ReadBytes(Magic.Length));
            if (magic != Magic)
                throw new InvalidDataException("Not an input recording (the file does not start with " + Magic + ").");
            header = new RecordingHeader(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadBoolean());
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("The input recording ends inside its header (the file is cut short before its first frame).");
        }

        var frames = new List<RecordedFrame>();
        long frameStart = stream.Position;
        try
        {
            while (stream.Position < stream.Length)
            {
                frameStart = stream.Position;
                float dt = r.ReadSingle();
                if (dt == EndMark && stream.Position == stream.Length)
                    return (header, frames, true, 0);
                if (!float.IsFinite(dt) || dt < 0f || dt > 10f)
                    throw new InvalidDataException($"Frame {frames.Count} has an impossible frame time {dt}.");
                var f = new InputFrame { PointerHeld = r.ReadBoolean(), PointerPosition = new Vector2(r.ReadSingle(), r.ReadSingle()) };
                int n = r.ReadByte();
                for (int i = 0; i < n; i++)
                    f.SetKey((Key)r.ReadUInt16(), true);
                frames.Add(new RecordedFrame(dt, f));
            }

            return (header, frames, false, 0);
        }
        catch (EndOfStreamException)
        {
            return (header, frames, false, stream.Length - frameStart);
        }
    }
}

/// <summary>Passes another source's input through and writes every frame to a stream, flushed frame by frame.</summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    private readonly Runtime _runtime;
    private readonly IInputSource? _inner;
    private readonly BinaryWriter _writer;

    public InputRecorder(Stream output, Runtime runtime, IInputSource? inner, RecordingHeader header)
    {
        _runtime = runtime;
        _inner = inner;
        _writer = new BinaryWriter(output, Encoding.ASCII, leaveOpen: false);
        InputRecordingFormat.WriteHeader(_writer, header);
        _writer.Flush();
    }

    public int FrameCount { get; private set; }

    public void Sample(ref InputFrame frame)
    {
        _inner?.Sample(ref frame);
        InputRecordingFormat.WriteFrame(_writer, _runtime.Clock.UnscaledDeltaTime, frame);
        // Each frame reaches the file as it is sampled: a session that is killed or crashes keeps every frame it
        // played (one small write a frame, from the stream's own buffer).
        _writer.Flush();
        FrameCount++;
    }

    public void Dispose()
    {
        InputRecordingFormat.WriteEnd(_writer);
        _writer.Flush();
        _writer.Dispose();
    }
}

/// <summary>Feeds a recording back frame by frame; after the last frame the pointer is up and no key is held.</summary>
public sealed class InputReplay : IInputSource
{
    private readonly List<RecordedFrame> _frames;
    private int _next;

    public InputReplay(RecordingHeader header, List<RecordedFrame> frames, bool closed = true, long unfinishedBytes = 0)
    {
        Header = header;
        _frames = frames;
        Closed = closed;
        UnfinishedBytes = unfinishedBytes;
        foreach (var f in frames)
            Duration += f.DeltaTime;
    }

    public static InputReplay Load(string path)
    {
        using var stream = File.OpenRead(path);
        var (header, frames, closed, unfinished) = InputRecordingFormat.Read(stream);
        return new InputReplay(header, frames, closed, unfinished);
    }

    /// <summary>Whether the recorded session closed the file (false: it was killed or crashed while recording).</summary>
    public bool Closed { get; }

    /// <summary>Bytes of an unfinished last frame left out: the recorded session was killed or crashed (0 for a whole file).</summary>
    public long UnfinishedBytes { get; }

    /// <summary>Replayed seconds from the first frame to the end of the last.</summary>
    public float Duration { get; }

    /// <summary>
    /// The first frame that starts once <paramref name="seconds"/> of the recording have been replayed (its frame
    /// times summed as the clock sums them), or <see cref="FrameCount"/> when the recording ends before that.
    /// </summary>
    public int FrameAt(float seconds) => FrameAt(seconds, out _);

    /// <inheritdoc cref="FrameAt(float)"/>
    /// <param name="startsAt">The replayed time at which that frame starts.</param>
    public int FrameAt(float seconds, out float startsAt)
    {
        float t = 0f;
        for (int i = 0; i < _frames.Count; i++)
        {
            if (t >= seconds)
            {
                startsAt = t;
                return i;
            }

            t += _frames[i].DeltaTime;
        }

        startsAt = t;
        return _frames.Count;
    }

    public RecordingHeader Header { get; }

    public int FrameCount => _frames.Count;

    public int FramesPlayed => _next;

    public bool Finished => _next >= _frames.Count;

    /// <summary>The frame time recorded for the frame about to run; the loop ticks by it so the session repeats.</summary>
    public float NextDeltaTime => Finished ? 1f / 60f : _frames[_next].DeltaTime;

    public void Sample(ref InputFrame frame)
    {
        if (Finished)
        {
            frame.PointerHeld = false;
            frame.ClearKeys();
            return;
        }

        frame = _frames[_next++].Input;
    }
}

/// <summary>
/// Asks the simulation for bit-exact repeatability (recording and replaying sessions, golden tests).
/// The physics layer reads <see cref="Required"/> when it steps and listens to <see cref="Changed"/>.
/// </summary>
public sealed class SimulationDeterminism
{
    private bool _required;

    public static SimulationDeterminism Of(Runtime runtime) => runtime.GetOrAddFeature(static _ => new SimulationDeterminism());

    public bool Required
    {
        get => _required;
        set
        {
            if (_required == value)
                return;
            _required = value;
            Changed?.Invoke(value);
        }
    }

    public event Action<bool>? Changed;
}
