/*
 * Tests the runner from single parts up to whole levels. PlayerControllerTests drives a controller
 * on a flat floor with input values the test holds. RunnerLevelPlayTests and TrackLabelTests load
 * real levels through LevelRun and play their winning or losing scripts, either in one call or
 * frame by frame with a ScriptPlayer when something must be watched on the way. In the
 * frame-by-frame loops the player steps first and the runtime ticks second, so each frame sees the
 * input meant for it.
 */
using Engine.UI;
using System.Numerics;
using Engine.Characters;
using Engine.Physics;
using Engine.Rendering;
using Game.Tests.Levels;
using Game.Tests.Sorting;
using Halvex;
using Halvex_Runner;

namespace Game.Tests.Runner;

/// <summary>Stands in for the swerve: fixed answers the test sets.</summary>
public sealed class HeldCharacterInput : CharacterInput
{
    /// <summary>
    /// The values stay until the test changes them, so Jump left true acts as a key held down
    /// across frames.
    /// </summary>
    public float Horizontal;
    public float Vertical;
    public bool Jump;

    public override float GetHorizontalMovementInput() => Horizontal;

    public override float GetVerticalMovementInput() => Vertical;

    public override bool IsJumpKeyPressed() => Jump;
}

public class PlayerControllerTests
{
    /// <summary>
    /// Builds a runner on a floor and lets it settle. The caller owns the returned world and has to
    /// dispose it.
    /// </summary>
    private static (SortingWorld World, PlayerController Controller, HeldCharacterInput Input) Stand()
    {
        PlayerController controller = null!;
        HeldCharacterInput input = null!;
        var world = new SortingWorld().Load(scene =>
        {
            var floor = scene.CreateObject("Floor");
            // The box is 1 high and centred at -0.5, which puts its top at y 0.
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
            var runner = scene.CreateObject("Runner");
            var mover = runner.AddComponent<GroundMover>();
            mover.colliderHeight = 1.8f;
            mover.colliderThickness = 0.6f;
            // Half of the 1.8 height, so the collider's bottom sits at the runner's origin, level
            // with the floor.
            mover.colliderOffset = new Vector3(0f, 0.9f, 0f);
            // The test never hands this input to the controller; being on the same object is what
            // connects the two.
            input = runner.AddComponent<HeldCharacterInput>();
            controller = runner.AddComponent<PlayerController>();
        });
        // Gives the runner time to settle, so the tests can count on it being grounded when they
        // start.
        world.RunSeconds(0.3f);
        return (world, controller, input);
    }

    [Fact]
    public void A_diagonal_input_is_shortened_before_the_speeds_scale_it()
    {
        var (world, controller, input) = Stand();
        using var _ = world;
        input.Horizontal = 1f;
        input.Vertical = 1f;
        world.RunSeconds(0.1f);

        var v = controller.GetVelocity();
        // Input (1, 1) has length √2, so each axis shrinks to about 0.707 before the speeds of 20
        // sideways and 30 forward apply: roughly 14.14 and 21.21.
        Assert.Equal(20f / MathF.Sqrt(2f), v.X, 2);
        Assert.Equal(30f / MathF.Sqrt(2f), v.Z, 2);
        Assert.True(controller.IsGrounded());
    }

    [Fact]
    public void A_jump_starts_only_from_the_ground_and_the_landing_is_heard_once_with_the_falling_velocity()
    {
        var (world, controller, input) = Stand();
        using var _ = world;
        var jumps = new List<Vector3>();
        var landings = new List<Vector3>();
        // Subscribed after the settling time in Stand, so a landing from the setup is not counted.
        controller.OnJump += jumps.Add;
        controller.OnLand += landings.Add;

        input.Jump = true;
        world.RunSeconds(0.1f);
        Assert.Single(jumps);
        Assert.False(controller.IsGrounded());
        // Held all the way up: no second jump in the air.
        world.RunSeconds(0.8f);
        Assert.Single(jumps);
        Assert.True(controller.Transform.Position.Y > 3f);

        // Released before the runner comes down, because a key still held on landing could start
        // another jump.
        input.Jump = false;
        Assert.True(world.Host.RunUntil(controller.IsGrounded, 3f), "the runner never came down");
        // The extra half second gives a repeated landing event time to show up before the count is
        // checked.
        world.RunSeconds(0.5f);
        Assert.Single(landings);
        // A velocity read after the ground had stopped the fall would have a y near zero, so this
        // proves the event carries the speed from before contact.
        Assert.True(landings[0].Y < -5f, $"the landing should carry the fall's speed, got {landings[0]}");
    }
}

