/*
 * Plays a cue name per case on a headless host with the game's content loaded, then counts the
 * play requests that reached the audio output: one for a known cue, none for anything else.
 */
using App;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Halvex;

namespace App.Tests;

public class SoundCueTests
{
    [Theory]
    [InlineData("pop", true)]
    [InlineData("fill", true)]
    [InlineData("buzz", true)]
    [InlineData("tick", true)]
    [InlineData("no-such-cue", false)]
    [InlineData("../UI/Sounds/Click", false)]
    [InlineData("", false)]
    public void Cues_play_their_recipe_and_anything_else_stays_silent(string cue, bool heard)
    {
        using var host = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false });
        Assert.True(GameApp.UseContent(host.Runtime));
        var cues = new ContentSoundCues(host.Runtime, host.Runtime.Content!);

        // An unknown, path-like or empty name must return quietly here, since an exception would
        // fail the case.
        cues.Play(cue);

        var output = AudioOutput.Of(host.Runtime);
        Assert.Equal(heard ? 1 : 0, output.PlayRequests);
    }
}
