/*
 * Drives the swerve input with a scripted pointer in a small scene and checks the consumers that
 * read it: a mover that shifts a target, a rotator and a character's movement input. The Rig
 * builds that scene, records slide events, exposes the resolved input and disposes the world when
 * its test ends. A test starts the level by signal or by touch, presses and moves the pointer,
 * then reads what the consumers did. Expected steps come from pixels × frame time × 0.5, so the
 * frame time given to the Rig fixes the numbers.
 */
using System.Numerics;
using Engine.Core;
using Engine.Haptics;
using Halvex;

namespace Game.Tests.Input;

public class SwerveInputTests
{
    private sealed class Rig : IDisposable
    {
        public readonly InputWorld World;
        /// <summary>
        /// The null! fields are filled by the scene callback passed to InputWorld, so they are
        /// usable once the Rig's constructor has returned.
        /// </summary>
        public SwerveInputMovement Movement = null!;
        public SwerveInputRotate Rotate = null!;
        public CharacterSwerve Character = null!;
        public GameObject Body = null!;
        public GameObject Wheel = null!;
        public readonly List<string> Events = new();

        public Rig(float frameTime = 1f / 60f)
        {
            World = new InputWorld(frameTime, scene =>
            {
                // The band's bound is tested on the mover's own object; the target is a separate body.
                var mover = scene.CreateObject("Mover");
                Body = scene.CreateObject("Body");
                Movement = mover.AddComponent<SwerveInputMovement>();
                Movement.target = Body.Transform;
                Wheel = scene.CreateObject("Wheel");
                Rotate = Wheel.AddComponent<SwerveInputRotate>();
                Rotate.target = Wheel.Transform;
                Character = scene.CreateObject("Runner").AddComponent<CharacterSwerve>();
            }, new SwerveInputInstaller());
            // Input resolves through World, so these subscriptions have to come after World is
            // assigned.
            Input.slideStartEvent += () => Events.Add("start");
            Input.slideEndEvent += () => Events.Add("end");
        }

        public SwerveInput Input => World.Resolve<SwerveInput>();

        public Vector2 Center => World.World.Host.ScreenCenter;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_factor_is_the_movement_of_the_last_frame_kept_on_the_press_and_reset_after_the_release()
    {
        using var rig = new Rig();
        var c = rig.Center;
        rig.World.Press(c);
        Assert.Equal(Vector2.Zero, rig.Input.MoveFactor);
        rig.World.Move(c + new Vector2(30f, -4f));
        Assert.Equal(new Vector2(30f, -4f), rig.Input.MoveFactor);
        rig.World.Frame();
        Assert.Equal(Vector2.Zero, rig.Input.MoveFactor);
        // From (30, -4) this frame's factor is (-20, 4), and (10, 0) becomes the last point read;
        // the slide to 25 below is therefore worth 15.
        rig.World.Move(c + new Vector2(10f, 0f));
        // The finger slid on and lifted within one frame: that slide still counts, once.
        rig.World.World.Host.Pointer.Move(c + new Vector2(25f, 0f));
        rig.World.Release();
        Assert.Equal(new Vector2(15f, 0f), rig.Input.MoveFactor);
        rig.World.Frame();
        Assert.Equal(Vector2.Zero, rig.Input.MoveFactor);

        // A new press keeps the factor it had (zero after the release) until the first held frame.
        rig.World.Move(c + new Vector2(-50f, 0f));
        rig.World.Press(c + new Vector2(-50f, 0f));
        Assert.Equal(Vector2.Zero, rig.Input.MoveFactor);

        // Two Selection haptics stand against two presses and one release, which fits one haptic
        // per press and none for the release.
        Assert.Equal(new[] { "start", "end", "start" }, rig.Events);
        Assert.Equal(new[] { HapticTypes.Selection, HapticTypes.Selection }, rig.World.World.HapticsDevice.Played);
    }

    [Fact]
    public void A_drag_of_100_pixels_in_one_frame_of_20_ms_at_sensitivity_half_moves_the_target_one_unit_and_turns_one_degree_per_unit()
    {
        using var rig = new Rig(frameTime: 0.02f);
        rig.World.Bus.Fire(new LevelStartSignal());
        var c = rig.Center;
        rig.World.Press(c);
        rig.World.Move(c + new Vector2(100f, 0f));

        // 100 px × 0.02 s × 0.5 = 1, and the same step reaches the body as units, the wheel as
        // degrees about Y and the character as horizontal input.
        Assert.Equal(1f, rig.Body.Transform.Position.X, 4);
        Assert.Equal(1f, MathUtil.ToEuler(rig.Wheel.Transform.Rotation).Y, 3);
        Assert.Equal(1f, rig.Character.GetHorizontalMovementInput(), 4);
        Assert.Equal(1f, rig.Character.GetVerticalMovementInput());
        Assert.False(rig.Character.IsJumpKeyPressed());
    }

