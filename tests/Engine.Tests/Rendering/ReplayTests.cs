using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests.Rendering;

public class ReplayTests
{
    /// <summary>Moves with the pointer while held, jumps on Space, and mixes in random numbers and frame time.</summary>
    private sealed class Follower : Component
    {
        public Vector3 State;

        protected internal override void Update()
        {
            var input = Runtime.Input;
            if (input.PointerHeld)
                State += new Vector3(input.PointerDelta * 0.01f, 0f);
            if (input.GetKeyDown(Key.Space))
                State.Z += Runtime.Random.Range(1f, 2f);
            State.Z += Runtime.Clock.DeltaTime;
        }
    }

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
            var recorder = new InputRecorder(new NonClosing(file), host.Runtime, host.Pointer, new RecordingHeader(540, 960, 99, true));
            host.Runtime.InputSource = recorder;
            host.Drag(new Vector2(100, 100), new Vector2(300, 500), frames: 15);
            host.PressKey(Key.Space);
            host.FrameTime = 1f / 30f;
            host.Tap(new Vector2(50, 60));
            host.PressKey(Key.Space);
            recorder.Dispose();
            recordedState = follower.State;
        }

        file.Position = 0;
        var (header, frames) = InputRecordingFormat.Read(file);
        var replay = new InputReplay(header, frames);
        var (replayHost, replayed) = Session(header.RandomSeed);
        using (replayHost)
        {
            replayHost.Runtime.InputSource = replay;
            while (!replay.Finished)
                replayHost.Runtime.Tick(replay.NextDeltaTime);
            Assert.Equal(recordedState, replayed.State);
        }
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'H', (byte)'L', (byte)'V', (byte)'X', (byte)'I', (byte)'N', (byte)'P', (byte)'1', 1, 0 })]
    public void A_damaged_recording_is_refused_with_a_reason(byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => InputRecordingFormat.Read(new MemoryStream(bytes)));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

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
