namespace Corvane.Framework.Native;

/// <summary>
/// Facade for haptics and screen metrics. Owns the player's haptics preference (saved under "hapticsEnabled");
/// haptic calls reach the device only while haptics are enabled and supported. One platform implementation
/// serves every facade of the process.
/// </summary>
public sealed class NativePlugin
{
    private const string _hapticsEnabledKey = "hapticsEnabled";
    private static readonly object Gate = new();
    private static INativeBase? _nativeBase;

    private readonly ISaveSystem _saveSystem;

    public NativePlugin(ISaveSystem saveSystem, bool defaultIsOn)
    {
        ArgumentNullException.ThrowIfNull(saveSystem);
        var native = PlatformImplementation;
        HapticsEnabled = true;
        HapticsSupported = native.HapticSupport();
        _saveSystem = saveSystem;
        HapticsEnabled = _saveSystem.GetValue(_hapticsEnabledKey, defaultIsOn);
    }

    public bool HapticsEnabled { get; private set; }

    public bool HapticsSupported { get; }

    /// <summary>The process's implementation, created and initialised on first use: Android's on an Android device with a Java bridge, the desktop's elsewhere.</summary>
    internal static INativeBase PlatformImplementation
    {
        get
        {
            lock (Gate)
            {
                if (_nativeBase is null)
                {
                    var created = OperatingSystem.IsAndroid() && JavaBridge.Current is { } bridge ? (INativeBase)new AndroidNative(bridge) : new EditorNative();
                    created.Initialize();
                    _nativeBase = created;
                }

                return _nativeBase;
            }
        }
    }

    public void SetHapticsEnabled(bool enabled)
    {
        HapticsEnabled = enabled;
        _saveSystem.SetValue(_hapticsEnabledKey, enabled);
    }

    public void HapticNotification(HapticNotificationFeedback feedbackType)
    {
        if (CanPlay)
            _nativeBase!.HapticNotification((int)feedbackType);
    }

    public void HapticSelection()
    {
        if (CanPlay)
            _nativeBase!.HapticSelection();
    }

    public void HapticImpact(HapticImpactFeedback feedbackType)
    {
        if (CanPlay)
            _nativeBase!.HapticImpact((int)feedbackType);
    }

    public void HapticCancel()
    {
        if (CanPlay)
            _nativeBase!.HapticCancel();
    }

    public int GetScreenScaleFactor() => PlatformImplementation.GetScreenScaleFactor();

    public int GetScreenWidth() => PlatformImplementation.GetScreenWidth();

    public int GetScreenHeight() => PlatformImplementation.GetScreenHeight();

    /// <summary>Installs the implementation the next facades use, initialising it; tests only.</summary>
    internal static void UseImplementation(INativeBase? implementation)
    {
        lock (Gate)
        {
            implementation?.Initialize();
            _nativeBase = implementation;
        }
    }

    private bool CanPlay => HapticsEnabled && HapticsSupported;
}