/// <summary>
/// Plays whole levels from the build list. Test classes in the same collection do not run in
/// parallel with each other, which keeps this class and TrackLabelTests from running levels at the
/// same time.
/// </summary>
[Collection("FlowFrameworkStatics")]
public class RunnerLevelPlayTests
{
    /// <summary>The level number the build list gives a scene, so the tests follow the designer's ordering.</summary>
    private static string Level(string scenePath) =>
        LevelTests.BuildLevels().First(l => l.Path == scenePath).Name;

    [Fact]
    public void Running_straight_into_the_first_wall_stops_the_runner_in_that_frame_and_it_collapses_limp()
    {
        using var run = new LevelRun(Level("Scenes/Runner/01"));
        var runtime = run.Host.Runtime;
        var mover = runtime.FindObjectOfType<PlayerMoverRunner>()!;
        var puppet = mover.GetComponentInChildren<RagdollPuppet>()!;
        // NaN matches no position, so the later comparison fails if the fail signal never arrives.
        float zAtFail = float.NaN;
        bool stoppedAtOnce = false;
        runtime.Injection!.Project.SignalBus.Subscribe<LevelFailSignal>(() =>
        {
            zAtFail = mover.Transform.Position.Z;
            // Read inside the signal handler, so a mover that only stopped on a later frame would
            // be caught.
            stoppedAtOnce = !mover.CanMove;
        });

        Assert.Equal(LevelOutcome.Fail, run.Runner.Play(run.Scripts.Losing!));

        Assert.True(stoppedAtOnce);
        Assert.Equal(PuppetState.Dead, puppet.State);
        Assert.Equal(PuppetMode.Active, puppet.Mode);
        run.Host.RunSeconds(1f);
        // Compared a second after the fail, to one decimal: the runner's own object must stay put
        // while the ragdoll collapses.
        Assert.Equal(zAtFail, mover.Transform.Position.Z, 1);
        // The head is found by its place in the list, so reordering the puppet's bodies would make
        // this check a different part.
        var head = puppet.Bodies[2];
        Assert.True(head.Transform.Position.Y < 1f, $"the ragdoll should lie down, its head is at {head.Transform.Position.Y}");
    }

    [Fact]
    public void Running_off_the_track_drops_the_runner_with_his_backpack_on_and_the_camera_watches_him_fall()
    {
        using var run = new LevelRun(Level("Scenes/Runner/03"));
        var runtime = run.Host.Runtime;
        var mover = runtime.FindObjectOfType<PlayerMoverRunner>()!;
        var puppet = mover.GetComponentInChildren<RagdollPuppet>()!;
        var backpack = mover.GetComponentInChildren<GemBackpack>()!;
        // The losing script runs straight on, picking up the first gems, and drops into the gap.
        Assert.Equal(LevelOutcome.Fail, run.Runner.Play(run.Scripts.Losing!));
        Assert.Equal(RunnerLevel.FellOffReason, runtime.FindObjectOfType<RunnerLevel>()!.FailReason);

        // Follows the physics body of the spine, not the runner's root, because the body is what
        // falls and what the camera must keep in view.
        var torso = puppet.muscles.First(m => m.bone!.GameObject.Name == "Spine").body!.Transform;
        float fallen = 0f, start = torso.Position.Y;
        // 72 frames are 1.2 s at 60 frames a second.
        for (int frame = 0; frame < 72; frame++)
        {
            run.Host.Frame();
            var seen = Camera.GetMain(runtime)!.WorldToViewportPoint(torso.Position);
            // Viewport x and y run from 0 to 1 across the picture and z is the depth in front of
            // the camera. The body must stay in front and at least a tenth of the picture away
            // from each edge.
            Assert.True(seen.Z > 0f && seen.X is > 0.1f and < 0.9f && seen.Y is > 0.1f and < 0.9f, $"the falling body left the picture at {frame / 60f:0.00} s: {seen}");
            fallen = start - torso.Position.Y;
            Assert.All(backpack.backpack!.Entities, gem => Assert.InRange(Vector3.Distance(gem.Transform.Position, torso.Position), 0f, 1.5f));
        }

        Assert.True(fallen > 2f, $"the body should be falling, it dropped {fallen}");
        // The distance check in the loop passes on an empty backpack, so this makes sure there
        // were gems to follow.
        Assert.NotEmpty(backpack.backpack!.Entities);
    }

