/*
 * Plays each level scene through LevelRun twice: once with its authored moves, which must win
 * within the solution's time limit, and once without moves, which must not win. Play returns the
 * seconds to the win, or null when there was none.
 */
namespace Game.Tests.Sorting;

/// <summary>Level scenes bring in the bootstrap, whose framework services are process-wide: one at a time.</summary>
[Collection("FlowFrameworkStatics")]
public class LevelTests
{
    /// <summary>
    /// Both theories read this list, so a scene added here is tested both ways.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        for (int i = 1; i <= 20; i++)
            data.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        data.Add("Main");
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_authored_solution_wins_the_level_in_its_time(string level)
    {
        using var run = new LevelRun(level);
        var seconds = run.Play(withMoves: true);
        Assert.True(seconds is not null, $"level {level} not won in {run.Solution.timeLimit} s: {run.Report()}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Doing_nothing_after_the_start_does_not_win_the_level(string level)
    {
        using var run = new LevelRun(level);
        var seconds = run.Play(withMoves: false);
        Assert.True(seconds is null, $"level {level} won without a move after {seconds} s: {run.Report()}");
    }
}
