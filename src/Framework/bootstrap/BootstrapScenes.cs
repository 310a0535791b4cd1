using Engine;
using Engine.Core;
using Engine.Media;
using Engine.Scenes;

namespace Corvane.Framework;

/// <summary>The bootstrap template and the first scene of the build, made in code until they come from content files.</summary>
public static class BootstrapScenes
{
    public const string FirstSceneName = "Splash";

    /// <summary>
    /// A template holding the bootstrap, for level scenes opened on their own. The bootstrap object outlives its
    /// scene, so later level scenes find it and make no copy of their own.
    /// </summary>
    public static GameObject CreateBootstrapTemplate(Runtime runtime, bool initializeAnalytics = true)
    {
        var template = new GameObject(runtime, "GameInitializer", scene: null);
        AddBootstrap(template, initializeAnalytics);
        return template;
    }

    /// <summary>Fills the first scene: the bootstrap and the splash screen with its intro.</summary>
    public static void BuildFirstScene(Scene scene, VideoClip? intro = null)
    {
        AddBootstrap(scene.CreateObject("GameInitializer"), initializeAnalytics: true);
        var splash = scene.CreateObject("SplashScreen");
        var player = splash.AddComponent<VideoPlayer>();
        player.clip = intro ?? new IntroClip();
        splash.AddComponent<SplashScreen>().videoPlayer = player;
    }

    private static void AddBootstrap(GameObject obj, bool initializeAnalytics)
    {
        obj.AddComponent<GameInitializer>().InitializeAnalytics = initializeAnalytics;
        obj.AddComponent<PersistentObject>();
    }
}
