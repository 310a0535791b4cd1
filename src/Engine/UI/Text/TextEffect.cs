using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum TextEffectKind
{
    /// <summary>Characters pop in one after another, overshooting their size.</summary>
    Pop,

    /// <summary>A hump runs along the characters.</summary>
    Wave,

    /// <summary>Characters fade in while rising into place.</summary>
    FadeIn,
}

/// <summary>How one character is drawn at this moment: offset in canvas units (y down), scale about its centre, alpha.</summary>
public readonly record struct CharacterPose(Vector2 Offset, float Scale, float Alpha)
{
    public static readonly CharacterPose Rest = new(Vector2.Zero, 1f, 1f);
}

/// <summary>
/// Animates the characters of the <see cref="UIText"/> on the same object. <see cref="Play"/> starts from the first
/// step (for a pop: every character hidden) and runs after an optional delay; when it ends the text is at rest.
/// </summary>
public sealed class TextEffect : Component
{
    public TextEffectKind effect = TextEffectKind.Pop;

    /// <summary>Seconds one character's animation takes.</summary>
    public float characterDuration = 0.35f;

    /// <summary>Seconds between the starts of neighbouring characters.</summary>
    public float characterDelay = 0.045f;

    /// <summary>Pop: overshoot of the scale; wave and fade: height as a fraction of the font size.</summary>
    public float amplitude = 0.3f;

    public bool playOnEnable;

    /// <summary>Starts again after <see cref="loopPause"/> seconds once all characters finished.</summary>
    public bool loop;
    public float loopPause = 1f;

    /// <summary>UI animations ignore the game's time scale unless told otherwise.</summary>
    public bool useUnscaledTime = true;

    private float _time;
    private bool _playing;
    private bool _resting;

    public bool IsPlaying => _playing;

    /// <summary>Seconds since the effect started (negative during the delay).</summary>
    public float Time => _time;

    /// <summary>Restarts the effect from its first step; characters start moving after <paramref name="delay"/> seconds.</summary>
    public void Play(float delay = 0f)
    {
        _time = -MathF.Max(0f, delay);
        _playing = true;
        _resting = false;
    }

    /// <summary>Stops and leaves every character at rest.</summary>
    public void Stop() => _playing = false;

    /// <summary>Seconds from the first character's start to the last one's end.</summary>
    public float Duration => characterDelay * Math.Max(0, CharacterCount - 1) + characterDuration;

    public CharacterPose Evaluate(int index, float fontSize)
    {
        if (!_playing || _resting)
            return CharacterPose.Rest;
        float duration = MathF.Max(1e-4f, characterDuration);
        float t = (_time - index * characterDelay) / duration;
        switch (effect)
        {
            case TextEffectKind.Pop:
                if (t <= 0f)
                    return new CharacterPose(Vector2.Zero, 0f, 0f);
                if (t >= 1f)
                    return CharacterPose.Rest;
                return new CharacterPose(Vector2.Zero, EaseOutBack(t, amplitude * 6f), Math.Clamp(t * 3f, 0f, 1f));
            case TextEffectKind.Wave:
                if (t <= 0f || t >= 1f)
                    return CharacterPose.Rest;
                float hump = MathF.Sin(MathF.PI * t);
                return new CharacterPose(new Vector2(0f, -hump * amplitude * fontSize), 1f + hump * 0.15f, 1f);
            default:
                if (t <= 0f)
                    return new CharacterPose(new Vector2(0f, amplitude * fontSize), 1f, 0f);
                if (t >= 1f)
                    return CharacterPose.Rest;
                float e = 1f - (1f - t) * (1f - t);
                return new CharacterPose(new Vector2(0f, (1f - e) * amplitude * fontSize), 1f, e);
        }
    }

    protected internal override void OnEnable()
    {
        if (playOnEnable)
            Play();
    }

    protected internal override void Update()
    {
        if (!_playing)
            return;
        _time += useUnscaledTime ? Runtime.Clock.UnscaledDeltaTime : Runtime.Clock.DeltaTime;
        if (_resting && _time >= 0f)
            _resting = false;
        if (_time < Duration)
            return;
        if (loop)
        {
            // The pause between rounds shows the text at rest, not at the first step.
            _time = _time - Duration - MathF.Max(0f, loopPause);
            _resting = _time < 0f;
        }
        else
        {
            _playing = false;
        }
    }

    private int CharacterCount => GetComponent<UIText>()?.text.Length ?? 0;

    private static float EaseOutBack(float t, float overshoot)
    {
        float c = overshoot + 1f;
        float u = t - 1f;
        return 1f + c * u * u * u + overshoot * u * u;
    }
}
