using Engine.UI;
using Halvex;

namespace Game.Tests.Levels;

/// <summary>The win screen counts the level's things with the same badge the HUD showed for them, whatever the type.</summary>
[Collection("FlowFrameworkStatics")]
public class WinScreenCounterTests
{
    [Theory]
    [InlineData("Scenes/Rope/01")]
    [InlineData("Scenes/Sorting/01")]
    public void The_win_screens_entity_badge_wears_the_level_types_counter_look(string scene)
    {
        using var run = new LevelRun(LevelTests.BuildLevels().First(l => l.Path == scene).Name);
        Assert.NotNull(run.Play(withMoves: true));
        var win = run.Host.Runtime.FindObjectOfType<WinUI>()!;
        Assert.True(run.Host.RunUntil(() => win.view!.IsShowing, 10f));
        run.Host.RunSeconds(3f);

        var counter = run.Host.Runtime.FindObjectOfType<HudCounter>(includeInactive: true)!;
        var final = run.Host.Runtime.FindObjectOfType<FinalScoreUI>()!;
        var hud = run.Host.Runtime.FindObjectOfType<GameUI>()!;
        Assert.Equal(counter.color, final.entityImg!.color);
        Assert.Equal(counter.icon, final.entityIcon!.kind);
        Assert.Equal(hud.entityImg!.color, final.entityImg.color);
        Assert.Equal(hud.entityIcon!.kind, final.entityIcon.kind);
        // The count it shows is the count the HUD reached.
        Assert.Equal(hud.entityText!.Text.Split('/')[0], final.entityText!.Text.TrimStart('x'));
    }
}
