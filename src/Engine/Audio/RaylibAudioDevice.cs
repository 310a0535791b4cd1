/*
 * Plays effects on the process-wide raylib device, which instances share through a user count
 * guarded by a lock. The first TryOpen initialises the device and the Dispose that brings the
 * count to zero closes it. Play looks the effect up in this instance's own cache, and on a miss
 * Load renders it with SoundSynth and builds its voices.
 */
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// raylib's audio device. Each effect is rendered once and kept as a sound with a few aliases, so quick repeats
/// (coins landing one after another) overlap instead of cutting each other off.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private const int VoicesPerEffect = 4;
    private static readonly object Gate = new();
    private static int _users;

    private readonly Dictionary<SoundEffect, Voices> _sounds = new();
    private bool _disposed;

    private RaylibAudioDevice()
    {
    }

    public bool IsAvailable => !_disposed;

    /// <summary>Opens the process's audio device (shared by runtimes); null when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        lock (Gate)
        {
            if (_users == 0)
            {
                Raylib.InitAudioDevice();
                if (!Raylib.IsAudioDeviceReady())
                    return null;
            }

            _users++;
            return new RaylibAudioDevice();
        }
    }

    public void Play(SoundEffect effect, float volume, float pitch)
    {
        if (_disposed)
            return;
        // The recipe is read only here, on the first play; changing the effect's fields afterwards
        // does not alter the cached sound.
        if (!_sounds.TryGetValue(effect, out var voices))
        {
            voices = Load(effect);
            // An empty result is cached too, so an effect that failed to load is not rendered
            // again on each play.
            _sounds[effect] = voices;
        }

        if (voices.Sounds.Length == 0)
            return;
        var sound = voices.Sounds[voices.Next];
        // Voices take turns: 0, 1, 2, 3, then 0 again, so a fifth quick play restarts the oldest
        // one.
        voices.Next = (voices.Next + 1) % voices.Sounds.Length;
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var voices in _sounds.Values)
        {
            // Aliases share the sample data owned by the sound at index 0, so they are unloaded
            // before it.
            for (int i = voices.Sounds.Length - 1; i >= 1; i--)
                Raylib.UnloadSoundAlias(voices.Sounds[i]);
            if (voices.Sounds.Length > 0)
                Raylib.UnloadSound(voices.Sounds[0]);
        }

        _sounds.Clear();
        lock (Gate)
        {
            if (--_users == 0)
                Raylib.CloseAudioDevice();
        }
    }

    private static Voices Load(SoundEffect effect)
    {
        var wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.ToWav(SoundSynth.Render(effect)));
        if (!Raylib.IsWaveValid(wave))
            return new Voices([]);
        var main = Raylib.LoadSoundFromWave(wave);
        // The sound has its own copy of the samples, so the wave is freed whether or not the sound
        // is valid.
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(main))
            return new Voices([]);
        var sounds = new Sound[VoicesPerEffect];
        sounds[0] = main;
        for (int i = 1; i < sounds.Length; i++)
            sounds[i] = Raylib.LoadSoundAlias(main);
        return new Voices(sounds);
    }

    private sealed class Voices(Sound[] sounds)
    {
        public Sound[] Sounds { get; } = sounds;

        public int Next { get; set; }
    }
}
