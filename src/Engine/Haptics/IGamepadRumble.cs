namespace Engine.Haptics;

/// <summary>The rumble motors of the first gamepad, as the window backend sees them.</summary>
public interface IGamepadRumble
{
    /// <summary>True while a gamepad that can rumble is connected.</summary>
    bool IsAvailable { get; }

    /// <summary>Runs the low- and high-frequency motors (0..1) for <paramref name="seconds"/>.</summary>
    void Rumble(float lowFrequency, float highFrequency, float seconds);
}
