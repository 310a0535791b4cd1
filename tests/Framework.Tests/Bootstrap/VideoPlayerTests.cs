/*
 * Tests the video player on a headless host: how playback time advances, when the end is reported,
 * and when the player joins or leaves the runtime's render layers.
 */
using Engine.Hosting;
using Engine.Media;

namespace Framework.Tests.Bootstrap;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public VideoPlayerTests() => _host.Runtime.Scenes.CreateScene("Splash");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_clip_plays_its_length_in_real_time_and_reports_its_end_once()
    {
        var player = _host.Runtime.CreateObject("Video").AddComponent<VideoPlayer>();
        player.clip = new SilentClip(1f);
        int ends = 0;
        player.EndReached += p => ends++;
        // Slows game time to a quarter. A player that followed it would be at about 0.28 s after
        // 1.1 real seconds and would not have finished.
        _host.Runtime.Clock.TimeScale = 0.25f;

        player.Play();
        Assert.True(player.isPlaying);
        Assert.Contains(player, _host.Runtime.RenderLayers);
        _host.RunSeconds(0.9f);
        Assert.True(player.isPlaying);
        _host.RunSeconds(0.2f);
        // The clip ended during the previous step; running on shows that the end is not reported
        // again.
        _host.RunSeconds(0.5f);

        Assert.False(player.isPlaying);
        Assert.Equal(1, ends);
        Assert.Equal(1f, player.time);
    }

    [Fact]
    public void Stopping_or_destroying_the_player_takes_its_picture_off_the_screen()
    {
        var player = _host.Runtime.CreateObject("Video").AddComponent<VideoPlayer>();
        player.clip = new IntroClip();
        player.Play();
        player.Stop();
        Assert.DoesNotContain(player, _host.Runtime.RenderLayers);

        // Plays again so that the player is back among the render layers and destroying it has
        // something to remove.
        player.Play();
        _host.Runtime.DestroyImmediate(player.GameObject);
        Assert.DoesNotContain(player, _host.Runtime.RenderLayers);
    }

    [Fact]
    public void The_intro_runs_between_two_and_three_seconds()
    {
        Assert.InRange(new IntroClip().Length, 2f, 3f);
    }
}
