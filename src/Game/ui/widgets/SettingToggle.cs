using Corvane.Framework;
using Corvane.Framework.Native;
using Engine.Audio;
using Engine.Core;

namespace Halvex;

/// <summary>
/// Connects a <see cref="SettingsButton"/> to the player setting it stands for and keeps the choice across runs:
/// haptics through the native plugin's saved switch, sound through the preferences store.
/// </summary>
public sealed class SettingToggle : Component
{
    public const string SOUND_KEY = "SOUNDKEY";

    public enum Setting
    {
        Haptics,
        Sound,
    }

    public Setting setting = Setting.Sound;
    public SettingsButton? button;

    /// <summary>Icons that show the state: the "on" one while on, the "off" one while off (either may be absent).</summary>
    public GameObject? onIcon;
    public GameObject? offIcon;

    protected override void Awake() => button ??= GetComponent<SettingsButton>();

    protected override void Start()
    {
        bool on = Read();
        Apply(on);
        if (button is not null)
            button.On = on;
        ShowState(on);
    }

    protected override void OnEnable()
    {
        if (button is not null)
            button.Toggled += OnToggled;
    }

    protected override void OnDisable()
    {
        if (button is not null)
            button.Toggled -= OnToggled;
    }

    private void OnToggled(bool on)
    {
        Apply(on);
        ShowState(on);
    }

    private bool Read()
    {
        switch (setting)
        {
            case Setting.Haptics:
                return Plugin()?.HapticsEnabled ?? true;
            default:
                return Runtime.Preferences.GetInt(SOUND_KEY, 1) != 0;
        }
    }

    private void Apply(bool on)
    {
        switch (setting)
        {
            case Setting.Haptics:
                if (Plugin() is { } plugin && plugin.HapticsEnabled != on)
                    plugin.SetHapticsEnabled(on);
                break;
            default:
                if (Runtime.Preferences.GetInt(SOUND_KEY, 1) != (on ? 1 : 0))
                    Runtime.Preferences.SetInt(SOUND_KEY, on ? 1 : 0);
                AudioOutput.Of(Runtime).Muted = !on;
                break;
        }
    }

    private void ShowState(bool on)
    {
        onIcon?.SetActive(on);
        offIcon?.SetActive(!on);
    }

    private static NativePlugin? Plugin() => ServiceLocator.Instance.TryGetService<NativePlugin>(out var plugin) ? plugin : null;
}
