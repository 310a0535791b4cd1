using Engine.Audio;
using Engine.Core;
using Engine.UI;

namespace Halvex;

/// <summary>Plays a sound when the button on the same object is clicked.</summary>
public sealed class ButtonSound : Component
{
    public SoundEffect? sound;
    public float volume = 1f;

    private UIButton? _button;

    protected override void Awake() => _button = GetComponent<UIButton>();

    protected override void OnEnable() => _button?.OnClick.AddListener(Play);

    protected override void OnDisable() => _button?.OnClick.RemoveListener(Play);

    private void Play()
    {
        if (sound is not null)
            AudioOutput.Of(Runtime).Play(sound, volume);
    }
}
