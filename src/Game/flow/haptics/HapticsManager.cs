using Engine.Core;
using Engine.Diagnostics;
using Engine.Haptics;
using Engine.Injection;

namespace Halvex;

/// <summary>
/// The game's one way to play a haptic. Plays through the device when the game settings allow haptics and the
/// device supports them (asked on every call: a gamepad may come and go); otherwise nothing happens.
/// </summary>
public sealed class HapticsManager
{
    [Inject]
    private GameConfig? _gameConfig = null;

    private readonly IHapticsDevice _device;
    private readonly Log? _log;

    public HapticsManager(IHapticsDevice device, Log? log = null)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _log = log;
    }

    public void PlayHaptic(HapticTypes hapticType)
    {
        if (!_gameConfig.IsAlive())
        {
            _log?.Warning("GameConfig is null");
            return;
        }

        if (_gameConfig!.gameSettings.haptics && _device.IsSupported)
            _device.Play(hapticType, vibrationFallback: false);
    }
}
