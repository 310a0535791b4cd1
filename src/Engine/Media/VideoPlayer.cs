using Engine.Core;
using Engine.Rendering;

namespace Engine.Media;

/// <summary>
/// Plays a <see cref="VideoClip"/> over everything else, in real time (time scale does not slow it), and tells
/// when it reached its end. Without a window nothing is drawn, but the clip still runs its length.
/// </summary>
public sealed class VideoPlayer : Component, IRenderLayer
{
    /// <summary>Above the UI and the debug overlay: the intro covers the screen while it plays.</summary>
    public const int DrawOrder = 100_000;

    public VideoClip? clip;

    public bool playOnAwake;

    private bool _layerAdded;

    /// <summary>Raised once when the clip reaches its end, with this player.</summary>
    public event Action<VideoPlayer>? EndReached;

    public bool isPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float time { get; private set; }

    public int Order => DrawOrder;

    /// <summary>Starts from the beginning. Without a clip nothing plays and no end is reported.</summary>
    public void Play()
    {
        if (clip is null)
        {
            Runtime.Log.Warning($"VideoPlayer on '{GameObject.HierarchyPath}' has no clip to play.");
            return;
        }

        time = 0f;
        isPlaying = true;
        if (!_layerAdded)
        {
            Runtime.AddRenderLayer(this);
            _layerAdded = true;
        }
    }

    public void Stop()
    {
        isPlaying = false;
        RemoveLayer();
    }

    public void Draw(Runtime runtime)
    {
        if (clip is not null)
            clip.DrawFrame(MathF.Min(time, clip.Length), runtime.ScreenWidth, runtime.ScreenHeight);
    }

    protected internal override void Awake()
    {
        if (playOnAwake)
            Play();
    }

    protected internal override void Update()
    {
        if (!isPlaying || clip is null)
            return;
        time += Runtime.Clock.UnscaledDeltaTime;
        if (time < clip.Length)
            return;
        time = clip.Length;
        isPlaying = false;

        // The last frame stays on screen until the player is stopped or destroyed, so the end never flashes.
        EndReached?.Invoke(this);
    }

    protected internal override void OnDestroy() => RemoveLayer();

    private void RemoveLayer()
    {
        if (!_layerAdded)
            return;
        Runtime.RemoveRenderLayer(this);
        _layerAdded = false;
    }
}
