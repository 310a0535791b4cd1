using Engine.Core;
using Engine.Media;
using Engine.Scenes;

namespace Corvane.Framework;

/// <summary>
/// Plays the intro while the first level scene loads in the background with its activation held back, then lets
/// the level in shortly after the intro ends, or after <see cref="forceLoadTime"/> at the latest.
/// </summary>
public sealed class SplashScreen : Component
{
    public VideoPlayer? videoPlayer;

    /// <summary>Used only when the game registered no <see cref="IFirstSceneProvider"/>.</summary>
    public int sceneToLoad = 1;

    public float waitTimeAfterVideoHasEnded = 0.1f;

    public float forceLoadTime = 5f;

    private IFirstSceneProvider? _levelLoader;
    private SceneOperation? sceneLoad;

    /// <summary>The pending background load, once it has begun.</summary>
    public SceneOperation? SceneLoad => sceneLoad;

    protected override void Awake() => _levelLoader = Runtime.GetFeature<IFirstSceneProvider>();

    protected override void Start()
    {
        if (videoPlayer is not null)
        {
            videoPlayer.EndReached += EndReached;
            videoPlayer.Play();
        }

        Invoke(nameof(ForceLoadScene), forceLoadTime);
    }

    protected override void Update()
    {
        if (sceneLoad is null && videoPlayer is { isPlaying: true })
            BeginLoad(allowActivation: false);
    }

    protected override void OnDestroy()
    {
        if (videoPlayer is not null)
            videoPlayer.EndReached -= EndReached;
    }

    public void EndReached(VideoPlayer source) => Invoke(nameof(ActivateScene), waitTimeAfterVideoHasEnded);

    public void ActivateScene()
    {
        if (sceneLoad is null)
            return;
        sceneLoad.AllowSceneActivation = true;
        CancelInvoke(nameof(ForceLoadScene));
    }

    /// <summary>
    /// Lets the level in at the latest moment. When the intro never played no load has begun; the level is then
    /// loaded now rather than leaving the player on the splash screen for good.
    /// </summary>
    public void ForceLoadScene()
    {
        if (sceneLoad is null)
        {
            Runtime.Log.Warning("SplashScreen: the intro did not play; loading the first level without it.");
            BeginLoad(allowActivation: true);
            return;
        }

        sceneLoad.AllowSceneActivation = true;
        CancelInvoke(nameof(ActivateScene));
    }

    private void BeginLoad(bool allowActivation)
    {
        int index = _levelLoader?.GetSceneIndexToLoad() ?? sceneToLoad;
        sceneLoad = Runtime.Scenes.LoadSceneAsync(index);
        sceneLoad.AllowSceneActivation = allowActivation;
    }
}
