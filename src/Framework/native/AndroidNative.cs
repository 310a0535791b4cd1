using System.Globalization;

namespace Corvane.Framework.Native;

/// <summary>
/// Haptics and screen metrics from the maker's Android plugin. Impact and selection pulses share a 200 ms
/// cooldown kept by a timer thread; notifications are never throttled.
/// </summary>
public sealed class AndroidNative : INativeBase
{
    public const string HapticClassName = "com.corvane.corvanenative.HapticActivityListener";
    public const string ScreenPropertiesClassName = "com.corvane.corvanenative.ScreenPropertiesActivityListener";
    public static readonly TimeSpan CooldownInterval = TimeSpan.FromMilliseconds(200);

    private static readonly object TimerGate = new();
    private static ITimer? _cooldownTimer;

    // Written true by the timer thread, read and written false by the main thread: each access is one atomic operation.
    private static volatile bool _cooldownCompleted = true;

    private readonly IJavaBridge _bridge;
    private readonly TimeProvider _time;
    private IJavaClass? _nativeHaptic;
    private IJavaClass? _nativeScreenProperties;
    private bool _initialized;
    private bool _hapticSupport;

    private readonly HapticProfile[] notificationProfiles =
    [
        new(10, 85),
        new(50, 170),
        new(100, 255),
    ];

    private readonly HapticProfile[] impactProfiles =
    [
        new(50, 10),
        new(100, 100),
        new(150, 255),
    ];

    private readonly HapticProfile selectionProfile = new(1, 1);

    /// <param name="time">The timer facility; the system's (a thread-pool timer) unless a test brings its own.</param>
    public AndroidNative(IJavaBridge bridge, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        _bridge = bridge;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>A pulse: its length in milliseconds and its strength on the 1–255 scale.</summary>
    public readonly record struct HapticProfile(int milliseconds, int amplitude);

    internal static bool CooldownCompleted => _cooldownCompleted;

    public void Initialize()
    {
        _nativeHaptic = _bridge.FindClass(HapticClassName);
        _nativeScreenProperties = _bridge.FindClass(ScreenPropertiesClassName);
        lock (TimerGate)
            _cooldownTimer ??= _time.CreateTimer(static _ => CooldownElapsed(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public int GetScreenScaleFactor()
    {
        var factor = Convert.ToSingle(Screen.CallStatic("getScreenScaleFactor"), CultureInfo.InvariantCulture);

        // Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4.
        return (int)MathF.Round(factor, MidpointRounding.ToEven);
    }

    public int GetScreenWidth() => (int)Screen.CallStatic("getScreenWidth")!;

    public int GetScreenHeight() => (int)Screen.CallStatic("getScreenHeight")!;

    public void HapticNotification(int type) => Pulse(notificationProfiles[type]);

    public void HapticSelection() => ThrottledPulse(selectionProfile);

    public void HapticImpact(int type) => ThrottledPulse(impactProfiles[type]);

    public bool HapticSupport()
    {
        if (!_initialized)
        {
            _initialized = true;
            _hapticSupport = (bool)Haptic.CallStatic("hapticSupported")!;
        }

        return _hapticSupport;
    }

    public void HapticCancel() => Haptic.CallStatic("hapticCancel");

    internal static void ResetForTests()
    {
        lock (TimerGate)
        {
            _cooldownTimer?.Dispose();
            _cooldownTimer = null;
        }

        _cooldownCompleted = true;
    }

    private IJavaClass Haptic => _nativeHaptic ?? throw new InvalidOperationException("AndroidNative is not initialised.");

    private IJavaClass Screen => _nativeScreenProperties ?? throw new InvalidOperationException("AndroidNative is not initialised.");

    private void ThrottledPulse(HapticProfile profile)
    {
        if (!_cooldownCompleted)
            return;

        // The flag drops before the timer starts, so an elapse can never be overwritten by this request.
        _cooldownCompleted = false;
        _cooldownTimer?.Change(CooldownInterval, Timeout.InfiniteTimeSpan);
        Pulse(profile);
    }

    private void Pulse(HapticProfile profile) => Haptic.CallStatic("vibrate", profile.milliseconds, profile.amplitude);

    private static void CooldownElapsed()
    {
        lock (TimerGate)
            _cooldownTimer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _cooldownCompleted = true;
    }
}
