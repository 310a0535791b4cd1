using System.Diagnostics;

namespace Engine.Timing;

/// <summary>Frame and fixed-step time of one runtime.</summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 1f / 60f;

    private readonly Stopwatch _real = Stopwatch.StartNew();
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the fixed step inside physics hooks).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public float Time { get; internal set; }

    public float UnscaledTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    public float FixedTime { get; internal set; }

    /// <summary>How far the frame sits between the last two fixed steps, 0..1, for render interpolation.</summary>
    public float FixedInterpolation { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>Longest frame the clock will simulate; a stall longer than this is clamped so physics does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the window loop aims for; 0 or less means unlimited.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Wall-clock seconds since the runtime was created, unaffected by time scale or headless frame times.</summary>
    public float RealtimeSinceStartup => (float)_real.Elapsed.TotalSeconds;

    public double RealtimeSinceStartupAsDouble => _real.Elapsed.TotalSeconds;
}
