namespace Halvex;

/// <summary>Plays named sound cues ("pop", "fill", "buzz"); a runtime with audio registers one as a feature.</summary>
public interface ISoundCuePlayer
{
    void Play(string cue);
}
