/*
 * Tests the rules of a runner level in a small RunnerWorld: running, failing, gems, the ramp and
 * progress. A test passes a callback that adds obstacles or gems while the scene is built, changes
 * level fields if needed, then calls Start and lets time run. Results are read from world.Ends,
 * which lists how the level ended, from signals on the bus, and from the runner, backpack and
 * storage. Comparing Ends with a one-element array also proves that the level ended only once.
 */
using System.Numerics;
using Halvex;
using Halvex_Runner;

namespace Game.Tests.Runner;

public class RunnerLevelTests
{
    [Fact]
    public void The_runner_waits_for_the_start_then_runs_forward_and_a_fail_stops_it_in_that_frame()
    {
        using var world = new RunnerWorld();
        world.World.RunSeconds(0.5f);
        Assert.Equal(0f, world.Runner.Position.Z);

        world.Start();
        world.World.RunSeconds(1f);
        // One second at a speed of about 10 units a second.
        Assert.InRange(world.Runner.Position.Z, 9.5f, 10.5f);

        world.World.Bus.Fire(new LevelFailSignal());
        float z = world.Runner.Position.Z;
        // No frame runs between the signal and this check, so the mover must react while the
        // signal is being fired.
        Assert.False(world.Mover.CanMove);
        world.World.RunSeconds(0.5f);
        Assert.Equal(z, world.Runner.Position.Z);
    }

    [Fact]
    public void Each_win_crossing_speeds_the_runner_up_by_a_quarter()
    {
        using var world = new RunnerWorld();
        world.World.Bus.Fire(new CrossedWinSignal());
        world.World.Bus.Fire(new CrossedWinSignal());
        // Two crossings compound: 10 * 1.25 * 1.25 = 15.625, where adding a quarter of the base
        // twice would give 15.
        Assert.Equal(15.625f, world.Mover.moveSpeed, 4);
    }

    [Fact]
    public void Running_into_a_wall_loses_the_level_and_passing_beside_it_does_not()
    {
        using var straight = new RunnerWorld((scene, _) => RunnerWorld.Obstacle(scene, new Vector3(0f, 0f, 8f)));
        straight.Start();
        straight.Run(3f);
        Assert.Equal(new[] { "Fail" }, straight.Ends);
        Assert.InRange(straight.Runner.Position.Z, 7f, 8.5f);

        using var beside = new RunnerWorld((scene, _) => RunnerWorld.Obstacle(scene, new Vector3(0f, 0f, 8f)));
        // Same wall, but the runner starts 1.7 to the side and so passes it.
        beside.Runner.Position = new Vector3(1.7f, 0f, 0f);
        beside.Start();
        beside.Run(3f);
        Assert.Equal(new[] { "Complete" }, beside.Ends);
    }