    [Theory]
    [InlineData("Scenes/Runner/02", 30)]
    [InlineData("Scenes/Runner/08", 144)]
    [InlineData("Scenes/Blade/02", 30)]
    [InlineData("Scenes/Blade/05", 144)]
    [InlineData("Scenes/Blade/05", 30)]
    [InlineData("Scenes/Blade/03", 144)]
    [InlineData("Scenes/Runner/01", 12)]
    [InlineData("Scenes/Runner/08", 12)]
    [InlineData("Scenes/Blade/05", 12)]
    public void A_steering_solution_wins_at_other_frame_rates_too(string scene, int framesPerSecond)
    {
        using var run = new LevelRun(Level(scene));
        // The same recorded solution is played with a different frame length: about 83 ms at 12
        // frames a second, about 7 ms at 144.
        Assert.Equal(LevelOutcome.Complete, run.Runner.Play(run.Solution, frameSeconds: 1f / framesPerSecond));
    }

    /// <summary>How far sideways one swipe across two thirds of the screen carries the runner, played at <paramref name="framesPerSecond"/>.</summary>
    private static float SwipeDistance(int framesPerSecond, float seconds, float hold, float startDelay)
    {
        using var run = new LevelRun(Level("Scenes/Runner/01"));
        var runtime = run.Host.Runtime;
        var mover = runtime.FindObjectOfType<PlayerMoverRunner>()!;
        // The first stroke only starts the level. The second slides from x 0.5 to 1/6 of the
        // screen at constant height, and startDelay shifts its start against the frame boundaries:
        // 0.04 s is about half a frame at 12 fps.
        var swipe = new GestureScript
        {
            strokes =
            {
                new ScriptStroke { at = 0f, space = ScriptSpace.Screen, points = { new Vector3(0.5f, 0.3f, 0f) }, startsLevel = true },
                new ScriptStroke
                {
                    at = 0.5f + startDelay, space = ScriptSpace.Screen, smooth = false, duration = seconds, hold = hold,
                    points = { new Vector3(0.5f, 0.3f, 0f), new Vector3(1f / 6f, 0.3f, 0f) },
                },
            },
        };
        var player = new ScriptPlayer(runtime, run.Host.Pointer, swipe);
        float dt = 1f / framesPerSecond;
        // Runs by game time and not by frame count, so every rate covers about the same span. The
        // longest case ends its stroke at 0.5 + 0.36 + 0.05 = 0.91 s, which leaves time for the
        // steering to settle.
        for (float t = 0f; t < 1.6f; t += dt)
        {
            player.Step(dt);
            runtime.Tick(dt);
        }

        // An unfinished script would make the distance meaningless, so it fails here first.
        Assert.True(player.Finished);
        return mover.Transform.Position.X;
    }

