/*
 * Plays the slingshot from pointer to physics: a pull previews an arc, and a release either
 * launches the ball or is refused with a wobble and a hint. The Rig builds the ball, the sling
 * with its viewer and listener, and the installers that connect them. The velocity is the pull
 * reversed and multiplied by pullStrength, so pulling (-10, -20) pixels at strength 1 throws at
 * (10, 20). Projectile.CanShoot turning false is how the tests recognise a launch. Expected values
 * follow from plain projectile motion under a gravity of 9.81.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Halvex;
using Halvex.Projectile;

namespace Game.Tests.Input;

/// <summary>The slingshot played through the pointer: press, pull back, release.</summary>
public class SlingshotTests
{
    private sealed class Rig : IDisposable
    {
        public readonly InputWorld World;
        public Projectile Projectile = null!;
        public ProjectileViewer Viewer = null!;
        public PullReleaseInputListener Listener = null!;
        public Rigidbody Ball = null!;
        public Material Tint = Material.Create(BuiltInShaders.UnlitTransparent);
        /// <summary>
        /// The ball and the sling share this point, so arc positions can be checked as offsets from
        /// it. It is away from the origin, which exposes code that forgets to add it.
        /// </summary>
        public static readonly Vector3 Centre = new(-3f, -2f, 0f);

        public Rig(Vector2? clip = null, float pullStrength = 1f)
        {
            World = new InputWorld(scene =>
            {
                // The template belongs to no scene, so it is not itself a dot on show; the tests
                // look at the viewer's own Indicators.
                var indicator = new GameObject(scene.Runtime, "Dot", scene: null);
                indicator.AddComponent<MeshRenderer>().sharedMaterials = [Tint];

                // The ball rests on a small post at the centre; the launch lifts it off.
                InputWorld.Box(scene, "Post", 0, Centre - new Vector3(0f, 0.35f, 0f), new Vector3(0.3f, 0.2f, 0.3f));
                var ball = scene.CreateObject("Ball");
                ball.Transform.Position = Centre;
                // The radius makes the ball just touch the post: the post's centre is 0.35 below
                // and its half height is 0.1, so its top is 0.25 below. Changing one size without
                // the others would leave the ball falling or overlapping at the start.
                ball.AddComponent<SphereCollider>().radius = 0.25f;
                Ball = ball.AddComponent<Rigidbody>();
                // Motion is held in the XY plane without spin, which the two-dimensional arc
                // formulas rely on.
                Ball.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
                Projectile = ball.AddComponent<Projectile>();
                Projectile.rigid = Ball;
                Projectile.pullStrength = pullStrength;

                var sling = scene.CreateObject("Sling");
                sling.Transform.Position = Centre;
                var arrow = scene.CreateObject("Arrow");
                arrow.Transform.SetParent(sling.Transform, false);
                Viewer = sling.AddComponent<ProjectileViewer>();
                Viewer.indicatorTemplate = indicator;
                Viewer.viewer = arrow.Transform;
                // The viewer and the dot template share one material, so TintColor reads the very
                // colour the viewer sets.
                Viewer.indicatorMat = Tint;
                Viewer.indicatorsClip = clip ?? new Vector2(0f, 1f);
                Listener = sling.AddComponent<PullReleaseInputListener>();
                Listener.projectileCenter = sling.Transform;
                var fork = scene.CreateObject("Fork");
                fork.Transform.SetParent(sling.Transform, false);
                Listener.refusedWobble = fork.Transform;
                var hint = scene.CreateObject("Hint");
                hint.Transform.SetParent(sling.Transform, false);
                Listener.refusedHint = hint.AddComponent<TextMesh>();
            }, new PullReleaseInputInstaller(), new ProjectileInstaller());
            // Gravity is set explicitly because the expected times and distances below are worked
            // out with 9.81.
            World.World.Runtime.Physics.Gravity = new Vector3(0f, -9.81f, 0f);
            World.Frame();
        }

        public Vector2 Press => World.World.Host.ScreenCenter;

        /// <summary>Press, then hold the pointer <paramref name="pull"/> pixels from the press point for a few frames.</summary>
        public void Pull(Vector2 pull)
        {
            // The press is at the screen centre, not on the sling, since only the offset from the
            // press point matters. Press and Move each run a frame, and one more passes with the
            // pointer still.
            World.Press(Press);
            World.Move(Press + pull);
            World.Frame();
        }

        public Color TintColor => Tint.GetColor(ProjectileViewer.TINT_COLOR);

        public bool Shown(int i) => Viewer.Indicators[i].GameObject.ActiveSelf;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_pull_of_10_by_20_previews_the_arc_of_that_velocity_in_the_active_colour()
    {
        using var rig = new Rig();
        rig.Pull(new Vector2(-10f, -20f));   // down and left aims up and right: move factor (10, 20)

        // The time to return to launch height is 2 × 20 / 9.81, about 4.08 s, and at 10 units a
        // second across that covers about 40.8 units.
        Assert.Equal(40f / 9.81f, rig.Projectile.FlightTime, 3);
        Assert.Equal(400f / 9.81f, rig.Projectile.XDistance, 2);
        var points = rig.Projectile.PositionsBetween;
        Assert.Equal(10, points.Length);
        // The ten points are a tenth of the distance apart and start one step out, so point 0 is
        // 4.077 from the centre and point 9 is the landing point at launch height.
        Assert.Equal(Rig.Centre.X + 4.077f, points[0].X, 2);
        Assert.Equal(Rig.Centre.X + 40.77f, points[9].X, 1);
        Assert.Equal(Rig.Centre.Y, points[9].Y, 2);
        Assert.True(points[4].Y > Rig.Centre.Y + 9f);   // the apex, 20² / (2 × 9.81) ≈ 20.4 up, lies between points 4 and 5
        Assert.Equal(points[3], rig.Viewer.Indicators[3].Position);
        Assert.True(rig.Viewer.IsActive());
        Assert.Equal(rig.Viewer.activeColor, rig.TintColor);

        // The aim object looks along the arc's start.
        var forward = rig.Viewer.viewer!.Forward;
        var toFirst = Vector3.Normalize(new Vector3(points[0].X - Rig.Centre.X, points[0].Y - Rig.Centre.Y, 0f));
        // A dot product above 0.999 allows less than 3 degrees between the two directions.
        Assert.True(Vector3.Dot(forward, toFirst) > 0.999f);
    }

    [Fact]
    public void A_clip_from_a_fifth_hides_only_the_first_of_ten_indicators()
    {
        using var rig = new Rig(clip: new Vector2(0.2f, 1f));
        // The dots exist before any pull but must stay hidden until there is an arc to show.
        Assert.All(Enumerable.Range(0, 10), i => Assert.False(rig.Shown(i)));
        rig.Pull(new Vector2(-10f, -20f));
        // Dots lie at tenths of the arc. Dot 0 at 0.1 falls before the clip start of 0.2, while
        // dot 1 sits right on it and is shown.
        Assert.False(rig.Shown(0));
        Assert.All(Enumerable.Range(1, 9), i => Assert.True(rig.Shown(i)));
    }

    // Pixels from the press point (y up); the aim is live from 10 px (squared 100) and follows up to about 39 px.
    [Theory]
    [InlineData(-10f, -20f, true)]    // pulled back down and left: a throw up and right
    [InlineData(-6f, -6f, false)]     // the right way, but too short
    [InlineData(-10f, 20f, false)]    // pointer above the press point: the throw would go down
    [InlineData(20f, 55f, false)]     // pushed forward toward the target, far
    [InlineData(-60f, -90f, true)]    // past the maximum in one frame: aimed along the pull, at the maximum
    public void The_arc_shows_only_while_letting_go_would_throw(float x, float y, bool throws)
    {
        using var rig = new Rig();
        rig.Pull(new Vector2(x, y));
        // The preview, the launch and the hint must agree: the arc is shown exactly when a release
        // throws, and the hint appears exactly when it does not.
        Assert.Equal(throws, rig.Viewer.IsActive());
        Assert.Equal(throws, rig.Viewer.Indicators.Any(dot => dot.GameObject.ActiveSelf));
        rig.World.Release();
        Assert.Equal(throws, !rig.Projectile.CanShoot);
        // The hint is read one frame after the release.
        rig.World.Frame();
        Assert.Equal(!throws, rig.Listener.HintShown);
    }

    [Fact]
    public void An_arc_that_shrinks_below_the_minimum_goes_and_comes_back_when_the_pull_grows_again()
    {
        using var rig = new Rig();
        rig.Pull(new Vector2(-10f, -20f));
        Assert.True(rig.Viewer.IsActive());
        // The squared length is 9 + 16 = 25, under the 100 needed, so the arc goes away while the
        // pointer is still held.
        rig.World.Move(rig.Press + new Vector2(-3f, -4f));
        Assert.False(rig.Viewer.IsActive());
        // At a squared length of 205 this pull is long enough, but it points above the press
        // point, so the direction alone keeps the arc hidden.
        rig.World.Move(rig.Press + new Vector2(-3f, 14f));
        Assert.False(rig.Viewer.IsActive());
        // Squared 400 and down to the left again: the same press can bring the arc back without a
        // new touch.
        rig.World.Move(rig.Press + new Vector2(-12f, -16f));
        Assert.True(rig.Viewer.IsActive());
        Assert.Equal(rig.Viewer.activeColor, rig.TintColor);
        rig.World.Release();
        Assert.False(rig.Projectile.CanShoot);
    }

    [Fact]
    public void A_wrong_way_pull_swung_back_past_the_maximum_aims_and_throws_along_the_new_pull()
    {
        using var rig = new Rig();
        rig.Pull(new Vector2(10f, 20f));   // forward: no throw
        Assert.False(rig.Viewer.IsActive());
        // No valid pull came before this one, so there is none to keep, and the new direction is
        // used with its length cut to the maximum.
        rig.World.Move(rig.Press + new Vector2(-30f, -40f));   // squared 2500, back the right way
        Assert.True(rig.Viewer.IsActive());
        rig.World.Release();
        // A length of 38.7 along (3, 4) / 5 gives about (23.2, 31.0), the velocity expected below.
        Assert.False(rig.Projectile.CanShoot);
        // Along the pull (3, 4) at the maximum length of about 38.7 px.
        Assert.Equal(new Vector3(23.24f, 30.98f, 0f), rig.Ball.velocity, new Vector3Comparer(0.5f));
    }

    [Fact]
    public void Beyond_the_maximum_the_preview_keeps_the_last_pull_within_range()
    {
        using var rig = new Rig();
        rig.Pull(new Vector2(-10f, -20f));
        // The landing point stands for the whole arc: equal landing points before and after the
        // long move mean the aim has not changed.
        var last = rig.Projectile.PositionsBetween[9];
        rig.World.Move(rig.Press + new Vector2(-30f, -40f));   // squared 2500
        Assert.Equal(last, rig.Projectile.PositionsBetween[9]);
        rig.World.Release();
        // The throw uses the kept pull (-10, -20) and not the final (-30, -40), so the ball flies
        // the arc that was on screen.
        Assert.Equal(new Vector3(10f, 20f, 0f), rig.Ball.velocity, new Vector3Comparer(0.5f));
    }

    [Theory]
    [InlineData(-10f, 20f)]    // pointer above the press point: the throw would go down
    [InlineData(20f, 55f)]     // up and to the side, as a player aiming at the target does
    [InlineData(-6f, -6f)]     // the right way, but too short
    public void A_release_that_does_not_launch_rocks_the_fork_and_says_pull_back_a_moment_then_a_real_pull_still_throws(float x, float y)
    {
        using var rig = new Rig();
        int refused = 0;
        rig.Listener.Refused += () => refused++;
        var fork = rig.Listener.refusedWobble!;
        // The resting rotation is saved before the pull, to prove first that the fork moves and
        // later that it returns exactly.
        var rest = fork.LocalRotation;
        rig.Pull(new Vector2(x, y));
        Assert.False(rig.Viewer.IsActive());
        rig.World.Release();
        // At 0.1 s the wobble is still under way, by 0.7 s it has ended, and by 1.7 s the hint is
        // gone too. Changing either duration may call for new waits here.
        rig.World.World.RunSeconds(0.1f);

        Assert.False(rig.Viewer.IsActive());
        Assert.True(rig.Listener.HintShown);
        Assert.All(rig.Viewer.Indicators, dot => Assert.False(dot.GameObject.ActiveSelf));
        Assert.True(rig.Projectile.CanShoot);
        Assert.Equal(1, refused);
        Assert.NotEqual(rest, fork.LocalRotation);
        rig.World.World.RunSeconds(0.6f);
        Assert.Equal(rest, fork.LocalRotation);
        rig.World.World.RunSeconds(1f);
        Assert.False(rig.Listener.HintShown);
        // The ball has not moved sideways, so the refused release gave it no push.
        Assert.Equal(Rig.Centre.X, rig.Ball.position.X, 2);

        rig.Pull(new Vector2(-10f, -20f));
        Assert.True(rig.Viewer.IsActive());
        rig.World.Release();
        Assert.False(rig.Projectile.CanShoot);
        // Still 1 after the real throw: a launch does not raise Refused.
        Assert.Equal(1, refused);
    }

    [Fact]
    public void The_launched_body_flies_the_previewed_arc_and_lands_where_the_last_point_said()
    {
        // A quarter strength turns the pull of (20, 24) into a velocity of (5, 6), which keeps the
        // flight short enough to follow frame by frame.
        using var rig = new Rig(pullStrength: 0.25f);
        rig.Pull(new Vector2(-20f, -24f));   // velocity (5, 6): 1.22 s in the air, 6.1 units across
        // The array is cloned so that later writes to it during the flight cannot change the
        // expected points.
        var points = (Vector3[])rig.Projectile.PositionsBetween.Clone();
        rig.World.Release();
        Assert.False(rig.Projectile.CanShoot);

        // Follow the ball until it comes back down through the launch height.
        var previous = rig.Ball.position;
        Vector3? crossing = null;
        float maxDeviation = 0f;
        // The limit of 200 frames is about 3.3 s, well beyond the 1.22 s flight, so a ball that
        // never comes down fails the test instead of hanging it.
        for (int frame = 0; frame < 200 && crossing is null; frame++)
        {
            rig.World.Frame();
            var p = rig.Ball.position;
            // Time is derived from the distance travelled at a steady 5 units a second, so the
            // height is compared at the same place on the arc whatever frame the launch took
            // effect.
            float t = (p.X - Rig.Centre.X) / 5f;
            float arcY = Rig.Centre.Y + 6f * t - 0.5f * 9.81f * t * t;
            maxDeviation = MathF.Max(maxDeviation, MathF.Abs(p.Y - arcY));
            // The ball starts at this very height, so a crossing counts only once it is more than
            // 1 unit out; small movement at the launch cannot pass for a landing.
            if (previous.Y >= Rig.Centre.Y && p.Y < Rig.Centre.Y && p.X > Rig.Centre.X + 1f)
                crossing = Vector3.Lerp(previous, p, (previous.Y - Rig.Centre.Y) / (previous.Y - p.Y));
            // The frame before the crossing is needed for the interpolation: from 0.04 above to
            // 0.06 below, the crossing lies 0.4 of the way between the two positions.
            previous = p;
        }

        Assert.NotNull(crossing);
        Assert.Equal(points[^1].X, crossing!.Value.X, 0.15f);
        Assert.True(maxDeviation < 0.15f, $"the flight left the previewed arc by {maxDeviation}");
        rig.World.World.RunSeconds(1.3f);
        // The slingshot becomes ready again by itself some time after the throw, with no reset
        // from the test.
        Assert.True(rig.Projectile.CanShoot);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Vectors match when the distance between them is within the tolerance, so the error is
        /// shared by all axes and not allowed on each one separately.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must have equal hashes, and nearby values would hash
        /// differently, so all share one constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