    [Fact]
    public void A_lost_run_spills_the_backpack_onto_the_track_round_the_runner()
    {
        using var world = new RunnerWorld((scene, w) =>
        {
            for (int i = 0; i < 3; i++)
                w.Gem(scene, new Vector3(0f, 0.7f, 2f + i));
            RunnerWorld.Obstacle(scene, new Vector3(0f, 0f, 8f));
        });
        world.Start();
        world.Run(3f);
        Assert.Equal(new[] { "Fail" }, world.Ends);
        world.World.RunSeconds(1f);

        var feet = world.Runner.Position;
        // Spilled gems still belong to the backpack's list; only their positions change.
        Assert.Equal(3, world.Backpack.Count);
        Assert.All(world.Backpack.backpack!.Entities, e =>
        {
            var p = e.Transform.Position;
            Assert.InRange(p.Y, feet.Y, feet.Y + 0.3f);
            // Measured on the ground plane: the gems must lie in a ring round the feet, neither
            // under the runner nor scattered far away.
            Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(feet.X, feet.Z)), 0.4f, 1.2f);
        });
    }

    [Fact]
    public void Falling_below_the_track_loses_the_level_once()
    {
        using var world = new RunnerWorld();
        world.Start();
        world.World.RunSeconds(0.2f);
        // Moved straight below the track while keeping its z, so the fall is what ends the level
        // and not a wall. The half second that follows leaves room for a second fail, which must
        // not come.
        world.Runner.Position = new Vector3(0f, -3f, world.Runner.Position.Z);
        world.World.RunSeconds(0.5f);
        Assert.Equal(new[] { "Fail" }, world.Ends);
        Assert.Equal("fell off the track", world.Level.FailReason);
    }

    [Fact]
    public void A_gem_is_worth_one_coin_when_its_popup_lands_and_a_pickup_without_the_currency_mark_stays()
    {
        Engine.Core.GameObject plain = null!;
        using var world = new RunnerWorld((scene, w) =>
        {
            w.Gem(scene, new Vector3(0f, 0.7f, 3f));
            w.Gem(scene, new Vector3(0f, 0.7f, 5f));
            plain = w.Gem(scene, new Vector3(0f, 0.7f, 7f), currency: false);
        });
        var popups = new List<CurrencyAddPopupSignal>();
        world.World.Bus.Subscribe<CurrencyAddPopupSignal>(popups.Add);
        int coins = world.Storage.Currency;
        world.Start();
        world.World.RunSeconds(1f);

        Assert.Equal(2, popups.Count);
        Assert.All(popups, p => Assert.Equal(1, p.CurrencyValue));
        Assert.Equal(2, world.Backpack.Count);
        // The sensor credits nothing itself: the coin counter does when the popup's coin lands.
        Assert.Equal(coins, world.Storage.Currency);
        // The gem without the mark lay in the runner's path like the others, and it is still
        // there.
        Assert.False(plain.IsDestroyed);
    }

    /// <summary>
    /// Every 2 gems pay for one stage, and the multiplier is one more than the stages paid. 5 gems
    /// pay for 2 stages and give 3, with the odd gem left over; 20 would pay for 10, but the ramp
    /// has only 4, so the result is 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 3)]
    [InlineData(9, 5)]
    [InlineData(20, 5)]
    public void The_ramp_goes_as_far_as_the_backpack_pays_and_the_multiplier_scales_the_score(int gems, int multiplier)
    {
        using var world = new RunnerWorld((scene, w) =>
        {
            for (int i = 0; i < gems; i++)
                w.Gem(scene, new Vector3(0f, 0.7f, 2f + i * 0.8f));
        }, stages: 4);
        world.Level.gemsPerStage = 2;
        world.Level.levelScore = 50;
        var crossed = 0;
        world.World.Bus.Subscribe<CrossedWinSignal>(() => crossed++);
        world.Start();
        world.Run(8f);

        Assert.Equal(new[] { "Complete" }, world.Ends);
        // The win line is crossed once however many stages follow, even when no gems pay for any.
        Assert.Equal(1, crossed);
        Assert.Equal(multiplier, world.Level.Multiplier);
        Assert.Equal(50 * multiplier, world.Storage.CurrentScore);
        var stages = world.World.All<StageLevelBlock>().OrderBy(s => s.Transform.Position.Z).ToList();
        // Sorted along the track, the stages count up from 2, because a multiplier of 1 belongs to
        // a run that pays for no stage.
        Assert.Equal(new[] { "x2", "x3", "x4", "x5" }, stages.Select(s => s.Multiplier).Select(m => "x" + m));
        Assert.Equal(multiplier - 1, stages.Count(s => s.Activated));
        Assert.True(stages[^1].LastStage);
    }

    [Fact]
    public void Progress_runs_from_zero_to_one_at_the_win_block_and_a_runner_starting_on_it_reads_full()
    {
        using var world = new RunnerWorld();
        var progress = new List<float>();
        world.World.Bus.Subscribe<ProgressUpdateSignal>(s => progress.Add(s.Progress));
        world.World.Frame();
        Assert.Equal(0f, progress[^1], 3);
        world.Start();
        world.World.RunSeconds(1f);
        Assert.InRange(progress[^1], 0.45f, 0.55f);

        // Starting on the win block leaves a run of zero length, where dividing distance covered
        // by total would give 0/0, which is NaN. Progress has to read 1 instead.
        using var onFinish = new RunnerWorld((_, w) => w.Runner.Position = new Vector3(0f, 0f, RunnerWorld.FinishZ));
        var start = new List<float>();
        onFinish.World.Bus.Subscribe<ProgressUpdateSignal>(s => start.Add(s.Progress));
        onFinish.World.Frame();
        Assert.Equal(1f, start[^1]);
        Assert.True(float.IsFinite(start[^1]));
    }
}
