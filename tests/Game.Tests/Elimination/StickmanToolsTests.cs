using System.Numerics;
using Engine.Content;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.Levels;
using Halvex;

namespace Game.Tests.Elimination;

/// <summary>What a stickman level offers beyond play: the pre-game hand's slingshot gesture and the console's ragdoll tools.</summary>
[Collection("FlowFrameworkStatics")]
public class StickmanToolsTests
{
    private static string First(string folder) =>
        LevelTests.BuildLevels().First(l => l.Path.StartsWith(folder, StringComparison.Ordinal)).Name;

    // Elimination levels show a pull back and let go (a plain hand that springs back to the press point); other
    // types keep the drag hand's sweep to and fro.
    [Theory]
    [InlineData("Scenes/Elimination/", IconKind.PullHand, true)]
    [InlineData("Scenes/Sorting/", IconKind.DragHand, false)]
    public void The_pre_game_hand_shows_the_level_type_s_gesture(string folder, IconKind icon, bool springsBack)
    {
        using var run = new LevelRun(First(folder));
        run.Host.RunSeconds(1.5f);
        var tutorial = run.Host.Runtime.FindObjectOfType<TutorialUI>()!;
        Assert.Equal(icon, tutorial.hand!.GameObject.GetComponent<UIIcon>()!.kind);
        var path = tutorial.HintPath!.Value;
        float length = Vector3.Distance(path.From, path.To);
        Assert.True(length > 20f, $"the hint moves only {length:0} px");

        // Along the move, a frame at a time: how far the fingertip is from the start, and its biggest fall.
        float previous = Vector3.Distance(path.From, tutorial.hand.Position), biggestDrop = 0f;
        for (int i = 0; i < 240; i++)
        {
            run.Host.Frame();
            float now = Vector3.Distance(path.From, tutorial.hand.Position);
            biggestDrop = Math.Max(biggestDrop, previous - now);
            previous = now;
        }

        // Springing back covers most of the move in one frame; a sweep comes back a little each frame.
        Assert.Equal(springsBack, biggestDrop > length * 0.6f);
    }

    public static TheoryData<string> StickmanLevels() => new()
    {
        First("Scenes/Elimination/"),
        LevelTests.BuildLevels().First(l => l.Path == "Scenes/Rope/09").Name,
    };

    // The console's "Ragdoll" section acts on the level's stickmen: doubling the masses doubles every ragdoll body's,
    // and leaves the stickman's hit box alone.
    [Theory]
    [MemberData(nameof(StickmanLevels))]
    public void A_stickman_level_offers_the_ragdoll_tools_in_the_debug_console(string level)
    {
        using var host = new HeadlessHost();
        host.Runtime.UseContent(LevelRun.ContentRoot, typeof(LevelManager).Assembly, typeof(Corvane.Framework.GameInitializer).Assembly);
        try
        {
            using var runner = new LevelRunner(host.Runtime, host.Pointer, new GameCompositionOptions { DebugConsole = true });
            runner.Load(level);
            host.RunFrames(2);
            var console = host.Runtime.GetFeature<Engine.Debug.DebugConsole>()!;
            Assert.Contains(console.Actions, a => a.Category == RagdollSetter.ConsoleCategory);

            var setters = host.Runtime.FindObjectsOfType<RagdollSetter>();
            Assert.NotEmpty(setters);
            var bodies = setters.SelectMany(s => s.ragdoll!.GameObject.GetComponentsInChildren<Engine.Physics.Rigidbody>()).ToList();
            var hitBoxes = setters.Select(s => s.GetComponent<Engine.Physics.Rigidbody>()!).ToList();
            Assert.Equal(11 * setters.Count, bodies.Count);
            var masses = bodies.Select(b => b.mass).ToList();
            var hitBoxMasses = hitBoxes.Select(b => b.mass).ToList();
            Assert.True(console.InvokeAction("Ragdoll: masses x2"));
            Assert.Equal(masses.Select(m => m * 2f), bodies.Select(b => b.mass));
            // The stickman's own body (its hit box while alive) is not part of the ragdoll.
            Assert.Equal(hitBoxMasses, hitBoxes.Select(b => b.mass));
        }
        finally
        {
            Corvane.Framework.FrameworkTesting.ResetStatics();
        }
    }
}
