using System.Numerics;
using Engine.UI;
using Game.Tests.Levels;
using Halvex;
using Halvex_Elimination;

namespace Game.Tests.Elimination;

/// <summary>The shipped elimination levels played through the pointer: won, lost, and retried from the lose screen.</summary>
[Collection("FlowFrameworkStatics")]
public class EliminationLevelTests
{
    public static TheoryData<string> EliminationLevels()
    {
        var data = new TheoryData<string>();
        foreach (var level in LevelTests.BuildLevels())
        {
            if (level.Path.StartsWith("Scenes/Elimination/", StringComparison.Ordinal))
                data.Add(level.Name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EliminationLevels))]
    public void The_solution_eliminates_every_stickman_for_ten_points_each(string level)
    {
        using var run = new LevelRun(level);
        var storage = run.Host.Runtime.Injection!.Project.Resolve<StorageManager>();
        var avatars = run.Host.Runtime.Scenes.FindObjectOfType<AvatarsController>()!;
        Assert.NotNull(run.Play(withMoves: true));
        Assert.Equal(avatars.Total, avatars.Eliminated);
        Assert.Equal(avatars.Total, storage.CurrentEntity);
        Assert.Equal(10 * avatars.Total, storage.CurrentScore);
    }

    [Fact]
    public void The_throws_message_waits_for_the_start_instead_of_covering_the_pre_game_screen()
    {
        using var run = new LevelRun(LevelTests.BuildLevels().First(l => l.Path.StartsWith("Scenes/Elimination/", StringComparison.Ordinal)).Name);
        var messages = new List<string>();
        run.Host.Runtime.Injection!.Project.SignalBus.Subscribe<GameMessageSignal>(s => messages.Add(s.Message));
        run.Host.RunSeconds(1f);
        Assert.Empty(messages);

        // The start touch, on the wall beside the slingshot, as the level script makes it.
        run.Host.Tap(new Vector2(4f, run.Host.Runtime.ScreenHeight * 0.55f), heldFrames: 2);
        run.Host.RunSeconds(0.2f);
        Assert.Equal(["3 THROWS LEFT"], messages);
    }

    [Theory]
    [MemberData(nameof(EliminationLevels))]
    public void Losing_opens_the_lose_screen_and_its_retry_reloads_the_same_level_with_the_stored_level_unchanged(string level)
    {
        using var run = new LevelRun(level);
        var storage = run.Host.Runtime.Injection!.Project.Resolve<StorageManager>();
        int stored = storage.CurrentLevel;
        Assert.Equal(LevelOutcome.Fail, run.Runner.Play(run.Scripts.Losing!));

        var lose = run.Host.Runtime.Scenes.FindObjectOfType<LoseUI>()!;
        Assert.True(run.Host.RunUntil(() => lose.view!.IsVisible && lose.loadNextButton!.GameObject.ActiveInHierarchy, timeoutSeconds: 6f), "the lose screen did not open");
        var firstScene = run.Host.Runtime.Scenes.FindObjectOfType<AvatarsController>()!;
        var button = lose.loadNextButton!.GetComponent<RectTransform>()!.WorldCenter;
        run.Host.Tap(button, heldFrames: 3);
        Assert.True(run.Host.RunUntil(() => run.Host.Runtime.Scenes.FindObjectOfType<AvatarsController>() is { } again && !ReferenceEquals(again, firstScene), timeoutSeconds: 3f), "retry did not reload the level");

        Assert.Equal(level, run.Host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(stored, storage.CurrentLevel);
    }
}
