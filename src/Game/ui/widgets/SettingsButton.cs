using Engine.UI;

namespace Halvex;

/// <summary>
/// A two-state toggle: each click plays the button animation, flips the state and fills or empties its fill image.
/// What the state stands for is connected outside, through <see cref="Toggled"/> (see <see cref="SettingToggle"/>).
/// </summary>
public sealed class SettingsButton : SimpleButton
{
    public UIImage? settingsFillImg;
    public float fillDuration = 0.5f;

    private bool _on;

    /// <summary>Raised after a click flipped the state, with the new state.</summary>
    public event Action<bool>? Toggled;

    public bool On
    {
        get => _on;
        set
        {
            _on = value;
            TweenFill();
        }
    }

    public override void OnClick()
    {
        PlayAnimation();
        _on = !_on;
        TweenFill();
        Toggled?.Invoke(_on);
    }

    private void TweenFill()
    {
        if (settingsFillImg is null)
            return;
        Runtime.Tweens.Kill(settingsFillImg);
        Runtime.Tweens.To(settingsFillImg, static i => ((UIImage)i).FillAmount, static (i, v) => ((UIImage)i).FillAmount = v, _on ? 1f : 0f, fillDuration);
    }
}
