/*
 * Checks when a Shooter fires and which balls it uses. Rig builds one pipe and records each fired
 * ball with the number of the frame it left in; its Frames method moves that number on, so frames
 * must be run through it for the record to be right. EnableShooting first starts a load of one
 * second, then shots follow shootDelay, rounded up to whole frames. Balls come from a fixed ring
 * when pool is set, and otherwise from parked balls that are used again once their flight has
 * ended.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Halvex;

namespace Game.Tests.Sorting;

public class ShooterTests
{
    private sealed class Rig : IDisposable
    {
        public readonly SortingWorld World;
        public readonly Shooter Shooter;
        public readonly List<int> ShotFrames = new();
        public readonly List<ShootEntity> Shots = new();
        public int FrameIndex;

        public Rig(float frameTime, Action<Shooter>? configure = null, bool gravity = false)
        {
            World = new SortingWorld(frameTime);
            var ball = World.BallTemplate();
            ball.GetComponent<Rigidbody>()!.useGravity = gravity;
            Shooter shooter = null!;
            World.Load(scene => shooter = SortingWorld.Pipe(scene, ball, SortingWorld.Color("Red", 1, 0, 0), Vector3.Zero, configure));
            Shooter = shooter;
            Shooter.Fired += e =>
            {
                ShotFrames.Add(FrameIndex);
                Shots.Add(e);
            };
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Counted before the frame runs, so a shot in the first frame is recorded as 1.
                FrameIndex++;
                World.Frame();
            }
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void With_the_defaults_the_first_shot_leaves_right_after_the_load_and_then_one_every_frame()
    {
        using var rig = new Rig(0.1f);
        rig.Shooter.EnableShooting();
        // Ten frames of 0.1 s are the one-second load, so the first shot comes in frame 11. The
        // default delay fits in one frame, so each later frame fires.
        rig.Frames(10);
        Assert.Empty(rig.ShotFrames);
        rig.Frames(4);
        Assert.Equal(new[] { 11, 12, 13, 14 }, rig.ShotFrames);
    }

    [Fact]
    public void A_half_second_delay_with_fifth_second_frames_fires_every_third_frame_dropping_the_excess()
    {
        // The wait grows 0.2, 0.4, 0.6 and passes 0.5 on the third frame. The extra 0.1 is
        // dropped; carried over, it would let the next shot come after two frames. Shots are due
        // in frames 6, 9, 12 and 15.
        using var rig = new Rig(0.2f, s => s.shootDelay = 0.5f);
        rig.Shooter.EnableShooting();
        rig.Frames(5);
        Assert.Empty(rig.ShotFrames);
        rig.Frames(1);
        int firstFiringFrame = rig.ShotFrames.Single();
        rig.Frames(9);
        var expected = Enumerable.Range(0, 4).Select(i => firstFiringFrame + 3 * i).ToArray();
        Assert.Equal(expected, rig.ShotFrames);
    }

    [Fact]
    public void Enabling_twice_restarts_neither_the_spin_nor_the_load()
    {
        using var rig = new Rig(0.1f, s => s.loadLoops = 2);
        rig.Shooter.EnableShooting();
        rig.Frames(6);
        var spun = rig.Shooter.pipeBody!.LocalRotation;
        // This second call comes 0.6 s into the load. Had it started the load again, the first
        // shot would come in frame 17, not 11.
        rig.Shooter.EnableShooting();
        rig.Frames(5);
        Assert.Equal(new[] { 11 }, rig.ShotFrames);
        Assert.NotEqual(Quaternion.Identity, spun);
    }

    [Fact]
    public void Disabling_during_the_load_still_fires_once_the_load_is_over()
    {
        using var rig = new Rig(0.1f);
        rig.Shooter.EnableShooting();
        rig.Frames(3);
        // A disable in mid-load does not cancel it: the end of the load still turns shooting on.
        rig.Shooter.DisableShooting();
        rig.Frames(9);
        Assert.True(rig.Shooter.CanShoot);
        Assert.NotEmpty(rig.ShotFrames);

        rig.Shooter.DisableShooting();
        int shots = rig.ShotFrames.Count;
        // Once the load is over a disable lasts: 20 frames are two seconds, twice the load, and
        // enabling again brings no shot.
        rig.Shooter.EnableShooting();
        rig.Frames(20);
        Assert.Equal(shots, rig.ShotFrames.Count);
    }

    [Fact]
    public void A_pool_of_three_hands_out_its_slots_in_a_ring()
    {
        using var rig = new Rig(0.1f, s =>
        {
            s.pool = true;
            s.ammo = 3;
        });
        var ring = rig.Shooter.PooledEntities.ToArray();
        Assert.All(ring, e => Assert.False(e!.GameObject.ActiveSelf));
        rig.Shooter.EnableShooting();
        // Shots leave in frames 11 to 15, so five shots go round the three slots once and start
        // again at the first two.
        rig.Frames(15);
        Assert.Equal(new[] { ring[0], ring[1], ring[2], ring[0], ring[1] }, rig.Shots.Take(5).ToArray());
        Assert.Equal(3, rig.World.All<ShootEntity>().Count);
    }

    [Fact]
    public void A_pool_slot_whose_ball_is_gone_or_caught_gets_a_fresh_ball_and_the_old_one_is_left_alone()
    {
        using var rig = new Rig(0.1f, s =>
        {
            s.pool = true;
            s.ammo = 2;
            // A wait of 0.25 s takes three frames, so 14 frames give shots in frames 11 and 14,
            // one for each slot.
            s.shootDelay = 0.25f;
        });
        // The copy keeps the first two balls at hand, because the shooter replaces them in
        // PooledEntities.
        var ring = rig.Shooter.PooledEntities.ToArray();
        rig.World.Runtime.Destroy(ring[0]!.GameObject);
        ring[1]!.SetReceived();
        var caughtAt = ring[1]!.Transform.Position = new Vector3(5f, 5f, 0f);
        rig.Shooter.EnableShooting();
        rig.Frames(14);

        Assert.True(rig.Shots.Count >= 2);
        Assert.DoesNotContain(ring[0], rig.Shots);
        Assert.DoesNotContain(ring[1], rig.Shots);
        Assert.True(ring[0]!.IsDestroyed);
        Assert.Equal(caughtAt, ring[1]!.Transform.Position);
        Assert.All(rig.Shooter.PooledEntities, e => Assert.True(e.IsAlive()));
    }

    [Fact]
    public void Without_a_pool_each_shot_is_a_new_ball_from_the_muzzle_along_its_up_axis()
    {
        using var rig = new Rig(0.1f, s => s.shootForce = 4f);
        rig.Shooter.EnableShooting();
        // Shots leave in frames 11 and 12. The last ball has flown for one frame at most, about
        // 0.4 units, so it is still near the muzzle.
        rig.Frames(12);
        Assert.Equal(2, rig.Shots.Distinct().Count());
        var last = rig.Shots[^1];
        Assert.True(last.rigid!.velocity.Y > 3f, $"velocity {last.rigid.velocity}");
        Assert.InRange(last.Transform.Position.Y, 0.8f, 1.4f);
        Assert.Same(rig.Shooter.shootProperty, last.Property);
    }

    [Fact]
    public void Without_a_pool_balls_whose_flight_ended_are_fired_again_so_steady_shooting_makes_no_balls()
    {
        using var rig = new Rig(0.1f, s => s.shootDelay = 0.5f);
        int made = rig.World.Runtime.FindObjectsOfType<ShootEntity>(includeInactive: true).Count;
        // As many parked balls as can be in flight at once: each lives 5 s, one leaves every 0.6 s.
        Assert.InRange(made, 9, 12);
        rig.Shooter.EnableShooting();
        // Twenty seconds at 0.6 s a shot give about 30 shots, far more than the 12 balls allowed
        // above, so some must fly twice.
        rig.Frames(200);

        Assert.True(rig.Shots.Count > made, $"{rig.Shots.Count} shots");
        Assert.Equal(made, rig.World.Runtime.FindObjectsOfType<ShootEntity>(includeInactive: true).Count);
        var again = rig.Shots.GroupBy(e => e).First(g => g.Count() > 1).Key;
        Assert.False(again.IsDestroyed);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_auto_shooter_follows_the_level_signals_and_others_wait_for_their_controller(bool autoShoot)
    {
        using var rig = new Rig(0.1f, s => s.autoShoot = autoShoot);
        rig.World.Start();
        // Frame 12 is past the load, so an auto shooter has fired by now. In the other case both
        // counts stay 0.
        rig.Frames(12);
        Assert.Equal(autoShoot, rig.ShotFrames.Count > 0);
        rig.World.Bus.Fire(new LevelCompleteSignal());
        int shots = rig.ShotFrames.Count;
        rig.Frames(5);
        Assert.Equal(shots, rig.ShotFrames.Count);
    }

    [Fact]
    public void Pooled_balls_still_collide_after_waiting_parked()
    {
        var world = new SortingWorld(0.02f);
        using var _ = world;
        var ball = world.BallTemplate();
        Shooter shooter = null!;
        world.Load(scene =>
        {
            shooter = SortingWorld.Pipe(scene, ball, SortingWorld.Color("Red", 1, 0, 0), Vector3.Zero, s =>
            {
                s.pool = true;
                s.ammo = 3;
                s.shootDelay = 10f;
                s.shootForce = 1f;
            });
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -2f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        });
        shooter.EnableShooting();
        world.RunSeconds(3f);
        var shot = shooter.PooledEntities[0]!;
        Assert.True(shot.GameObject.ActiveSelf);
        // The ground's top is at y = -1.5 and the ball must rest just above it. If it no longer
        // collided after being parked, it would fall straight through.
        Assert.InRange(shot.Transform.Position.Y, -1.4f, -1.2f);
    }
}