    [Theory]
    [InlineData(1.95f, 5f, 0f)]       // +0.1 would leave the band: dropped whole, not clamped to 2
    [InlineData(1.95f, -5f, -0.1f)]   // back towards the centre: applied
    [InlineData(-1.95f, -5f, 0f)]
    public void A_step_that_would_leave_the_band_is_dropped_rather_than_clamped(float localX, float pixels, float expectedStep)
    {
        using var rig = new Rig(frameTime: 0.04f);
        // The mover is placed near the edge while the body stays at 0, so the body's X afterwards
        // is the step itself. 1.95 + 0.1 = 2.05 lies past 2, while 1.95 - 0.1 = 1.85 does not.
        rig.Movement.Transform.LocalPosition = new Vector3(localX, 0f, 0f);
        rig.World.Bus.Fire(new LevelStartSignal());
        var c = rig.Center;
        rig.World.Press(c);
        rig.World.Move(c + new Vector2(pixels, 0f));   // 5 px × 0.04 s × 0.5 = 0.1

        Assert.Equal(expectedStep, rig.Body.Transform.Position.X, 4);
    }

    // A finger sliding at 300 px/s steps 300 × 0.5 / 60² ≈ 0.042 in a 60 fps frame: from 1.97 that leaves the band,
    // from 1.95 it does not, whatever the frame rate (a 30 fps frame's raw step, 0.17, would drop both).
    [Theory]
    [InlineData(60, 1.97f, 300f, true)]
    [InlineData(30, 1.97f, 300f, true)]
    [InlineData(144, 1.97f, 300f, true)]
    [InlineData(60, 1.95f, 300f, false)]
    [InlineData(30, 1.95f, 300f, false)]
    [InlineData(144, 1.95f, 300f, false)]
    [InlineData(30, -1.95f, -300f, false)]
    [InlineData(30, -1.97f, -300f, true)]
    [InlineData(30, 1.97f, -300f, false)]   // back towards the centre
    public void The_character_drops_a_step_at_the_band_edge_at_the_same_distance_at_any_frame_rate(int framesPerSecond, float localX, float pixelsPerSecond, bool dropped)
    {
        float dt = 1f / framesPerSecond;
        using var rig = new Rig(frameTime: dt);
        rig.Character.Transform.LocalPosition = new Vector3(localX, 0f, 0f);
        rig.World.Bus.Fire(new LevelStartSignal());
        var c = rig.Center;
        rig.World.Press(c);
        rig.World.Move(c + new Vector2(pixelsPerSecond * dt, 0f));

        // Frame time enters twice: once in the pixels covered during the frame, once in the
        // scaling. An accepted step is returned as this raw value, 0.167 at 30 fps and 0.042 at 60
        // fps, even though the band verdict is the same at both.
        float step = pixelsPerSecond * dt * dt * 0.5f;
        Assert.Equal(dropped ? 0f : step, rig.Character.GetHorizontalMovementInput(), 5);
    }

    [Fact]
    public void Consumers_stop_at_the_end_of_the_level_and_resume_at_the_next_start()
    {
        using var rig = new Rig(frameTime: 0.02f);
        // Until a level starts the consumers are idle: the mover may not move and the character
        // gets no forward input.
        Assert.False(rig.Movement.CanMove);
        Assert.Equal(0f, rig.Character.GetVerticalMovementInput());
        var c = rig.Center;
        rig.World.Press(c);   // the first touch starts the level
        rig.World.Move(c + new Vector2(100f, 0f));
        Assert.Equal(1f, rig.Body.Transform.Position.X, 4);

        // The finger stays down through the stop and the restart, so resuming needs no new press.
        rig.World.Bus.Fire(new LevelFailSignal());
        rig.World.Move(c + new Vector2(200f, 0f));
        Assert.Equal(1f, rig.Body.Transform.Position.X, 4);
        Assert.False(rig.Input.CanTakeInput);
        Assert.Equal(0f, rig.Character.GetHorizontalMovementInput());

        rig.World.Bus.Fire(new LevelStartSignal());
        // Measured from the last point read before the stop (100), not from where the pointer went meanwhile.
        rig.World.Move(c + new Vector2(160f, 0f));
        // 1 + 60 px × 0.02 × 0.5 = 1.6; counting from 200 would have given -40 px and a position
        // of 0.6.
        Assert.Equal(1.6f, rig.Body.Transform.Position.X, 4);
    }
}
