using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Haptics;
using Engine.Injection;
using Engine.Tweens;
using Engine.UI;

namespace Halvex;

/// <summary>
/// The win screen's stars: each slot shows an empty star, and the stars the level earned (<see cref="LevelRating"/>)
/// pop in over them one after another, each with a chime a step higher, then the line saying what earned them.
/// </summary>
public sealed class WinStars : Component
{
    /// <summary>The filled star of each slot, left to right; an unearned one stays hidden over its empty star.</summary>
    public Transform[] fills = [];

    /// <summary>A glow behind each filled star (same order), flashed out as the star lands; optional.</summary>
    public UIGraphic[] shines = [];

    /// <summary>What earned the stars ("2 BALLS LOST").</summary>
    public UIText? line;

    public float interval = 0.3f;
    public float popDuration = 0.35f;

    /// <summary>Played as each star lands, a whole tone higher for each.</summary>
    public SoundEffect? starSound;

    [Inject(Optional = true)]
    private HapticsManager? _hapticsManager = null;

    private int _earned;
    private int _shown;

    /// <summary>Stars the level earned.</summary>
    public int Earned => _earned;

    /// <summary>Stars filled so far.</summary>
    public int Shown => _shown;

    /// <summary>Empties every slot and keeps the rating to show.</summary>
    public void Prepare(LevelRating rating)
    {
        CancelInvoke();
        _earned = Math.Clamp(rating.Stars, 0, fills.Length);
        _shown = 0;
        foreach (var fill in fills)
        {
            fill.DoKill();
            fill.LocalScale = Vector3.Zero;
        }

        foreach (var shine in shines)
        {
            shine.Transform.DoKill();
            shine.Alpha = 0f;
        }

        if (line is not null)
        {
            line.Text = rating.Line;
            line.Transform.DoKill();
            line.Transform.LocalScale = Vector3.Zero;
        }
    }

    /// <summary>Fills the earned stars one after another, then shows the line.</summary>
    public void Play()
    {
        for (int i = 0; i < _earned; i++)
            Invoke(nameof(FillNext), i * interval);
        Invoke(nameof(ShowLine), _earned * interval);
    }

    public void FillNext()
    {
        if (_shown >= _earned)
            return;
        var fill = fills[_shown];
        fill.LocalScale = Vector3.Zero;
        fill.DoScale(Vector3.One, popDuration).SetEase(EaseType.OutBack);
        if (_shown < shines.Length)
        {
            // The glow swells out from behind the star and fades as it lands.
            var shine = shines[_shown];
            shine.Transform.LocalScale = Vector3.One * 0.8f;
            shine.Alpha = 0.9f;
            shine.Transform.DoScale(Vector3.One * 1.9f, popDuration * 1.6f).SetEase(EaseType.OutQuad).SetDelay(popDuration * 0.4f);
            shine.DoFade(0f, popDuration * 1.6f).SetDelay(popDuration * 0.4f);
        }

        if (starSound is not null)
            AudioOutput.Of(Runtime).Play(starSound, pitch: MathF.Pow(2f, _shown * 2f / 12f));
        _hapticsManager?.PlayHaptic(HapticTypes.LightImpact);
        _shown++;
    }

    public void ShowLine() => line?.Transform.DoScale(Vector3.One, popDuration).SetEase(EaseType.OutBack);
}
