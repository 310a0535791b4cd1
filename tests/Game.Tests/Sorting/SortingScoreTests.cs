using Game.Tests.Levels;
using Halvex;

namespace Game.Tests.Sorting;

[Collection("FlowFrameworkStatics")]
public class SortingScoreTests
{
    [Theory]
    [InlineData("1")]
    [InlineData("5")]
    public void A_won_level_scores_its_catches_and_baskets_and_counts_every_basket_filled(string level)
    {
        using var run = new LevelRun(level);
        Assert.NotNull(run.Play(withMoves: true));

        var score = run.Host.Runtime.FindObjectOfType<SortingScore>()!;
        var storage = run.Host.Runtime.Injection!.Project.Resolve<StorageManager>();
        int baskets = run.Host.Runtime.FindObjectsOfType<Receiver>().Count;

        Assert.Equal(baskets, storage.TotalEntities);
        Assert.Equal(baskets, storage.CurrentEntity);
        Assert.True(score.Caught >= score.Capacity, $"{score.Caught} of {score.Capacity} caught");

        // The win pays the score out: the game manager credited it to the balance.
        int expected = score.Caught * score.pointsPerCatch + baskets * score.pointsPerBasket;
        Assert.Equal(expected, storage.CurrentScore);
        Assert.Equal(expected, storage.Currency);
    }

    [Theory]
    [InlineData("Scenes/Sorting/08")]
    [InlineData("Scenes/Sorting/20")]
    public void Decoy_baskets_that_no_pipe_can_fill_are_not_counted_as_the_goal(string path)
    {
        using var run = new LevelRun(Game.Tests.Levels.LevelTests.BuildLevels().First(l => l.Path == path).Name);
        var storage = run.Host.Runtime.Injection!.Project.Resolve<StorageManager>();
        Assert.NotNull(run.Play(withMoves: true));

        Assert.True(storage.TotalEntities < run.Host.Runtime.FindObjectsOfType<Receiver>().Count, "the level has no decoy basket any more");
        Assert.Equal(storage.TotalEntities, storage.CurrentEntity);
    }

    [Fact]
    public void The_score_stops_at_the_win_so_what_is_shown_paid_and_kept_is_what_was_credited()
    {
        // A level with two colours at once, wherever the build order puts it.
        using var run = new LevelRun(Game.Tests.Levels.LevelTests.BuildLevels().First(l => l.Path == "Scenes/Sorting/09").Name);
        var storage = run.Host.Runtime.Injection!.Project.Resolve<StorageManager>();
        int paid = -1;
        run.Host.Runtime.Injection.Project.SignalBus.Subscribe<LevelCompleteSignal>(() => paid = storage.Currency);
        Assert.NotNull(run.Play(withMoves: true));
        int catchesAtWin = run.Host.Runtime.FindObjectOfType<SortingScore>()!.Caught;

        // Balls still in the air land in the full baskets after the win, uncounted, while the win screen counts up
        // and flies its coins.
        Assert.NotEmpty(run.Host.Runtime.FindObjectsOfType<ShootEntity>());
        run.Host.RunSeconds(6f);
        Assert.Equal(catchesAtWin, run.Host.Runtime.FindObjectOfType<SortingScore>()!.Caught);
        Assert.Equal(paid, storage.Currency);
        Assert.Equal(paid, storage.CurrentScore);
        Assert.Equal(paid, storage.HighScore);
        var final = run.Host.Runtime.FindObjectOfType<FinalScoreUI>()!;
        Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), final.scoreText!.Text);
    }

    [Fact]
    public void A_solution_still_wins_when_the_level_appears_with_slow_frames()
    {
        // A slow first frame once merged the start tap into the first drag, so no piece was ever grabbed.
        using var run = new LevelRun("1");
        Assert.NotNull(run.Play(withMoves: true, slowFrames: 2));
    }
}
