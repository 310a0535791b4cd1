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
        // Balls not thrown leave with the level: a won screen shows no count.
        var wiring = run.Host.Runtime.Scenes.FindObjectOfType<EliminationLevel>()!;
        Assert.DoesNotContain(wiring.ThrowIcons, icon => icon.ActiveInHierarchy);
    }

    private static string FirstEliminationLevel() =>
        LevelTests.BuildLevels().First(l => l.Path.StartsWith("Scenes/Elimination/", StringComparison.Ordinal)).Name;

    [Fact]
    public void The_throws_left_show_as_balls_beside_the_slingshot_that_drop_one_per_throw()
    {
        using var run = new LevelRun(FirstEliminationLevel());
        var host = run.Host;
        var messages = new List<string>();
        host.Runtime.Injection!.Project.SignalBus.Subscribe<GameMessageSignal>(s => messages.Add(s.Message));
        var level = host.Runtime.Scenes.FindObjectOfType<EliminationLevel>()!;
        var reload = host.Runtime.Scenes.FindObjectOfType<Halvex.Projectile.ProjectileReload>()!;
        int Shown() => level.ThrowIcons.Count(icon => icon.ActiveInHierarchy);
        host.RunSeconds(0.5f);
        Assert.Equal(level.throws, level.ThrowIcons.Count);
        Assert.Equal(level.throws, Shown());

        // The start touch, on the wall beside the slingshot, as the level script makes it.
        var centre = new Vector2(host.Runtime.ScreenWidth * 0.5f, host.Runtime.ScreenHeight * 0.5f);
        host.Tap(new Vector2(4f, host.Runtime.ScreenHeight * 0.55f), heldFrames: 2);
        host.RunSeconds(0.3f);
        for (int thrown = 1; thrown <= level.throws; thrown++)
        {
            // The losing script's pull: the ball flies straight up and misses.
            host.Drag(centre, centre - new Vector2(0f, 80f), frames: 12);
            host.RunFrames(2);
            Assert.True(reload.InFlight, $"throw {thrown} did not launch");
            Assert.Equal(level.throws - thrown, Shown());
            Assert.True(host.RunUntil(() => !reload.InFlight, timeoutSeconds: 6f), $"throw {thrown} never ended");
        }

        Assert.Equal(0, level.ThrowsLeft);
        Assert.Equal(0, Shown());
        Assert.DoesNotContain(messages, m => m.Contains("THROW", StringComparison.Ordinal));
    }

    // Drags a player makes on the first slingshot, in screen pixels from the press (y up): only a pull back, long
    // enough, shows an arc, and only that arc is thrown; the others say why on release and cost no throw.
    [Theory]
    [InlineData(0f, -80f, true)]     // pulled straight down: the ball flies up
    [InlineData(-70f, -40f, true)]   // down and left: up and right, toward the stickman
    [InlineData(0f, -12f, false)]    // a twitch: too short
    [InlineData(90f, 60f, false)]    // pushed forward, toward the stickman
    [InlineData(0f, 80f, false)]     // straight up: the throw would go into the ground
    public void Only_a_drag_that_would_throw_shows_the_arc_and_a_refused_one_says_pull_back(float dx, float dy, bool throws)
    {
        using var run = new LevelRun(FirstEliminationLevel());
        var host = run.Host;
        var level = host.Runtime.Scenes.FindObjectOfType<EliminationLevel>()!;
        var reload = host.Runtime.Scenes.FindObjectOfType<Halvex.Projectile.ProjectileReload>()!;
        var viewer = host.Runtime.Scenes.FindObjectOfType<Halvex.Projectile.ProjectileViewer>()!;
        var listener = host.Runtime.Scenes.FindObjectOfType<Halvex.Projectile.PullReleaseInputListener>()!;
        host.Tap(new Vector2(4f, host.Runtime.ScreenHeight * 0.55f), heldFrames: 2);
        host.RunSeconds(0.3f);

        var centre = host.ScreenCenter;
        host.Pointer.Press(centre);
        host.Frame();
        for (int i = 1; i <= 10; i++)
        {
            host.Pointer.Move(centre + new Vector2(dx, dy) * (i / 10f));
            host.Frame();
        }

        host.RunFrames(3);
        Assert.Equal(throws, viewer.IsActive());
        Assert.Equal(throws, viewer.Indicators.Any(dot => dot.GameObject.ActiveInHierarchy));
        host.Pointer.Release();
        host.RunFrames(3);

        Assert.Equal(throws, reload.InFlight);
        Assert.False(viewer.IsActive());
        Assert.Equal(!throws, listener.HintShown);
        if (throws)
            return;
        host.RunSeconds(2f);
        Assert.False(listener.HintShown);
        Assert.Equal(level.throws, level.ThrowsLeft);
        Assert.Equal(level.throws, level.ThrowIcons.Count(icon => icon.ActiveInHierarchy));
    }

    // What the player must read on a phone: the slingshot, every stickman and every hazard, all on screen and clear of
    // the HUD strip at the top, and spread across the width so the stickmen are drawn large.
    [Theory]
    [MemberData(nameof(EliminationLevels))]
    public void The_camera_shows_the_slingshot_the_stickmen_and_the_hazards_whole_and_wide(string level)
    {
        using var run = new LevelRun(level);
        var runtime = run.Host.Runtime;
        run.Host.RunSeconds(0.5f);
        var camera = Engine.Rendering.Camera.GetMain(runtime)!;
        float width = runtime.ScreenWidth, height = runtime.ScreenHeight;

        (Vector2 Min, Vector2 Max) OnScreen(Engine.Core.Component owner)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var r in owner.GetComponentsInChildren<Engine.Rendering.Renderer>())
            {
                var b = r.Bounds;
                for (int i = 0; i < 8; i++)
                {
                    var c = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                    var p = camera.WorldToScreenPoint(c);
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
            }

            return (min, max);
        }

        var shown = new List<(string Name, Engine.Core.Component Owner)>();
        shown.Add(("slingshot", runtime.Scenes.FindObjectOfType<Halvex.Projectile.ProjectileReload>()!));
        foreach (var avatar in runtime.Scenes.FindObjectsOfType<AvatarStateController>())
            shown.Add((avatar.GameObject.Name, avatar));
        foreach (var hazard in runtime.Scenes.FindObjectsOfType<CollisionObject>())
        {
            if (hazard is not FastBodyCollisionObject && hazard.GetComponentInParent<AvatarStateController>() is null)
                shown.Add((hazard.GameObject.Name, hazard));
        }

        float left = float.MaxValue, right = float.MinValue;
        foreach (var (name, owner) in shown)
        {
            var (min, max) = OnScreen(owner);
            Assert.True(min.X >= 0f && max.X <= width && min.Y >= 0f, $"{name} is cut by the screen's edge: {min} to {max}");
            Assert.True(max.Y <= height * 0.8f, $"{name} reaches under the HUD: top at {max.Y} of {height}");
            left = Math.Min(left, min.X);
            right = Math.Max(right, max.X);
        }

        // Framed from the slingshot to the farthest hazard: a camera left at the generic distance shows the play
        // in the middle three quarters, with the stickmen too small.
        Assert.True(right - left >= width * 0.85f, $"the play spans {right - left:0} of {width} px");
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
