using Engine;
using Engine.Audio;
using Engine.Content;

namespace Halvex;

/// <summary>Plays gameplay sound cues ("pop", "fill", ...) from the sound recipes at "Assets/Sounds/&lt;cue&gt;"; unknown or damaged cues stay silent.</summary>
public sealed class ContentSoundCues : ISoundCuePlayer
{
    public const string Folder = "Assets/Sounds/";

    private readonly Runtime _runtime;
    private readonly ContentDatabase _content;
    private readonly Dictionary<string, SoundEffect?> _effects = new(StringComparer.Ordinal);

    public ContentSoundCues(Runtime runtime, ContentDatabase content)
    {
        _runtime = runtime;
        _content = content;
    }

    public void Play(string cue)
    {
        if (string.IsNullOrEmpty(cue))
            return;
        if (!_effects.TryGetValue(cue, out var effect))
        {
            // A cue name comes from content: only plain names map to files, so a cue can never point elsewhere.
            effect = IsPlainName(cue) ? Load(cue) : null;
            _effects[cue] = effect;
        }

        if (effect is not null)
            AudioOutput.Of(_runtime).Play(effect);
    }

    // A damaged recipe costs one warning and that cue's sound; the game plays on.
    private SoundEffect? Load(string cue)
    {
        try
        {
            return _content.TryLoad<SoundEffect>(Folder + cue, out var loaded) ? loaded : null;
        }
        catch (ContentException e)
        {
            _runtime.Log.Warning($"Sound cue '{cue}' stays silent: {e.Message}");
            return null;
        }
    }

    private static bool IsPlainName(string cue)
    {
        foreach (char c in cue)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
                return false;
        }

        return true;
    }
}
