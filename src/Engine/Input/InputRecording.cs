using System.Numerics;
using System.Text;

namespace Engine.Input;

/// <summary>What a recording starts from, so a replay can set up the same session.</summary>
public sealed record RecordingHeader(int ScreenWidth, int ScreenHeight, int RandomSeed, bool Deterministic);

/// <summary>One recorded frame: its unscaled frame time and the raw input sampled for it.</summary>
public readonly record struct RecordedFrame(float DeltaTime, InputFrame Input);

/// <summary>
/// The input file: "HLVXINP1", a header, then one record per frame (frame time, pointer, held keys).
/// Little-endian binary, a few bytes per frame.
/// </summary>
public static class InputRecordingFormat
{
    public const string Magic = "HLVXINP1";
    private const int MaxKeysPerFrame = 64;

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

    /// <summary>Reads a whole recording; throws <see cref="InvalidDataException"/> naming the problem on a damaged file.</summary>
    public static (RecordingHeader Header, List<RecordedFrame> Frames) Read(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        try
        {
            var magic = Encoding.ASCII.GetString(r.ReadBytes(Magic.Length));
            if (magic != Magic)
                throw new InvalidDataException("Not an input recording (the file does not start with " + Magic + ").");
            var header = new RecordingHeader(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadBoolean());
            var frames = new List<RecordedFrame>();
            while (stream.Position < stream.Length)
            {
                float dt = r.ReadSingle();
                if (!float.IsFinite(dt) || dt < 0f || dt > 10f)
                    throw new InvalidDataException($"Frame {frames.Count} has an impossible frame time {dt}.");
                var f = new InputFrame { PointerHeld = r.ReadBoolean(), PointerPosition = new Vector2(r.ReadSingle(), r.ReadSingle()) };
                int n = r.ReadByte();
                for (int i = 0; i < n; i++)
                    f.SetKey((Key)r.ReadUInt16(), true);
                frames.Add(new RecordedFrame(dt, f));
            }

            return (header, frames);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("The input recording ends in the middle of a frame (the file is cut short).");
        }
    }
}

/// <summary>Passes another source's input through and writes every frame to a stream.</summary>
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
    }

    public int FrameCount { get; private set; }

    public void Sample(ref InputFrame frame)
    {
        _inner?.Sample(ref frame);
        InputRecordingFormat.WriteFrame(_writer, _runtime.Clock.UnscaledDeltaTime, frame);
        FrameCount++;
    }

    public void Dispose()
    {
        _writer.Flush();
        _writer.Dispose();
    }
}

/// <summary>Feeds a recording back frame by frame; after the last frame the pointer is up and no key is held.</summary>
public sealed class InputReplay : IInputSource
{
    private readonly List<RecordedFrame> _frames;
    private int _next;

    public InputReplay(RecordingHeader header, List<RecordedFrame> frames)
    {
        Header = header;
        _frames = frames;
    }

    public static InputReplay Load(string path)
    {
        using var stream = File.OpenRead(path);
        var (header, frames) = InputRecordingFormat.Read(stream);
        return new InputReplay(header, frames);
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
