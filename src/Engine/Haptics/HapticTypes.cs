namespace Engine.Haptics;

/// <summary>The haptic kinds a game asks for; what each feels like is the device's business.</summary>
public enum HapticTypes
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    None = 7,
}
