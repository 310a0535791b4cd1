/*
 * Tests when the splash screen lets the first level in. Three scenes are put in the build list,
 * the splash is started with a clip of a chosen length, and a SceneLoaded handler notes the clock
 * time at which the target level arrives. The tests then compare that time with the end of the
 * clip and the five-second limit, or look at the load while it is still held back.
 */
using Corvane.Framework;
using Engine;
using Engine.Hosting;
using Engine.Media;
using Engine.Scenes;

namespace Framework.Tests.Bootstrap;

[Collection("FrameworkStatics")]
public sealed class SplashScreenTests : FrameworkStaticsTest
{
    /// <summary>
    /// Passed to the host as its frame length and used again in the tolerances, so the two stay in
    /// step.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost _host = new(new RuntimeOptions { EchoLogToConsole = false }, Frame);
    private float? _levelActivatedAt;
    private VideoPlayer? _player;

    public SplashScreenTests()
    {
        var runtime = _host.Runtime;
        // Points at "Level 2" rather than the scene right after the splash, so a splash that
        // ignored the provider would be noticed.
        runtime.SetFeature<IFirstSceneProvider>(new FixedFirstScene(2));
        runtime.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == "Level 2")
                _levelActivatedAt = runtime.Clock.Time;
        };
        // Added without a builder: StartSplash supplies it under the same path once the test has
        // chosen its clip.
        runtime.Scenes.AddToBuild("Splash", "Scenes/Splash");
        runtime.Scenes.AddToBuild("Level 1", "Scenes/1", _ => { });
        runtime.Scenes.AddToBuild("Level 2", "Scenes/2", _ => { });
    }

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(2.0f, 2.1f)]
    [InlineData(2.6f, 2.7f)]
    [InlineData(4.95f, 5.0f)]
    [InlineData(8.0f, 5.0f)]
    public void The_level_activates_shortly_after_the_intro_or_at_five_seconds_at_the_latest(float videoLength, float expectedActivation)
    {
        // The expected time is the clip length plus 0.1 s, capped at 5 s: 2.0 gives 2.1, while
        // 4.95 would give 5.05 and is cut to 5.0. Two frames of slack allow 2.099 to about 2.134
        // in the first case.
        StartSplash(new SilentClip(videoLength));

        Assert.True(_host.RunUntil(() => _levelActivatedAt is not null, 12f));
        Assert.InRange(_levelActivatedAt!.Value, expectedActivation - 0.001f, expectedActivation + 2 * Frame + 0.001f);
        Assert.Equal(2, _host.Runtime.Scenes.ActiveSceneBuildIndex);
        Assert.False(_host.Runtime.Scenes.IsSceneLoaded("Splash"));
    }

    [Fact]
    public void The_level_loads_in_the_background_while_the_intro_plays_and_waits_for_it()
    {
        StartSplash(new SilentClip(2f));
        _host.RunSeconds(1f);

        var load = _host.Runtime.FindObjectOfType<SplashScreen>()!.SceneLoad;
        Assert.NotNull(load);
        // One second into a two-second clip the load has come as far as it can without activation:
        // it stays at 0.9 and not done until the splash releases it.
        Assert.Equal(0.9f, load!.Progress);
        Assert.False(load.IsDone);
        Assert.Equal("Splash", _host.Runtime.Scenes.ActiveSceneName);
        Assert.True(_player!.isPlaying);
    }

    [Fact]
    public void An_intro_that_cannot_play_still_lets_the_level_in_at_five_seconds()
    {
        StartSplash(clip: null);

        Assert.True(_host.RunUntil(() => _levelActivatedAt is not null, 12f));
        Assert.InRange(_levelActivatedAt!.Value, 5f, 5f + 2 * Frame + 0.001f);
        Assert.Contains("SplashScreen: the intro did not play; loading the first level without it.", _host.Log.Warnings);
    }

    [Fact]
    public void Without_a_first_scene_provider_the_authored_scene_is_loaded()
    {
        // The shared host already has a provider, so this test builds its own and disposes it in
        // the finally block.
        var runtime = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false }, Frame);
        try
        {
            runtime.Runtime.Scenes.AddToBuild("Splash", "Scenes/Splash", scene => BootstrapScenes.BuildFirstScene(scene, new SilentClip(1f)));
            runtime.Runtime.Scenes.AddToBuild("Level 1", "Scenes/1", _ => { });
            runtime.Runtime.Scenes.LoadScene(0);
            // Three seconds lies past the one-second clip but before the five-second limit, so it
            // must be the end of the clip that brings the level in.
            Assert.True(runtime.RunUntil(() => runtime.Runtime.Scenes.ActiveSceneName == "Level 1", 3f));
        }
        finally
        {
            runtime.Dispose();
        }
    }

    private void StartSplash(VideoClip? clip)
    {
        // The builder must be registered before scene 0 is loaded. It also keeps the player, so a
        // test can ask whether the intro is still running.
        _host.Runtime.Scenes.Register("Scenes/Splash", scene =>
        {
            var obj = scene.CreateObject("SplashScreen");
            _player = obj.AddComponent<VideoPlayer>();
            _player.clip = clip;
            obj.AddComponent<SplashScreen>().videoPlayer = _player;
        });
        _host.Runtime.Scenes.LoadScene(0);
    }
}
