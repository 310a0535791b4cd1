using Raylib_cs;

namespace Engine.Haptics;

/// <summary>
/// The first gamepad's motors through raylib. Only meaningful while a window is open (raylib polls pads with the
/// window); before that, and without a pad, it reports nothing available. A pad without motors ignores the rumble.
/// </summary>
public sealed class RaylibGamepadRumble : IGamepadRumble
{
    private const int Gamepad = 0;

    public bool IsAvailable => Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(Gamepad);

    public void Rumble(float lowFrequency, float highFrequency, float seconds) =>
        Raylib.SetGamepadVibration(Gamepad, Math.Clamp(lowFrequency, 0f, 1f), Math.Clamp(highFrequency, 0f, 1f), Math.Max(0f, seconds));
}
