using System.Numerics;
using Game.Tests.Levels;
using Halvex;
using Halvex_Rope;

namespace Game.Tests.Rope;

/// <summary>A rope level read on its pre-game screen before the first touch: nothing swings or settles meanwhile.</summary>
[Collection("FlowFrameworkStatics")]
public class RopeLevelStartTests
{
    public static TheoryData<string> RopeLevels()
    {
        var data = new TheoryData<string>();
        foreach (var level in LevelTests.BuildLevels())
        {
            if (level.Path.StartsWith("Scenes/Rope/", StringComparison.Ordinal))
                data.Add(level.Name);
        }

        return data;
    }

    // Where every ball, crate and weight is a second after the start touch, the start made after
    // waitSeconds on the pre-game screen; also checks nothing moved while the player read.
    private static List<Vector3> ASecondIn(string level, float waitSeconds)
    {
        using var run = new LevelRun(level);
        var bodies = run.Host.Runtime.Scenes.FindObjectsOfType<Engine.Physics.Rigidbody>()
            .Where(b => !b.isKinematic).OrderBy(b => b.GameObject.Name, StringComparer.Ordinal).ThenBy(b => b.Transform.Position.X).ToList();
        var before = bodies.Select(b => b.Transform.Position).ToList();
        run.Host.RunSeconds(waitSeconds);
        for (int i = 0; i < bodies.Count; i++)
            Assert.True(Vector3.Distance(before[i], bodies[i].Transform.Position) < 1e-4f, $"{bodies[i].GameObject.Name} moved on the pre-game screen");

        // The solution's start touch (no cut), as the player's first tap.
        Assert.Equal(LevelOutcome.None, run.Runner.Play(run.Solution, startOnly: true));
        run.Host.RunSeconds(1f);
        Assert.Contains(bodies, b => Vector3.Distance(before[bodies.IndexOf(b)], b.Transform.Position) > 0.01f || b.IsSleeping());
        return bodies.Select(b => b.Transform.Position).ToList();
    }

    [Theory]
    [MemberData(nameof(RopeLevels))]
    public void A_level_started_after_ten_seconds_on_the_play_screen_swings_as_one_started_at_once(string level)
    {
        var atOnce = ASecondIn(level, 0f);
        var late = ASecondIn(level, 10f);
        Assert.Equal(atOnce.Count, late.Count);
        for (int i = 0; i < atOnce.Count; i++)
            Assert.True(Vector3.Distance(atOnce[i], late[i]) < 0.02f, $"body {i}: {atOnce[i]} started at once, {late[i]} after the wait");
    }

    [Theory]
    [MemberData(nameof(RopeLevels))]
    public void The_solution_still_wins_after_ten_seconds_on_the_play_screen(string level)
    {
        using var run = new LevelRun(level);
        run.Host.RunSeconds(10f);
        Assert.NotNull(run.Play(withMoves: true));
        Assert.False(run.Host.Runtime.Physics.Paused);
    }
}
