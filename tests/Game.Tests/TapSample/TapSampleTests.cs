using Game.Tests.Levels;
using Halvex;

namespace Game.Tests.TapSample;

/// <summary>The sample level type, played through its own level scripts the way every level is.</summary>
[Collection("FlowFrameworkStatics")]
public sealed class TapSampleTests
{
    private const string Level = "Samples/TapLevel/Level";

    [Fact]
    public void A_tap_on_the_target_wins_and_the_hud_counts_it()
    {
        using var run = new LevelRun(Level);
        Assert.Equal(LevelOutcome.Complete, run.Runner.Play(run.Solution));
        var storage = run.Host.Runtime.Injection!.Project.Resolve<StorageManager>();
        Assert.Equal((1, 1, 10), (storage.CurrentEntity, storage.TotalEntities, storage.CurrentScore));
    }

    [Fact]
    public void A_tap_beside_the_target_loses()
    {
        using var run = new LevelRun(Level);
        Assert.Equal(LevelOutcome.Fail, run.Runner.Play(run.Scripts.Losing!));
    }

    [Fact]
    public void Without_a_tap_the_level_waits()
    {
        using var run = new LevelRun(Level);
        Assert.Equal(LevelOutcome.None, run.Runner.Play(run.Solution, startOnly: true));
    }
}
