using Corvane.Framework;
using Corvane.Framework.Native;
using Engine;
using Engine.Audio;

namespace Halvex;

/// <summary>
/// The player's own switches, sound and vibration, in one place that every path obeys: gameplay haptics (the
/// <see cref="HapticsManager"/>), the native plugin's haptics, gameplay sound cues and UI sounds (all through the
/// muted audio output). Sound is kept in the preferences store under "SOUNDKEY"; vibration is the native plugin's
/// saved "hapticsEnabled" switch, or held here until the framework has started one.
/// </summary>
public sealed class PlayerSettings
{
    public const string SOUND_KEY = "SOUNDKEY";

    private readonly Runtime _runtime;
    private bool _vibrationWithoutPlugin = true;

    public PlayerSettings(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        ApplySound();
    }

    /// <summary>Raised after either switch changed.</summary>
    public event Action? Changed;

    public bool Sound
    {
        get => _runtime.Preferences.GetInt(SOUND_KEY, 1) != 0;
        set
        {
            if (value != Sound)
                _runtime.Preferences.SetInt(SOUND_KEY, value ? 1 : 0);
            ApplySound();
            Changed?.Invoke();
        }
    }

    public bool Vibration
    {
        get => Plugin() is { } plugin ? plugin.HapticsEnabled : _vibrationWithoutPlugin;
        set
        {
            if (Plugin() is { } plugin)
            {
                if (plugin.HapticsEnabled != value)
                    plugin.SetHapticsEnabled(value);
            }
            else
            {
                _vibrationWithoutPlugin = value;
            }

            Changed?.Invoke();
        }
    }

    /// <summary>Applies the switches again after the stores were cleared or replaced underneath.</summary>
    public void Reload()
    {
        ApplySound();
        Changed?.Invoke();
    }

    private void ApplySound() => AudioOutput.Of(_runtime).Muted = !Sound;

    private static NativePlugin? Plugin() => ServiceLocator.Instance.TryGetService<NativePlugin>(out var plugin) ? plugin : null;
}
