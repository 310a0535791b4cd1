/*
 * Turns a recipe into samples and packs samples into WAV bytes. Render sizes one buffer for the
 * whole run of notes, adds each note into it as Wave times Envelope, and clamps only once all are
 * summed. It keeps no state between calls and seeds its noise with a constant, so the same recipe
 * and rate give the same samples.
 */
namespace Engine.Audio;

/// <summary>Renders a <see cref="SoundEffect"/> to mono samples in -1..1. Pure code: tests run it without a device.</summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Longest sound rendered, in seconds, whatever the recipe says.</summary>
    public const float MaxSeconds = 4f;

    public static float[] Render(SoundEffect effect, int sampleRate = SampleRate)
    {
        ArgumentNullException.ThrowIfNull(effect);
        int noteCount = Math.Max(1, effect.notes?.Length ?? 0);
        float duration = Finite(effect.duration, 0.01f, 2f);
        float spacing = Finite(effect.noteSpacing, 0f, 1f);
        // The last note's start plus its length: 3 notes of 0.12 s spaced 0.09 s apart give 0.18 +
        // 0.12 = 0.3 s.
        float total = MathF.Min(MaxSeconds, (noteCount - 1) * spacing + duration);
        var samples = new float[Math.Max(1, (int)(total * sampleRate))];
        float volume = Finite(effect.volume, 0f, 1f);
        var noise = new Random(1234);
        for (int n = 0; n < noteCount; n++)
        {
            int semitone = effect.notes is { Length: > 0 } list ? list[n] : 0;
            // Twelve semitones double the pitch. The ratio is applied after the frequency is
            // clamped, so a note may leave the 20 to 12000 Hz range.
            float ratio = MathF.Pow(2f, semitone / 12f);
            float f0 = Finite(effect.frequency, 20f, 12000f) * ratio;
            float f1 = (effect.endFrequency > 0f ? Finite(effect.endFrequency, 20f, 12000f) : Finite(effect.frequency, 20f, 12000f)) * ratio;
            int start = (int)(n * spacing * sampleRate);
            int length = (int)(duration * sampleRate);
            double phase = 0;
            // The second condition cuts off notes that run past MaxSeconds.
            for (int i = 0; i < length && start + i < samples.Length; i++)
            {
                float t = i / (float)sampleRate;
                float u = t / duration;
                float f = f0 + (f1 - f0) * u;
                // Phase counts cycles and is accumulated, because the frequency changes with each
                // sample of a slide; multiplying the current frequency by the time would bend the
                // pitch wrongly.
                phase += f / sampleRate;
                float s = Wave(effect.waveform, phase, noise);
                if (effect.sparkle > 0f)
                    s += Wave(Waveform.Sine, phase * 2.0, noise) * effect.sparkle;
                float envelope = Envelope(t, duration, effect.attack, effect.decay);
                samples[start + i] += s * envelope * volume;
            }
        }

        // Overlapping notes and sparkle can add up beyond full scale.
        for (int i = 0; i < samples.Length; i++)
            samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return samples;
    }

    /// <summary>A 16-bit mono PCM WAV file of <paramref name="samples"/>.</summary>
    public static byte[] ToWav(float[] samples, int sampleRate = SampleRate)
    {
        int dataBytes = samples.Length * 2;
        using var stream = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 header bytes - 8 = 36, plus the data.
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        // Bytes per second: one channel of 2-byte samples, so 44100 Hz gives 88200.
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
            w.Write((short)Math.Clamp((int)(s * short.MaxValue), short.MinValue, short.MaxValue));
        w.Flush();
        return stream.ToArray();
    }

    private static float Wave(Waveform waveform, double phase, Random noise)
    {
        // Only the fraction of the cycle matters: the triangle is -1 at 0 and 1 at 0.5.
        float p = (float)(phase - Math.Floor(phase));
        return waveform switch
        {
            Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
            Waveform.Square => p < 0.5f ? 0.6f : -0.6f,
            Waveform.Saw => (2f * p - 1f) * 0.7f,
            Waveform.Noise => (float)(noise.NextDouble() * 2.0 - 1.0),
            _ => MathF.Sin(p * MathF.PI * 2f),
        };
    }

    private static float Envelope(float t, float duration, float attack, float decay)
    {
        // The lower bound keeps the division by the attack time away from zero.
        float a = Finite(attack, 0.0005f, duration);
        float rise = t < a ? t / a : 1f;
        // Decay starts once the attack ends: at 18 per second, 0.1 s later the level is exp(-1.8),
        // about 0.17.
        float fall = decay > 0f ? MathF.Exp(-decay * MathF.Max(0f, t - a)) : 1f;

        // A short fade at the very end so a cut-off tail does not click.
        float tail = MathF.Min(1f, (duration - t) / 0.004f);
        return rise * fall * MathF.Max(0f, tail);
    }

    /// <summary>
    /// NaN and infinities become the minimum, so a broken volume renders silence.
    /// </summary>
    private static float Finite(float value, float min, float max) => float.IsFinite(value) ? Math.Clamp(value, min, max) : min;
}
