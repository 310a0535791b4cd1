using System.Numerics;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Platform;

namespace Engine.Hosting;

/// <summary>
/// Drives a runtime without a window at a fixed frame time, with scripted pointer and keys.
/// Gameplay tests read as steps: press here, run frames, move, release, run until something happened.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly LogCapture _logCapture;

    public HeadlessHost(RuntimeOptions? options = null, float frameTime = 1f / 60f)
    {
        options ??= new RuntimeOptions { EchoLogToConsole = false };
        if (options.Backend is null)
        {
            options = new RuntimeOptions
            {
                Backend = new HeadlessBackend(),
                DataDirectory = options.DataDirectory,
                RandomSeed = options.RandomSeed ?? 12345,
                EchoLogToConsole = options.EchoLogToConsole,
                CatchHookExceptions = options.CatchHookExceptions,
            };
        }

        Runtime = new Runtime(options);
        Runtime.InputSource = Pointer;
        FrameTime = frameTime;
        _logCapture = new LogCapture(Runtime.Log);
    }

    public Runtime Runtime { get; }

    public ScriptedInput Pointer { get; } = new();

    public float FrameTime { get; set; }

    public LogCapture Log => _logCapture;

    /// <summary>Screen centre in pixels.</summary>
    public Vector2 ScreenCenter => new(Runtime.ScreenWidth / 2f, Runtime.ScreenHeight / 2f);

    public void Frame() => Runtime.Tick(FrameTime);

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
            Frame();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time (unscaled).</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if <paramref name="timeoutSeconds"/> of game time pass first.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f)
    {
        int limit = (int)MathF.Ceiling(timeoutSeconds / FrameTime);
        for (int i = 0; i < limit; i++)
        {
            if (condition())
                return true;
            Frame();
        }

        return condition();
    }

    /// <summary>Press at a screen point, hold for <paramref name="heldFrames"/> frames, release, run one more frame.</summary>
    public void Tap(Vector2 position, int heldFrames = 1)
    {
        Pointer.Press(position);
        RunFrames(Math.Max(1, heldFrames));
        Pointer.Release();
        Frame();
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over <paramref name="frames"/> frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 20)
    {
        Pointer.Press(from);
        Frame();
        for (int i = 1; i <= frames; i++)
        {
            Pointer.Move(Vector2.Lerp(from, to, i / (float)frames));
            Frame();
        }

        Pointer.Release();
        Frame();
    }

    public void PressKey(Key key)
    {
        Pointer.TapKey(key);
        Frame();
    }

    /// <summary>Records every signal fired from now on, in any scope; needs injection turned on (<see cref="Runtime.UseInjection"/>).</summary>
    public Signals.SignalRecorder RecordSignals() =>
        Signals.SignalRecorder.Attach((Runtime.Injection ?? throw new InvalidOperationException("Injection is not turned on for this runtime.")).Project.SignalBus);

    public void Dispose()
    {
        _logCapture.Dispose();
        Runtime.Dispose();
    }
}