    // The swipe the play-tester made at 12 fps: 180 px in a third of a second, let go as the finger stops (or just
    // after). The last frame's slide comes with the release, and at 12 fps that frame is a quarter of the swipe.
    [Theory]
    [InlineData(12, 0.36f, 0f, 0f)]
    [InlineData(12, 0.36f, 0f, 0.04f)]
    [InlineData(12, 0.36f, 0.05f, 0f)]
    [InlineData(30, 0.36f, 0f, 0.01f)]
    [InlineData(12, 0.2f, 0f, 0.02f)]
    [InlineData(30, 0.2f, 0f, 0f)]
    public void A_swipe_steers_the_runner_as_far_at_a_low_frame_rate_as_at_60_fps(int framesPerSecond, float seconds, float hold, float startDelay)
    {
        float at60 = SwipeDistance(60, seconds, hold, startDelay);
        // Without this, a swipe that moved nothing would pass at both rates, since 0 equals 0.
        Assert.True(at60 < -1f, $"the swipe should carry the runner well to the left, it went {at60}");
        // The tolerance is 3% of the 60 fps distance: for a swipe of 2 units the two runs may
        // differ by 0.06.
        Assert.Equal(at60, SwipeDistance(framesPerSecond, seconds, hold, startDelay), 0.03f * MathF.Abs(at60));
    }

    [Fact]
    public void The_carried_blades_stay_centred_on_the_runner_as_it_swerves()
    {
        using var run = new LevelRun(Level("Scenes/Blade/01"));
        var runtime = run.Host.Runtime;
        var mover = runtime.FindObjectOfType<PlayerMoverRunner>()!;
        var blades = mover.GetComponentInChildren<Halvex_Expandable.ExpandableBladeBehaviour>()!;
        var player = new ScriptPlayer(runtime, run.Host.Pointer, run.Solution);
        float steered = 0f;
        for (int i = 0; i < 60 * 4; i++)
        {
            player.Step(1f / 60f);
            runtime.Tick(1f / 60f);
            // Keeps the greatest sideways distance, as the runner may be back in the middle when
            // the loop ends.
            steered = MathF.Max(steered, MathF.Abs(mover.Transform.Position.X));
        }

        // Blades on a runner that never left the middle would be centred anyway, so the run has to
        // swerve for the next check to mean something.
        Assert.True(steered > 1f, "the solution should swerve");
        float middle = blades.Line!.Entities.Average(e => e.Transform.Position.X);
        Assert.Equal(mover.Transform.Position.X, middle, 1);
    }

    public static TheoryData<string> RampLevels() => TrackLabelTests.RampLevels();

    [Theory]
    [MemberData(nameof(RampLevels))]
    public void A_won_run_ends_standing_on_the_step_whose_multiplier_the_label_and_the_headline_name(string scene)
    {
        using var run = new LevelRun(LevelTests.BuildLevels().First(l => l.Path == scene).Name);
        var runtime = run.Host.Runtime;
        Assert.NotNull(run.Play(withMoves: true));
        run.Host.RunSeconds(0.5f);

        var level = runtime.FindObjectOfType<RunnerLevel>()!;
        var feet = runtime.FindObjectOfType<PlayerMoverRunner>()!.Transform.Position;
        var stages = runtime.FindObjectsOfType<StageLevelBlock>();
        // A block's position is its near edge and it reaches ZLength further along z. The half
        // unit taken off both ends rejects a runner balanced on an edge: a block at 100 with
        // length 4 accepts 100.5 to 103.5.
        var standingOn = stages.Where(s => feet.Z >= s.Transform.Position.Z + 0.5f && feet.Z <= s.Transform.Position.Z + s.ZLength - 0.5f).ToList();
        // A multiplier of 1 means no step was paid for, and then there would be no step to stand
        // on.
        Assert.True(level.Multiplier > 1, $"{scene}'s solution should pay for a step");
        var step = Assert.Single(standingOn);
        Assert.Equal(level.Multiplier, step.Multiplier);
        Assert.True(step.Activated);
        Assert.True(step.LabelShown);
        Assert.Equal("x" + level.Multiplier, step.stageText!.text);
        Assert.True(step.stageText.Transform.Position.Y > feet.Y + 2f, "the paid multiplier should float over the runner");
        Assert.Equal("x" + level.Multiplier + " BONUS!", level.GetComponent<WinHeadline>()!.text);
        // Steps beyond the paid one must stay unlit, so the colours agree with the multiplier.
        Assert.All(stages.Where(s => s.Multiplier > level.Multiplier), s => Assert.False(s.Activated));
    }

