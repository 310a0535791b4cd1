namespace Engine.Haptics;

/// <summary>
/// Haptics on a desktop: a short gamepad rumble per kind while a pad that can rumble is connected, otherwise no
/// support. Every kind has a pattern except <see cref="HapticTypes.None"/>, which only the vibration fallback plays.
/// </summary>
public sealed class DesktopHaptics : IHapticsDevice
{
    private readonly IGamepadRumble? _pad;

    public DesktopHaptics(IGamepadRumble? pad) => _pad = pad;

    public bool IsSupported => _pad is { IsAvailable: true };

    public void Play(HapticTypes type, bool vibrationFallback)
    {
        if (_pad is not { IsAvailable: true })
            return;
        var (low, high, seconds) = Pattern(type);
        if (seconds <= 0f)
        {
            if (!vibrationFallback)
                return;
            (low, high, seconds) = (0.5f, 0.5f, 0.1f);
        }

        _pad.Rumble(low, high, seconds);
    }

    /// <summary>Motor strengths and length of each kind; impacts grow with their weight, results are a little longer.</summary>
    public static (float Low, float High, float Seconds) Pattern(HapticTypes type) => type switch
    {
        HapticTypes.Selection => (0f, 0.25f, 0.03f),
        HapticTypes.LightImpact => (0.1f, 0.35f, 0.04f),
        HapticTypes.MediumImpact => (0.3f, 0.55f, 0.06f),
        HapticTypes.HeavyImpact => (0.7f, 0.8f, 0.09f),
        HapticTypes.Success => (0.2f, 0.6f, 0.12f),
        HapticTypes.Warning => (0.5f, 0.5f, 0.15f),
        HapticTypes.Failure => (0.8f, 0.4f, 0.2f),
        _ => (0f, 0f, 0f),
    };
}
