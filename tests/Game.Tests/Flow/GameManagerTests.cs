/*
 * Checks what the game manager does with score, balance and level number as a level runs. Each
 * test sets up storage, loads a level in a FlowWorld, ends or starts it, and reads the storage and
 * the manager back.
 */
using Halvex;

namespace Game.Tests.Flow;

[Collection("FlowFrameworkStatics")]
public sealed class GameManagerTests
{
    /// <summary>
    /// In the last row the sum would be 2147483700, which is 53 above int.MaxValue, so the balance
    /// must stop at the maximum instead of wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData(100, 30, true, 130)]
    [InlineData(100, 0, true, 100)]
    [InlineData(100, 30, false, 100)]
    [InlineData(0, 0, false, 0)]
    [InlineData(2147483600, 100, true, int.MaxValue)]
    public void Only_a_win_credits_the_level_score_to_the_balance(int balance, int score, bool win, int expected)
    {
        using var world = new FlowWorld();
        world.Storage.Currency = balance;
        world.Load("1");
        world.Level.Sim_LevelStart();
        // Set after the load, because loading a level resets the score to 0; the balance survives
        // a load and can be set before it.
        world.Storage.CurrentScore = score;

        if (win)
            world.Level.Sim_LevelComplete();
        else
            world.Level.Sim_LevelFail();

        Assert.Equal(expected, world.Storage.Currency);
    }

    [Fact]
    public void Reloading_after_a_loss_resets_the_score_and_keeps_the_balance()
    {
        using var world = new FlowWorld();
        world.Storage.Currency = 40;
        world.Load("1");
        world.Level.Sim_LevelStart();
        world.Storage.CurrentScore = 25;
        world.Level.Sim_LevelFail();

        world.Fire(new LevelLoadSameSignal());
        world.Host.Frame();

        Assert.Equal((0, 40, 25), (world.Storage.CurrentScore, world.Storage.Currency, world.Storage.HighScore));
        // One line for the first load and one for the reload.
        Assert.Equal(2, world.Host.Log.Count("GameManager: Level Loaded"));
    }

    [Fact]
    public void The_running_level_is_the_one_stored_when_the_level_started()
    {
        using var world = new FlowWorld();
        world.Storage.CurrentLevel = 2;
        world.Load("2");
        world.Level.Sim_LevelStart();
        // Changed while the level runs: RunningLevel must keep the 2 it took at the start and
        // ignore the later 9.
        world.Storage.CurrentLevel = 9;

        Assert.Equal(2, world.GameManager.RunningLevel);
        Assert.Same(world.Config, world.GameManager.GameConfig);
        Assert.Equal((60, 1f), (world.Runtime.Clock.TargetFrameRate, world.Runtime.Clock.TimeScale));
    }
}
