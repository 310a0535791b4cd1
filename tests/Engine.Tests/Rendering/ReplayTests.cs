/*
 * Records headless sessions, plays them back and requires the same final state, and checks how
 * damaged or unfinished recordings are read. Session builds the same small scene for recording and
 * replay, and its Follower folds pointer, key, random numbers and frame time into one vector.
 * AbandonedRecording writes a file whose recorder is left open and notes the length after each
 * frame; the tests for unclosed and cut recordings work from those lengths. Replayed feeds a
 * recording into a fresh session seeded from its header and returns the state to compare.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests.Rendering;

public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own folder. It exists on
    /// disk only after AbandonedRecording has run, which is why Dispose checks for it first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvex-recordings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Moves with the pointer while held, jumps on Space, and mixes in random numbers and frame time.</summary>
    private sealed class Follower : Component
    {
        /// <summary>
        /// A running sum, so a difference in any single frame carries through to the final
        /// comparison.
        /// </summary>
        public Vector3 State;

        protected internal override void Update()
        {
            var input = Runtime.Input;
            if (input.PointerHeld)
                State += new Vector3(input.PointerDelta * 0.01f, 0f);
            // The random number is drawn on the key press, so a press that is lost or repeated in
            // replay also shifts the random sequence for later presses.
            if (input.GetKeyDown(Key.Space))
                State.Z += Runtime.Random.Range(1f, 2f);
            State.Z += Runtime.Clock.DeltaTime;
        }
    }

    /// <summary>
    /// Recording and replay both start here, so the same objects are created in the same order from
    /// the same seed. The caller owns the returned host.
    /// </summary>
    private static (HeadlessHost Host, Follower Follower) Session(int seed)
    {
        var host = new HeadlessHost(new RuntimeOptions { RandomSeed = seed, EchoLogToConsole = false });
        host.Runtime.Scenes.CreateScene("Test");
        var f = host.Runtime.CreateObject("Follower").AddComponent<Follower>();
        return (host, f);
    }

    [Fact]
    public void A_recorded_session_replays_to_the_same_final_state()
    {
        var file = new MemoryStream();
        Vector3 recordedState;
        {
            var (host, follower) = Session(seed: 99);
            using var _ = host;
            // The header repeats the seed given to Session; Replayed seeds its session from the
            // header, so the two values must stay equal.
            var recorder = new InputRecorder(new NonClosing(file), host.Runtime, host.Pointer, new RecordingHeader(540, 960, 99, true));
            host.Runtime.InputSource = recorder;
            host.Drag(new Vector2(100, 100), new Vector2(300, 500), frames: 15);
            host.PressKey(Key.Space);
            // The frame time changes partway through, so a replay that assumed one fixed step
            // would add up different times and end in another state.
            host.FrameTime = 1f / 30f;
            host.Tap(new Vector2(50, 60));
            host.PressKey(Key.Space);
            // Disposing the recorder is what lets the reader report the recording as closed;
            // AbandonedRecording leaves this step out and gets false.
            recorder.Dispose();
            recordedState = follower.State;
        }

        // Writing left the position at the end, so the stream is rewound before reading.
        file.Position = 0;
        var (header, frames, closed, _) = InputRecordingFormat.Read(file);
        Assert.True(closed);
        // Exact equality without tolerance: the replay has to repeat the same float operations in
        // the same order.
        Assert.Equal(recordedState, Replayed(new InputReplay(header, frames)));
    }

    /// <summary>
    /// Each input must surface as InvalidDataException. Assert.Throws accepts no other type, so an
    /// end-of-stream or index exception escaping from the reader fails the test.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'H', (byte)'L', (byte)'V', (byte)'X', (byte)'I', (byte)'N', (byte)'P', (byte)'1', 1, 0 })]
    [InlineData(new byte[] { (byte)'H', (byte)'L', (byte)'V', (byte)'X', (byte)'I', (byte)'N', (byte)'P', (byte)'1', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0xC0, 0x7F, 0 })]
    public void A_damaged_recording_is_refused_with_a_reason(byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => InputRecordingFormat.Read(new MemoryStream(bytes)));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    /// <summary>
    /// A short session (a drag, a key, a tap) recorded to a file that is never closed, as a killed game leaves it:
    /// the file's length after each frame, read back through a second handle while the recorder still holds it.
    /// </summary>
    private (string Path, long[] FrameEnds, Vector3 State) AbandonedRecording()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "abandoned.rec");
        var (host, follower) = Session(seed: 7);
        var ends = new List<long>();
        // FileShare.Read lets ReadWhileOpen open the file while this writer still holds it.
        var recorder = new InputRecorder(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), host.Runtime, host.Pointer, new RecordingHeader(540, 960, 7, true));
        host.Runtime.InputSource = recorder;
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector2(100 + 20 * i, 200 + 5 * i);
            // The pointer goes down at i = 3 and nothing in the loop releases it, so the moves
            // from i = 4 on act as a drag.
            if (i == 3)
                host.Pointer.Press(at);
            else
                host.Pointer.Move(at);
            if (i is 6 or 7)
                host.Pointer.HoldKey(Key.Space);
            else
                host.Pointer.ReleaseKey(Key.Space);
            host.Frame();
            // ends[i] is the file length once frame i has been played. The cut tests use it as the
            // boundary between frames, which depends on the recorder passing each frame on to the
            // file before Frame returns.
            ends.Add(new FileInfo(path).Length);
        }

        // Neither the recorder nor the host is disposed: nothing more reaches the file.
        return (path, ends.ToArray(), follower.State);
    }

    /// <summary>The file as another program sees it while the recorder still holds it open.</summary>
    private static byte[] ReadWhileOpen(string path)
    {
        // The share mode must allow writing because the recorder's handle has write access; with
        // FileShare.Read, Windows would refuse to open the file.
        using var shared = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[shared.Length];
        shared.ReadExactly(bytes);
        return bytes;
    }

    [Fact]
    public void A_recording_never_closed_holds_every_frame_played_and_replays_to_the_same_state()
    {
        var (path, ends, recorded) = AbandonedRecording();
        // Pairs each length with the next and requires growth. A frame held back in a buffer would
        // leave two neighbours equal, such as 120, 120.
        Assert.True(ends.Zip(ends.Skip(1)).All(p => p.Second > p.First), "a frame did not reach the file as it was played: " + string.Join(", ", ends));

        var (header, frames, closed, unfinished) = InputRecordingFormat.Read(new MemoryStream(ReadWhileOpen(path)));
        Assert.False(closed);
        Assert.Equal(0, unfinished);
        Assert.Equal(12, frames.Count);

        Assert.Equal(recorded, Replayed(new InputReplay(header, frames, closed, unfinished)));
    }

    /// <summary>The follower's state after playing <paramref name="replay"/> to its end in a fresh session.</summary>
    private static Vector3 Replayed(InputReplay replay)
    {
        // The replay becomes the input source before the first tick, and each tick uses the
        // recorded frame time, so no frame runs on live input or a default step.
        var (host, follower) = Session(replay.Header.RandomSeed);
        using (host)
        {
            host.Runtime.InputSource = replay;
            while (!replay.Finished)
                host.Runtime.Tick(replay.NextDeltaTime);
            return follower.State;
        }
    }

    public static TheoryData<string, int> CutPoints => new()
    {
        // where the file is cut (frame index: at the end of that frame; ".5": in the middle of the next one), frames kept
        { "frame 0", 1 },
        { "frame 0.5", 1 },
        { "frame 6", 7 },
        { "frame 6.5", 7 },
        { "frame 10.5", 11 },
        { "frame 11", 12 },
    };

    [Theory]
    [MemberData(nameof(CutPoints))]
    public void A_recording_cut_short_reads_up_to_its_last_whole_frame(string cut, int kept)
    {
        var (path, ends, _) = AbandonedRecording();
        var bytes = ReadWhileOpen(path);
        var at = cut.Split(' ')[1];
        int frame = int.Parse(at.Split('.')[0], System.Globalization.CultureInfo.InvariantCulture);
        // For "frame 6.5" this is ends[6] plus half the size of frame 7: seven whole frames (0 to
        // 6) remain, followed by a fragment. For "frame 6" the cut falls on the boundary and
        // leaves no fragment.
        long length = at.EndsWith(".5", StringComparison.Ordinal) ? ends[frame] + (ends[frame + 1] - ends[frame]) / 2 : ends[frame];

        var (_, frames, closed, unfinished) = InputRecordingFormat.Read(new MemoryStream(bytes, 0, (int)length));
        Assert.Equal(kept, frames.Count);
        Assert.False(closed);
        // The reader must report the bytes after the last whole frame: zero for a cut on a
        // boundary, half a frame for a ".5" cut.
        Assert.Equal(length - ends[kept - 1], unfinished);
    }

    /// <summary>
    /// Passes writes through but does not override Dispose, so closing this wrapper leaves the
    /// inner stream open. The test needs that, because a closed MemoryStream could not be rewound
    /// and read.
    /// </summary>
    private sealed class NonClosing(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
