using Engine.Content;

namespace Engine.Audio;

public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
}

/// <summary>
/// A short sound made from a recipe instead of a file: a tone that slides from <see cref="frequency"/> to
/// <see cref="endFrequency"/>, shaped by an attack and an exponential decay, optionally played as a run of notes
/// (<see cref="notes"/>, semitones above the base) one after another. Enough for clicks, pops, coins and fanfares.
/// </summary>
public sealed class SoundEffect : Asset
{
    public Waveform waveform = Waveform.Sine;

    /// <summary>Hz at the start of each note.</summary>
    public float frequency = 660f;

    /// <summary>Hz at the end of each note; equal to <see cref="frequency"/> for a steady pitch, 0 for the same.</summary>
    public float endFrequency;

    /// <summary>Seconds of one note.</summary>
    public float duration = 0.12f;

    /// <summary>Seconds the note takes to reach full volume.</summary>
    public float attack = 0.005f;

    /// <summary>How fast the note dies away (per second); 0 keeps it flat until the end.</summary>
    public float decay = 18f;

    public float volume = 0.5f;

    /// <summary>Semitone offsets of the notes played in sequence; empty plays one note.</summary>
    public int[] notes = [];

    /// <summary>Seconds between the starts of neighbouring notes (notes may overlap).</summary>
    public float noteSpacing = 0.09f;

    /// <summary>Adds an octave above at this fraction of the volume, for a brighter chime.</summary>
    public float sparkle;
}
