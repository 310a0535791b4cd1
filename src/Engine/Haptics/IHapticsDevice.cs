namespace Engine.Haptics;

/// <summary>Plays haptics on whatever the platform offers (a phone's motor, a gamepad's rumble).</summary>
public interface IHapticsDevice
{
    /// <summary>Asked before every haptic: a gamepad may come and go.</summary>
    bool IsSupported { get; }

    /// <summary>
    /// Plays one haptic of <paramref name="type"/>. When the device has no pattern for the kind it plays a plain
    /// vibration only if <paramref name="vibrationFallback"/> is set; otherwise nothing.
    /// </summary>
    void Play(HapticTypes type, bool vibrationFallback);
}
