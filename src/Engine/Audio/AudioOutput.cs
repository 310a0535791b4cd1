namespace Engine.Audio;

/// <summary>
/// Where a runtime's sound effects go. With a window and a working sound card they play through raylib; headless,
/// or when no device opens, every call does nothing, so the game runs the same silent. One per runtime.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    private readonly IAudioDevice _device;

    private AudioOutput(IAudioDevice device) => _device = device;

    /// <summary>The runtime's output, opening the device on first use (never when headless).</summary>
    public static AudioOutput Of(Runtime runtime) => runtime.GetOrAddFeature(static r => new AudioOutput(OpenDevice(r)));

    /// <summary>True when sounds can actually be heard.</summary>
    public bool IsAvailable => _device.IsAvailable;

    /// <summary>The player's sound switch: while muted nothing plays.</summary>
    public bool Muted { get; set; }

    /// <summary>Sounds asked for while not muted (heard or not): lets tests check where sounds are played.</summary>
    public int PlayRequests { get; private set; }

    public SoundEffect? LastPlayed { get; private set; }

    public void Play(SoundEffect effect, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(effect);
        if (Muted)
            return;
        PlayRequests++;
        LastPlayed = effect;
        _device.Play(effect, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f, float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f);
    }

    public void Dispose() => _device.Dispose();

    private static IAudioDevice OpenDevice(Runtime runtime)
    {
        if (runtime.IsHeadless)
            return SilentAudioDevice.Instance;
        var device = RaylibAudioDevice.TryOpen();
        if (device is not null)
            return device;
        runtime.Log.Info("No audio device could be opened: the game runs silent.");
        return SilentAudioDevice.Instance;
    }
}

internal interface IAudioDevice : IDisposable
{
    bool IsAvailable { get; }

    void Play(SoundEffect effect, float volume, float pitch);
}

internal sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();

    public bool IsAvailable => false;

    public void Play(SoundEffect effect, float volume, float pitch) { }

    public void Dispose() { }
}