    [Fact]
    public void A_blade_levels_counter_shows_the_blades_held_as_pickups_add_and_saws_and_the_ramp_take_them()
    {
        using var run = new LevelRun(Level("Scenes/Blade/01"));
        var runtime = run.Host.Runtime;
        var blades = runtime.FindObjectOfType<PlayerMoverRunner>()!.GetComponentInChildren<Halvex_Expandable.ExpandableBladeBehaviour>()!;
        // Summed before the first step, while the blades held and the pickups are still those the
        // level starts with. It is the fixed right-hand number of the counter.
        var offered = blades.TotalBlades + runtime.FindObjectsOfType<BladePickup>().Sum(p => p.units);
        var player = new ScriptPlayer(runtime, run.Host.Pointer, run.Solution);
        var seen = new List<string>();
        var mismatches = new List<string>();
        // The cap of 20 s of game time keeps a level that never ends from hanging the test.
        for (int frame = 0; frame < 60 * 20 && run.Runner.Outcome == LevelOutcome.None; frame++)
        {
            player.Step(1f / 60f);
            runtime.Tick(1f / 60f);
            // Frames without a HUD, without a level or after the level has ended are skipped,
            // since the counter is only checked during play.
            if (runtime.FindObjectOfType<GameUI>() is not { } hud || runtime.FindObjectOfType<RunnerLevel>() is not { Ended: false })
                continue;
            string text = hud.entityText!.Text;
            // The first half second is left out of the comparison. Mismatches are gathered instead
            // of asserted, so a failure lists each wrong frame with its time.
            if (player.Time > 0.5f && text != $"{blades.TotalBlades}/{offered}")
                mismatches.Add($"{player.Time:0.00} s: {text} with {blades.TotalBlades} held");
            // Adds a text only when it differs from the last one, so the list is the sequence of
            // changes and not one entry per frame.
            if (seen.Count == 0 || seen[^1] != text)
                seen.Add(text);
        }

        Assert.Equal(LevelOutcome.Complete, run.Runner.Outcome);
        Assert.Empty(mismatches);
        Assert.Contains($"{Halvex_Expandable.ExpandableBladeBehaviour.StartBlades}/{offered}", seen);
        // Full over full shows that the solution reached every pickup before losing any blades.
        Assert.Contains($"{offered}/{offered}", seen);
        Assert.Equal(IconKind.Blade, runtime.FindObjectOfType<GameUI>()!.entityIcon!.kind);
        Assert.Equal(IconKind.Blade, runtime.FindObjectOfType<HudCounter>()!.icon);
    }

    [Theory]
    [InlineData("Scenes/Runner/01")]
    [InlineData("Scenes/Blade/01")]
    [InlineData("Scenes/Blade/05")]
    public void A_won_run_pays_the_multiplied_score_into_the_coins(string scene)
    {
        using var run = new LevelRun(Level(scene));
        var storage = run.Host.Runtime.Injection!.Project.Resolve<StorageManager>();
        int before = storage.Currency;

        Assert.NotNull(run.Play(withMoves: true));

        var level = run.Host.Runtime.FindObjectOfType<RunnerLevel>()!;
        var blades = run.Host.Runtime.FindObjectOfType<Halvex_Expandable.ExpandableBladeBehaviour>();
        // Levels without a blade line have no such component and count as holding none.
        int held = blades?.TotalBlades ?? 0;
        Assert.True(level.Multiplier > 1);
        // Blades are added before multiplying: 6 held at x3 pay (50 + 60) * 3 = 330.
        Assert.Equal((50 + 10 * held) * level.Multiplier, storage.CurrentScore);
        run.Host.RunSeconds(0.1f);
        // At least, not exactly, because coins from gems picked up on the way may be added as
        // well.
        Assert.True(storage.Currency >= before + storage.CurrentScore);
    }
}

