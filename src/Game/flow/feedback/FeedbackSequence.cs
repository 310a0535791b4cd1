using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweens;

namespace Halvex;

/// <summary>
/// An authored feedback: any mix of a camera shake, a screen flash, a punch of a chosen object and a sound cue,
/// played together by <see cref="Play"/>.
/// </summary>
public sealed class FeedbackSequence : Component
{
    /// <summary>Camera shake: how far the camera is knocked, in world units (0: none).</summary>
    public float shakeStrength;
    public float shakeDuration = 0.25f;

    /// <summary>Screen flash: peak brightness factor (1: none), fading back over <see cref="flashDuration"/>.</summary>
    public float flashBrightness = 1f;
    public float flashDuration = 0.2f;

    /// <summary>An object given a scale punch (none when empty).</summary>
    public Transform? punchTarget;
    public Vector3 punchScale = new(0.2f, 0.2f, 0.2f);
    public float punchDuration = 0.25f;

    /// <summary>Name of the sound cue, handed to the runtime's <see cref="ISoundCuePlayer"/> when it has one.</summary>
    public string sound = "";

    private ColorAdjustEffect? _flash;
    private Tween _flashTween;

    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        var camera = Camera.GetMain(Runtime);
        if (camera is not null && shakeStrength > 0f && shakeDuration > 0f)
        {
            float angle = Runtime.Random.Range(0f, MathF.Tau);
            var knock = camera.Transform.Right * MathF.Cos(angle) + camera.Transform.Up * MathF.Sin(angle);
            camera.Transform.DoPunchPosition(knock * shakeStrength, shakeDuration, 14, 0.6f);
        }

        if (camera is not null && flashBrightness != 1f && flashDuration > 0f)
            Flash(camera);

        if (punchTarget is not null && punchDuration > 0f)
            punchTarget.DoPunchScale(punchScale, punchDuration, 8, 1f);

        if (!string.IsNullOrEmpty(sound))
            Runtime.GetFeature<ISoundCuePlayer>()?.Play(sound);
    }

    private void Flash(Camera camera)
    {
        if (_flash is null || _flash.IsDestroyed)
            _flash = camera.GetComponent<ColorAdjustEffect>() ?? camera.GameObject.AddComponent<ColorAdjustEffect>();
        _flashTween.Kill();
        _flash.brightness = flashBrightness;
        _flashTween = Runtime.Tweens.To(_flash, static s => ((ColorAdjustEffect)s).brightness, static (s, v) => ((ColorAdjustEffect)s).brightness = v, 1f, flashDuration)
            .SetEase(EaseType.OutQuad)
            .SetLink(_flash);
    }
}
