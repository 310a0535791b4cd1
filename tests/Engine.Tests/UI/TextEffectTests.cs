/*
 * Checks the timing of per-character text effects by running frames and asking Evaluate for the
 * pose of single characters. Play resets the effect to its first step, the delay holds it there,
 * and later characters start after earlier ones. A looping effect goes on playing through the
 * pause between its rounds, although its characters rest then.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextEffectTests
{
    [Theory]
    [InlineData(TextEffectKind.Pop)]
    [InlineData(TextEffectKind.FadeIn)]
    public void Play_starts_from_the_first_step_waits_its_delay_and_ends_at_rest(TextEffectKind kind)
    {
        using var kit = new UITestKit();
        var text = UIFactory.CreateText(kit.Canvas.Transform, "Title", "LEVEL 3", 80f, Engine.Core.Color.White);
        var effect = text.GameObject.AddComponent<TextEffect>();
        effect.effect = kind;
        effect.characterDuration = 0.3f;
        effect.characterDelay = 0.05f;

        effect.Play(delay: 0.5f);
        Assert.True(effect.IsPlaying);
        // No frame has run yet: the text must already be hidden, or it would flash up before the
        // effect starts.
        Assert.Equal(0f, effect.Evaluate(0, 80f).Alpha);

        kit.Host.RunSeconds(0.45f);
        Assert.Equal(0f, effect.Evaluate(0, 80f).Alpha);

        kit.Host.RunSeconds(0.2f);
        Assert.True(effect.Evaluate(0, 80f).Alpha > 0f, "The first character moves once the delay is over.");
        // Index 6 is the last of the seven characters, counting the space. It starts at 0.5 + 6 *
        // 0.05 = 0.8 s, and only 0.65 s have passed.
        Assert.Equal(0f, effect.Evaluate(6, 80f).Alpha);

        kit.Host.RunSeconds(effect.Duration);
        Assert.False(effect.IsPlaying);
        // The last character needs 0.3 s from 0.8 s on, so it is at rest from 1.1 s.
        Assert.Equal(CharacterPose.Rest, effect.Evaluate(6, 80f));

        // Playing again restarts from the first step.
        effect.Play();
        Assert.Equal(0f, effect.Evaluate(0, 80f).Alpha);
    }

    [Fact]
    public void A_looping_wave_rests_between_rounds_and_keeps_going()
    {
        using var kit = new UITestKit();
        var text = UIFactory.CreateText(kit.Canvas.Transform, "Hint", "TAP", 60f, Engine.Core.Color.White);
        var wave = text.GameObject.AddComponent<TextEffect>();
        wave.effect = TextEffectKind.Wave;
        wave.loop = true;
        wave.loopPause = 0.5f;
        wave.Play();
        kit.Host.RunSeconds(wave.Duration + 0.1f);
        Assert.True(wave.IsPlaying);
        // 0.1 s into the 0.5 s pause the characters rest, though the effect still counts as
        // playing.
        Assert.Equal(CharacterPose.Rest, wave.Evaluate(0, 60f));
        // This goes 0.1 s beyond the end of the pause, into the next round, where the first
        // character is moving again.
        kit.Host.RunSeconds(0.5f);
        Assert.NotEqual(Vector2.Zero, wave.Evaluate(0, 60f).Offset);
    }
}
