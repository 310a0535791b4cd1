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

        // The generic rig's feedback, HUD and win screen ran in a scene without any sorting signal, and nothing complained.
        run.Host.RunSeconds(2f);
        // (The test host has no resource loader for the analytics configuration; the program has one.)
        var problems = run.Host.Log.Lines
            .Where(l => l.Level == Engine.Diagnostics.LogLevel.Error && !l.Message.StartsWith("GameInitializer: no resource loader", StringComparison.Ordinal))
            .Select(l => l.Message).ToArray();
        Assert.True(problems.Length == 0, string.Join("\n", problems));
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

    [Fact]
    public void A_press_on_the_huds_gear_is_the_panels_not_the_levels()
    {
        using var run = new LevelRun(Level);
        run.Host.RunFrames(10);
        var gear = run.Host.Runtime.FindObjectOfType<PauseUI>()!.openButton!.GetComponent<Engine.UI.RectTransform>()!.WorldCenter;
        run.Host.Tap(gear, heldFrames: 2);
        run.Host.RunFrames(5);

        Assert.Equal(LevelOutcome.None, run.Runner.Outcome);
        Assert.True(run.Host.Runtime.FindObjectOfType<PauseUI>()!.IsPaused);
    }
}
