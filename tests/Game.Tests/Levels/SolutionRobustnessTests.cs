using Halvex;

namespace Game.Tests.Levels;

/// <summary>
/// A level's authored solution is also its hint and the attract mode: it must win however the game is paced and
/// however the player got there, not only in the one exact run the level tests play. A solution that sits on a
/// knife edge (a stream that lands on a basket's rim, a move timed by the clock against a pipe that fills at the
/// frame rate's pace) loses here.
/// </summary>
[Collection("FlowFrameworkStatics")]
public class SolutionRobustnessTests
{
    /// <summary>A slow phone, an odd rate and a fast monitor, each stepping the game with its own frame time.</summary>
    private static readonly int[] FramesPerSecond = { 20, 45, 144 };

    public static TheoryData<string, int> LevelsAtFrameRates()
    {
        var data = new TheoryData<string, int>();
        foreach (var level in LevelTests.BuildLevels())
        {
            foreach (int fps in FramesPerSecond)
                data.Add(level.Name, fps);
        }

        return data;
    }

    /// <summary>Each numbered level with the one before it in the build.</summary>
    public static TheoryData<string, string> LevelsAfterTheOneBefore()
    {
        var data = new TheoryData<string, string>();
        var numbered = LevelTests.BuildLevels().Where(l => l.Name != LevelManager.MainSceneName).Select(l => l.Name).ToArray();
        for (int i = 1; i < numbered.Length; i++)
            data.Add(numbered[i - 1], numbered[i]);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAtFrameRates))]
    public void The_authored_solution_wins_at_any_frame_rate(string level, int framesPerSecond)
    {
        using var run = new LevelRun(level);
        var outcome = run.Runner.Play(run.Solution, frameSeconds: 1f / framesPerSecond);
        Assert.True(outcome == LevelOutcome.Complete, $"level {level} at {framesPerSecond} fps: {outcome} after {run.Solution.timeLimit} s: {run.Report()}");
    }

    [Theory]
    [MemberData(nameof(LevelsAfterTheOneBefore))]
    public void The_authored_solution_wins_when_the_level_is_reached_by_winning_the_one_before(string before, string level)
    {
        using var run = new LevelRun(before);
        Assert.Equal(LevelOutcome.Complete, run.Runner.Play(run.Solution));

        Assert.True(run.Runner.Continue(), $"level {before}'s win screen did not lead on to level {level}");
        Assert.Equal(level, run.Host.Runtime.Scenes.ActiveSceneName);
        var solution = run.Runner.Scripts!.Solution!;
        var outcome = run.Runner.Play(solution);
        Assert.True(outcome == LevelOutcome.Complete, $"level {level} after {before}: {outcome} after {solution.timeLimit} s: {run.Report()}");
    }
}
