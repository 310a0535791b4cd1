using Engine;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Haptics;
using Engine.Injection;

namespace Halvex;

/// <summary>
/// The game's one way to play a haptic. Plays through the device when the game settings allow haptics, the
/// player's vibration switch (<see cref="PlayerSettings"/>) is on and the device supports them (asked on every call: a gamepad may come and go); otherwise nothing happens.
/// </summary>
public sealed class HapticsManager
{
    [Inject]
    private GameConfig? _gameConfig = null;

    [Inject(Optional = true)]
    private PlayerSettings? _playerSettings = null;

    private readonly Func<IHapticsDevice> _device;
    private readonly Log? _log;

    /// <summary>Plays through whatever device <paramref name="runtime"/> has when the haptic is asked for (the backend may install it later).</summary>
    public HapticsManager(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _device = () => Haptics.DeviceOf(runtime);
        _log = runtime.Log;
    }

    public HapticsManager(IHapticsDevice device, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        _device = () => device;
        _log = log;
    }

    public void PlayHaptic(HapticTypes hapticType)
    {
        if (!_gameConfig.IsAlive())
        {
            _log?.Warning("GameConfig is null");
            return;
        }

        // The player's vibration switch silences gameplay haptics too, not only the native plugin's.
        if (!_gameConfig!.gameSettings.haptics || _playerSettings is { Vibration: false })
            return;
        var device = _device();
        if (device.IsSupported)
            device.Play(hapticType, vibrationFallback: false);
    }
}
