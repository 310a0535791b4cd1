/*
 * Records sessions, replays them and compares what each leaves behind: preferences, save data,
 * console lines and screenshots. Most runs go through Run, which calls the program's entry point
 * inside the test process; the killed session and the screenshot runs use GameProcess, which
 * starts a separate process. A recording is always made first and then replayed into another data
 * folder, so the results can be set side by side. All files live under one unique temporary folder
 * per test, deleted in Dispose.
 */
using App;
using Corvane.Framework;

namespace App.Tests;

/// <summary>A session recorded with --record, played back with --replay, the way the program runs them.</summary>
[Collection("GameStart")]
public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvex-replay-tests-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => FrameworkTesting.ResetStatics();

    public void Dispose()
    {
        FrameworkTesting.ResetStatics();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private int Run(params string[] args)
    {
        // One test may call this many times in the same process, so each run must start without
        // the static state left by the run before; the constructor's reset covers only the first.
        FrameworkTesting.ResetStatics();
        return GameApp.Run(args);
    }

    private string Saved(string folder, string name) => File.ReadAllText(Path.Combine(_dir, folder, name));

    [Fact]
    public void An_autoplayed_win_recorded_replays_to_the_same_coins_and_saved_files_every_time()
    {
        var recording = Path.Combine(_dir, "win.rec");
        Assert.Equal(0, Run("--headless", "--autoplay", "--level", "1", "--frames", "900", "--record", recording, "--data-dir", Path.Combine(_dir, "recorded")));
        var recordedPrefs = Saved("recorded", "preferences.json");
        // Makes sure the recorded session really stored coins; otherwise the comparison below
        // could match files that hold none.
        Assert.Contains("CURRENCYKEY", recordedPrefs);

        var replays = new List<(string Prefs, string Save)>();
        for (int i = 0; i < 10; i++)
        {
            var folder = "replay" + i;
            // No level, frame count or autoplay is passed, and the data folder is new each time,
            // so the replay has only the recording to go by.
            Assert.Equal(0, Run("--headless", "--replay", recording, "--data-dir", Path.Combine(_dir, folder)));
            replays.Add((Saved(folder, "preferences.json"), Saved(folder, "SaveData")));
        }

        // The replays won the same level for the same coins and high score as the recorded session did.
        Assert.All(replays, r => Assert.Equal(recordedPrefs, r.Prefs));
        // Preferences are held against the recorded session, while SaveData is held against the
        // first replay, so this line checks that the replays agree with each other.
        Assert.All(replays, r => Assert.Equal(replays[0].Save, r.Save));
    }

    [Fact]
    public void A_recording_of_a_killed_session_replays_up_to_its_last_frame_with_one_warning()
    {
        var recording = Path.Combine(_dir, "killed.rec");
        // A process of its own can be killed without ending the tests, and the huge frame count
        // keeps the session from finishing by itself before that.
        using (var game = new GameProcess("--headless", "--autoplay", "--level", "1", "--frames", "1000000", "--record", recording, "--data-dir", Path.Combine(_dir, "recorded")))
        {
            Assert.True(game.WaitForOutput("GameManager: Level Complete", TimeSpan.FromSeconds(60)), "the recorded session never won its first level: " + game.Errors);
            // Lets the session play on a little, so that the kill comes some time after the win
            // was announced.
            Thread.Sleep(300);
            game.Kill();
        }

        var (code, output, errors) = GameProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--replay", recording, "--data-dir", Path.Combine(_dir, "replayed"));

        Assert.True(code == 0, $"exit code {code}: {errors}");
        var warning = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The kill lands at an uncontrolled moment, so either wording is accepted. Escape keeps
        // dots and backslashes in the path from being read as pattern characters.
        Assert.Matches($"^Warning: the recording '{System.Text.RegularExpressions.Regex.Escape(recording)}' (was cut short|has no end mark) \\(its session was killed or crashed", warning);
        Assert.Contains("GameManager: Level Complete", output);

        // The replay won the first level, as the killed session had before it died.
        var level = System.Text.Json.JsonDocument.Parse(Saved("replayed", "preferences.json")).RootElement.GetProperty("ints").GetProperty("LEVELKEY").GetInt32();
        // The session starts on level 1 and a win moves the stored level on to 2; a later level is
        // accepted too, since autoplay may have won more before the kill.
        Assert.True(level >= 2, $"the replay ended on level {level}");
    }

    [DisplayFact]
    public void A_replay_is_shot_at_the_replayed_time_so_every_replay_shows_the_same_moment()
    {
        var recording = Path.Combine(_dir, "window.rec");
        var (code, _, errors) = GameProcess.Run(TimeSpan.FromSeconds(120), "--autoplay", "--level", "1", "--frames", "240", "--record", recording, "--data-dir", Path.Combine(_dir, "recorded"));
        Assert.True(code == 0, $"exit code {code}: {errors}");

        (string Line, byte[] Picture) Shot(string name, string at)
        {
            var png = Path.Combine(_dir, name);
            var (c, output, e) = GameProcess.Run(TimeSpan.FromSeconds(120), "--replay", recording, "--data-dir", Path.Combine(_dir, "data-" + name), "--screenshot", png, "--at", at);
            Assert.True(c == 0 && File.Exists(png), $"exit code {c}, no {png}: {e}");
            // The line is sought in both streams together and must occur exactly once. Case is
            // ignored because the words open one message but stand in the middle of the other, as
            // the two expected texts below show.
            var line = (output + e).Split('\n').Single(l => l.Contains("the screenshot shows", StringComparison.OrdinalIgnoreCase));
            return (line.Trim(), File.ReadAllBytes(png));
        }

        var first = Shot("first.png", "2.5");
        var second = Shot("second.png", "2.5");
        // Frames of 1/60 s: the 150th starts at 2.5 s, give or take the rounding of their sum.
        Assert.Matches(@"^The screenshot shows replayed frame 15[01] \(2\.5[01]\d s of the recording's 4\.000 s\)\.$", first.Line);
        Assert.Equal(first.Line, second.Line);
        // Compares the PNG files byte for byte, although each came from a separate process.
        Assert.True(first.Picture.AsSpan().SequenceEqual(second.Picture), "two replays shot at the same --at show different pictures");

        // The recording has 240 frames of 1/60 s, which is 4 s, so 60 s lies beyond it. Frames
        // count from 0, which makes the last one 239.
        var late = Shot("late.png", "60");
        Assert.Equal("--at 60 is past the end of the recording (4.000 s): the screenshot shows its last frame, 239.", late.Line);
    }

    [Fact]
    public void Autoplay_taps_each_win_screens_button_and_plays_on_through_the_levels()
    {
        Assert.Equal(0, Run("--headless", "--autoplay", "--level", "1", "--frames", "2700", "--data-dir", Path.Combine(_dir, "attract")));

        // Levels 1 to 3 won one after the other: the stored level is the fourth or later.
        var level = System.Text.Json.JsonDocument.Parse(Saved("attract", "preferences.json")).RootElement.GetProperty("ints").GetProperty("LEVELKEY").GetInt32();
        Assert.True(level >= 4, $"autoplay stopped at level {level}");
    }

    [Fact]
    public void A_replay_without_a_data_folder_leaves_the_players_saved_game_alone()
    {
        var recording = Path.Combine(_dir, "short.rec");
        var player = Path.Combine(_dir, "player");
        Assert.Equal(0, Run("--headless", "--frames", "30", "--record", recording, "--data-dir", player));
        // ToDictionary reads the texts at once, so they are kept in memory before the replay runs.
        // Lock files are left out, as they hold no saved progress.
        var before = Directory.GetFiles(player).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)).ToDictionary(f => Path.GetFileName(f), File.ReadAllText);

        // Points the program's data folder variable at the player's folder, so a replay that fell
        // back on it would touch the saved game.
        Environment.SetEnvironmentVariable(GameApp.DataDirEnvironmentVariable, player);
        try
        {
            Assert.Equal(0, Run("--headless", "--replay", recording));
        }
        finally
        {
            // The variable belongs to the whole process and would steer later runs to this folder,
            // so it is cleared even when the replay fails.
            Environment.SetEnvironmentVariable(GameApp.DataDirEnvironmentVariable, null);
        }

        // Files that existed before must still be there with the same text; a deleted one fails as
        // well, since ReadAllText throws.
        foreach (var (name, text) in before)
            Assert.Equal(text, File.ReadAllText(Path.Combine(player, name)));
    }
}
