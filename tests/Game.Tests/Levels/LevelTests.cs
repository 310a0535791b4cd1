/*
 * Plays the build list's level scenes headless through LevelRun and checks that the authored
 * solution wins with a fair rating, that idling does not win, that a losing script loses, and that
 * baskets are spaced apart. The data methods read the content folder, so a new level in the build
 * list is covered without a change here. LevelRun throws when a level has no solution, so these
 * tests need one even where they don't play it.
 */
using Engine;
using Engine.Content;
using Engine.Scenes;
using Halvex;

namespace Game.Tests.Levels;

/// <summary>
/// Every level of the build list, played the way a player would. Level scenes bring in the bootstrap, whose
/// framework services are process-wide: one at a time.
/// </summary>
[Collection("FlowFrameworkStatics")]
public class LevelTests
{
    /// <summary>The build list's level scenes: those named by their number, and "Main".</summary>
    public static IReadOnlyList<SceneEntry> BuildLevels()
    {
        using var runtime = new Runtime(new RuntimeOptions { EchoLogToConsole = false });
        var content = new ContentDatabase(runtime, LevelRun.ContentRoot);
        // NumberStyles.None accepts digits only, so "12" counts as a level while "-1" or "Level2"
        // does not. ToArray finishes the query before the runtime is disposed.
        return content.ReadBuildList()
            .Where(s => s.Name == LevelManager.MainSceneName || int.TryParse(s.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
            .ToArray();
    }

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var level in BuildLevels())
            data.Add(level.Name);
        return data;
    }

    /// <summary>Levels whose scene carries a losing script.</summary>
    public static TheoryData<string> LosableLevels()
    {
        var data = new TheoryData<string>();
        foreach (var level in BuildLevels())
        {
            // A text search avoids loading the scene; the quotes are part of the match, so a
            // longer word containing it is not enough.
            if (File.ReadAllText(Path.Combine(LevelRun.ContentRoot, level.Path + ".json")).Contains("\"losing\"", StringComparison.Ordinal))
                data.Add(level.Name);
        }

        // xUnit fails a theory that has no rows, so a placeholder row is added and the test
        // returns early on it.
        if (data.Count == 0)
            data.Add("");
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_authored_solution_wins_the_level_in_its_time(string level)
    {
        using var run = new LevelRun(level);
        // Play returns null for any outcome but Complete, so the null check covers both a loss and
        // running out of time.
        var seconds = run.Play(withMoves: true);
        Assert.True(seconds is not null, $"level {level} not won in {run.Solution.timeLimit} s ({run.Runner.Outcome}): {run.Report()}");
        // The hint shows this play: the win screen must not give it a single star.
        var rating = LevelReports.RateWin(run.Host.Runtime);
        Assert.True(rating.Stars >= 2, $"level {level}'s solution earns {rating.Stars} star: {rating.Line}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Doing_nothing_after_the_start_does_not_win_the_level(string level)
    {
        using var run = new LevelRun(level);
        var seconds = run.Play(withMoves: false);
        Assert.True(seconds is null, $"level {level} won without a move after {seconds} s: {run.Report()}");
    }

    [Theory]
    [MemberData(nameof(LosableLevels))]
    public void The_losing_script_loses_the_level(string level)
    {
        if (level.Length == 0)
            return; // no shipped level can be lost yet
        using var run = new LevelRun(level);
        var losing = run.Scripts.Losing;
        Assert.True(losing is not null, $"level {level} names a losing script that does not load");
        // The outcome must be Fail itself, whereas the idle test accepts anything except a win.
        Assert.Equal(LevelOutcome.Fail, run.Runner.Play(losing!));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Baskets_stand_apart_so_each_reads_as_its_own(string level)
    {
        using var run = new LevelRun(level);
        var boxes = run.Host.Runtime.FindObjectsOfType<SelectorKeepOut>()
            .Where(k => k.GetComponent<Receiver>() is not null)
            .Select(k => (k.GameObject.Name, Box: k.WorldBox()))
            .ToArray();
        for (int i = 0; i < boxes.Length; i++)
        {
            for (int j = i + 1; j < boxes.Length; j++)
            {
                var (a, b) = (boxes[i].Box, boxes[j].Box);
                // A gap is positive when the boxes are apart on that axis and negative when they
                // overlap: spans 0 to 1 and 1.3 to 2.3 give max(0.3, -2.3) = 0.3.
                float gapX = MathF.Max(b.Min.X - a.Max.X, a.Min.X - b.Max.X);
                float gapY = MathF.Max(b.Min.Y - a.Max.Y, a.Min.Y - b.Max.Y);
                // Distance on one axis is enough, so baskets stacked in the same column pass if
                // their vertical gap is at least 0.25.
                Assert.True(MathF.Max(gapX, gapY) >= 0.25f, $"level {level}: {boxes[i].Name} and {boxes[j].Name} touch");
            }
        }
    }
}
