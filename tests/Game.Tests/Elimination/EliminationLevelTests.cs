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

    // What the player counts: the ball in the sling and the row beside it are the throws left, never one more; the
    // last miss leaves the sling empty as the level is lost, instead of loading a ball that cannot be thrown.
    [Fact]
    public void The_balls_in_sight_are_the_throws_left_and_the_last_miss_leaves_the_sling_empty()
    {
        using var run = new LevelRun(FirstEliminationLevel());
        var host = run.Host;
        var messages = new List<string>();
        host.Runtime.Injection!.Project.SignalBus.Subscribe<GameMessageSignal>(s => messages.Add(s.Message));
        var level = host.Runtime.Scenes.FindObjectOfType<EliminationLevel>()!;
        var reload = host.Runtime.Scenes.FindObjectOfType<Halvex.Projectile.ProjectileReload>()!;
        int Row() => level.ThrowIcons.Count(icon => icon.ActiveInHierarchy);
        int InSight() => Row() + (reload.Loaded || reload.InFlight ? 1 : 0);
        host.RunSeconds(0.5f);
        Assert.True(reload.Loaded);
        Assert.Equal(level.throws - 1, Row());
        Assert.Equal(level.throws, InSight());

        // The start touch, on the wall beside the slingshot, as the level script makes it.
        var centre = new Vector2(host.Runtime.ScreenWidth * 0.5f, host.Runtime.ScreenHeight * 0.5f);
        host.Tap(new Vector2(4f, host.Runtime.ScreenHeight * 0.55f), heldFrames: 2);
        host.RunSeconds(0.3f);
        for (int thrown = 1; thrown <= level.throws; thrown++)
        {
            // The losing script's pull: the ball flies straight up and misses.
            host.Drag(centre, centre - new Vector2(0f, 70f), frames: 12);
            host.RunFrames(2);
            Assert.True(reload.InFlight, $"throw {thrown} did not launch");
            Assert.Equal(level.throws - thrown, Row());
            Assert.True(host.RunUntil(() => !reload.InFlight, timeoutSeconds: 6f), $"throw {thrown} never ended");
            Assert.Equal(level.throws - thrown, level.ThrowsLeft);
            Assert.Equal(level.ThrowsLeft, InSight());
        }

        Assert.False(reload.Loaded);
        var ball = host.Runtime.Scenes.FindObjectOfType<Halvex.Projectile.Projectile>()!.rigid!;
        // A reload puts the ball exactly on the cradle; the last one stays wherever its throw left it.
        Assert.True(Vector3.Distance(ball.Transform.Position, reload.cradle!.Position) > 0.05f, "the last ball went back into the sling");
        Assert.True(host.RunUntil(() => run.Runner.Outcome == LevelOutcome.Fail, timeoutSeconds: 5f), "running out of throws did not lose");
        Assert.False(reload.Loaded);
        Assert.Equal(0, InSight());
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
        Assert.Equal(level.throws - 1, level.ThrowIcons.Count(icon => icon.ActiveInHierarchy));
        Assert.True(reload.Loaded);
    }

    // A thumb's pull: the throw grows stronger over the first 200 px of a 1080 x 1920 phone's pull (the same share of
    // any screen), then holds at the strongest. Pulls are in those reference pixels, made on screens of other sizes.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1560)]
    public void A_pull_grows_the_throw_over_a_thumb_sized_range_on_any_screen(int width, int height)
    {
        using var run = new LevelRun(FirstEliminationLevel());
        var host = run.Host;
        var backend = (Engine.Platform.HeadlessBackend)host.Runtime.Backend;
        backend.ScreenWidth = width;
        backend.ScreenHeight = height;
        host.RunFrames(2);
        var projectile = host.Runtime.Scenes.FindObjectOfType<Halvex.Projectile.Projectile>()!;
        var reload = host.Runtime.Scenes.FindObjectOfType<Halvex.Projectile.ProjectileReload>()!;
        host.Tap(new Vector2(4f, height * 0.55f), heldFrames: 2);
        host.RunSeconds(0.3f);
        float scale = Math.Min(width / 1080f, height / 1920f);

        float Strength(float referencePixels)
        {
            var centre = host.ScreenCenter;
            host.Pointer.Press(centre);
            host.Frame();
            for (int i = 1; i <= 40; i++)
            {
                host.Pointer.Move(centre - new Vector2(0f, referencePixels * scale * i / 40f));
                host.Frame();
            }

            float strength = projectile.ProjectileVector.Length();
            // Back to a twitch before letting go: a refused release costs no throw.
            host.Pointer.Move(centre - new Vector2(0f, 10f * scale));
            host.Frame();
            host.Pointer.Release();
            host.RunFrames(2);
            Assert.False(reload.InFlight);
            return strength;
        }

        float strongest = 200f * projectile.pullStrength;
        float[] pulls = [60f, 120f, 180f, 240f, 320f];
        var strengths = pulls.Select(Strength).ToArray();
        for (int i = 0; i < 3; i++)
            Assert.Equal(pulls[i] * projectile.pullStrength, strengths[i], 0.15f);
        // Past the range the aim holds the last pull within it, a frame's pull short of the strongest at most.
        Assert.InRange(strengths[3], strongest - 0.5f, strongest);
        Assert.InRange(strengths[4], strongest - 0.5f, strongest);
    }

    public static TheoryData<string, int, int> EveryLevelOnPhones()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var level in LevelTests.BuildLevels())
        {
            data.Add(level.Name, 540, 960);   // 9:16, the shape levels are framed for
            data.Add(level.Name, 540, 1200);  // 9:20, a tall phone
        }

        return data;
    }

    // What the player must read on a phone, 9:16 or tall: every piece of the level (pipes, baskets and the pieces to
    // drag; pegs, balls and baskets of ropes; the runner; the slingshot, stickmen and hazards) whole across the
    // screen's width and above its bottom edge. A tall screen widens the view instead of cutting the sides. In
    // elimination levels the play also sits clear of the HUD strip at the top and spans the width, so the stickmen
    // are drawn large.
    [Theory]
    [MemberData(nameof(EveryLevelOnPhones))]
    public void The_camera_shows_every_piece_of_the_level_whole_on_any_phone_shape(string level, int width, int height)
    {
        using var run = new LevelRun(level);
        var runtime = run.Host.Runtime;
        var backend = (Engine.Platform.HeadlessBackend)runtime.Backend;
        backend.ScreenWidth = width;
        backend.ScreenHeight = height;
        run.Host.RunSeconds(0.5f);
        var camera = Engine.Rendering.Camera.GetMain(runtime)!;

        (Vector2 Min, Vector2 Max)? OnScreen(Engine.Core.Component owner)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            bool any = false;
            foreach (var r in owner.GetComponentsInChildren<Engine.Rendering.Renderer>())
            {
                if (!r.IsActiveAndEnabled)
                    continue;
                any = true;
                var b = r.Bounds;
                for (int i = 0; i < 8; i++)
                {
                    var c = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                    var p = camera.WorldToScreenPoint(c);
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
            }

            return any ? (min, max) : null;
        }

        var scenes = runtime.Scenes;
        var shown = new List<(string Name, Engine.Core.Component Owner)>();
        void Add<T>(string kind) where T : Engine.Core.Component
        {
            foreach (var piece in scenes.FindObjectsOfType<T>())
                shown.Add(($"{kind} {piece.GameObject.Name}", piece));
        }

        Add<Shooter>("pipe");
        Add<Receiver>("basket");
        Add<Moveable>("piece");
        Add<Halvex_Rope.AttachmentAnchor>("peg");
        Add<Halvex_Rope.RopeBall>("ball");
        Add<Halvex_Runner.PlayerController>("runner");
        Add<Halvex.Projectile.ProjectileReload>("slingshot");
        Add<AvatarStateController>("stickman");
        foreach (var hazard in scenes.FindObjectsOfType<CollisionObject>())
        {
            if (hazard is not FastBodyCollisionObject && hazard.GetComponentInParent<AvatarStateController>() is null)
                shown.Add(("hazard " + hazard.GameObject.Name, hazard));
        }

        Assert.NotEmpty(shown);
        bool elimination = scenes.FindObjectOfType<EliminationLevel>() is not null;
        float left = float.MaxValue, right = float.MinValue;
        foreach (var (name, owner) in shown)
        {
            if (OnScreen(owner) is not var (min, max))
                continue;
            Assert.True(min.X >= -1f && max.X <= width + 1f && min.Y >= -1f, $"{name} is cut by the screen's edge: {min} to {max} on {width}x{height}");
            if (elimination)
                Assert.True(max.Y <= height * 0.8f, $"{name} reaches under the HUD: top at {max.Y} of {height}");
            left = Math.Min(left, min.X);
            right = Math.Max(right, max.X);
        }

        // Framed from the slingshot to the farthest hazard: a camera left at the generic distance shows the play
        // in the middle three quarters, with the stickmen too small.
        if (elimination)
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