/// <summary>What a player reads of the track's world labels: drawn over the 3D image, they must not pile up.</summary>
[Collection("FlowFrameworkStatics")]
public class TrackLabelTests
{
    private readonly record struct ScreenBox(string Text, float X0, float Y0, float X1, float Y1)
    {
        /// <summary>
        /// Strict comparisons, so boxes that only share an edge do not overlap: 0 to 10 and 10 to
        /// 20 are apart.
        /// </summary>
        public bool Overlaps(ScreenBox o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
    }

    /// <summary>The screen box a world label is drawn in (the draw code's size; a bold glyph about 0.6 of its height wide), or null when too small to draw.</summary>
    private static ScreenBox? Box(Camera camera, int screenHeight, TextMesh label)
    {
        var p = camera.WorldToScreenPoint(label.Transform.Position);
        // A label behind the camera or nearer than the near plane is not drawn, and its projected
        // position would be no use.
        if (p.Z <= camera.nearClipPlane)
            return null;
        // The field of view in degrees times π/360 is half the angle in radians, so the divisor is
        // the height of the view at the label's depth. A label 1 unit high, 10 away, with a 60
        // degree view on a 1000 pixel screen comes to 1000 / 11.55, about 87 pixels.
        float size = label.characterSize * label.Transform.LossyScale.Y * screenHeight / (2f * p.Z * MathF.Tan(camera.fieldOfView * MathF.PI / 360f));
        if (size < 2f)
            return null;
        // Half the text's width, with 0.6 of the height per glyph: "x5" at 40 pixels reaches 24 to
        // each side.
        float half = 0.3f * size * label.text.Length;
        return new ScreenBox(label.text, p.X - half, p.Y - size / 2f, p.X + half, p.Y + size / 2f);
    }

    /// <summary>
    /// Takes the levels from the build list by folder, so a new runner or blade level is tested
    /// without a change here. Public because RunnerLevelPlayTests uses the same list.
    /// </summary>
    public static TheoryData<string> RampLevels()
    {
        var data = new TheoryData<string>();
        foreach (var level in LevelTests.BuildLevels().Where(l => l.Path.StartsWith("Scenes/Runner/") || l.Path.StartsWith("Scenes/Blade/")))
            data.Add(level.Path);
        return data;
    }

    [Theory]
    [MemberData(nameof(RampLevels))]
    public void Finish_and_stage_labels_never_cover_each_other_from_the_start_to_the_win(string scene)
    {
        using var run = new LevelRun(LevelTests.BuildLevels().First(l => l.Path == scene).Name);
        var runtime = run.Host.Runtime;
        var finish = runtime.FindObjectOfType<WinBlock>()!.label!;
        var stages = runtime.FindObjectsOfType<StageLevelBlock>();
        Assert.NotEmpty(stages);
        var player = new ScriptPlayer(runtime, run.Host.Pointer, run.Solution);
        bool sawFinish = false, sawStage = false;
        for (int frame = 0; frame < 60 * 30 && run.Runner.Outcome == LevelOutcome.None; frame++)
        {
            player.Step(1f / 60f);
            runtime.Tick(1f / 60f);
            // Read after the tick, so the boxes match the frame just simulated.
            var camera = Camera.GetMain(runtime)!;
            // Box gives null for labels that are not drawn, and OfType drops those.
            var boxes = stages.Select(s => Box(camera, runtime.ScreenHeight, s.stageText!)).Append(Box(camera, runtime.ScreenHeight, finish))
                .OfType<ScreenBox>().ToList();
            sawFinish |= boxes.Any(b => b.Text == "FINISH");
            sawStage |= boxes.Any(b => b.Text != "FINISH");
            for (int i = 0; i < boxes.Count; i++)
            {
                // Starting at i + 1 compares each pair once and never a box with itself.
                for (int j = i + 1; j < boxes.Count; j++)
                    Assert.False(boxes[i].Overlaps(boxes[j]), $"at {frame / 60f:0.00} s \"{boxes[i].Text}\" and \"{boxes[j].Text}\" overlap");
            }
        }

        Assert.Equal(LevelOutcome.Complete, run.Runner.Outcome);
        // With no labels on screen the overlap check would pass without testing anything, so both
        // kinds must have appeared.
        Assert.True(sawFinish && sawStage, "both the finish and the ramp's labels should be seen");
    }
}
