namespace Engine.Haptics;

/// <summary>A machine without any haptic hardware: reports no support and plays nothing.</summary>
public sealed class NoHaptics : IHapticsDevice
{
    public static NoHaptics Instance { get; } = new();

    public bool IsSupported => false;

    public void Play(HapticTypes type, bool vibrationFallback)
    {
    }
}
