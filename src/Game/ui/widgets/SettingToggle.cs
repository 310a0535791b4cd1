using Engine.Core;
using Engine.Injection;

namespace Halvex;

/// <summary>
/// Connects a <see cref="SettingsButton"/> to the player setting it stands for, through the one
/// <see cref="PlayerSettings"/> store every path obeys; toggles on other screens follow a change made here.
/// </summary>
public sealed class SettingToggle : Component
{
    public const string SOUND_KEY = PlayerSettings.SOUND_KEY;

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

    [Inject(Optional = true)]
    private PlayerSettings? _settings = null;

    private Action? _changed;

    private PlayerSettings Settings => _settings ??= new PlayerSettings(Runtime);

    protected override void Awake()
    {
        button ??= GetComponent<SettingsButton>();
        _changed = Refresh;
    }

    protected override void Start() => Refresh();

    protected override void OnEnable()
    {
        if (button is not null)
            button.Toggled += OnToggled;
        Settings.Changed += _changed;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (button is not null)
            button.Toggled -= OnToggled;
        Settings.Changed -= _changed;
    }

    private void OnToggled(bool on)
    {
        if (setting == Setting.Haptics)
            Settings.Vibration = on;
        else
            Settings.Sound = on;
    }

    private void Refresh()
    {
        bool on = setting == Setting.Haptics ? Settings.Vibration : Settings.Sound;
        if (button is not null && button.On != on)
            button.On = on;
        onIcon?.SetActive(on);
        offIcon?.SetActive(!on);
    }
}
