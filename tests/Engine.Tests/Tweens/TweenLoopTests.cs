/*
 * Checks how tweens loop, rotate and scale by stepping a headless TweenWorld to chosen moments and
 * reading the transform there. Each test builds its own world, starts one tween on a fresh object
 * and then steps frames, which is what moves the tween on. The sample times are whole multiples of
 * 1/64 s, so a run stops exactly on the wanted moment. Euler angles read back from a rotation wrap
 * at 360, so the tests fold or wrap them before comparing.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class TweenLoopTests
{
    // A linear move of local x from 0 to 1 taking 1 s per loop.
    [Theory]
    [InlineData(LoopType.Restart, 3, 1.25f, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 3, 1.25f, 0.75f, 1f)]
    [InlineData(LoopType.Yoyo, 2, 1.75f, 0.25f, 0f)]
    [InlineData(LoopType.Incremental, 3, 1.25f, 1.25f, 3f)]
    [InlineData(LoopType.Restart, 1, 0.5f, 0.5f, 1f)]
    [InlineData(LoopType.Restart, 0, 0.5f, 0.5f, 1f)]
    public void Loop_modes_pass_through_and_end_on_their_values(LoopType loopType, int loops, float sampleAt, float expectedThere, float expectedEnd)
    {
        using var world = new TweenWorld();
        var t = world.Create();
        int completions = 0;
        var tween = t.DoLocalMoveX(1f, 1f).SetEase(EaseType.Linear).SetLoops(loops, loopType).OnComplete(() => completions++);

        // At 1.25 s the second loop is a quarter done: Restart is at 0.25 again, Yoyo is on its
        // way back at 1 - 0.25 = 0.75, and Incremental stands on the finished loop at 1 + 0.25 =
        // 1.25.
        world.Run(sampleAt);
        Assert.Equal(expectedThere, t.LocalPosition.X, 4);

        // Runs to one second past the end, so a second completion or a further move would show.
        // Three loops sampled at 1.25 leave 3 + 1 - 1.25 = 2.75 s; the Max lets zero loops count
        // as one pass, as the tween does.
        world.Run(Math.Max(loops, 1) + 1f - sampleAt);
        Assert.Equal(expectedEnd, t.LocalPosition.X, 5);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Endless_yoyo_goes_back_and_forth_for_ever()
    {
        using var world = new TweenWorld();
        var hand = world.Create("Hand", new Vector3(-1f, 0f, 0f));
        hand.DoMove(new Vector3(1f, 0f, 0f), 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(EaseType.Linear);

        world.Run(0.5f);
        Assert.Equal(1f, hand.Position.X, 4);
        world.Run(0.5f);
        Assert.Equal(-1f, hand.Position.X, 4);
        // The total is now 101.25 s, or 202.5 legs of 0.5 s. After an even number of legs the hand
        // is back at -1, and half a leg later it passes 0.
        world.Run(100.25f);
        Assert.Equal(0f, hand.Position.X, 3);
        Assert.Equal(1, world.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Turn_with_two_yoyo_loops_goes_out_and_back_then_snaps_to_identity()
    {
        using var world = new TweenWorld();
        var image = world.Create("Image");
        float duration = 1f;
        bool done = false;
        image.DoRotate(new Vector3(0f, 0f, -30f), duration / 2f)
            .SetLoops(2, LoopType.Yoyo)
            .SetEase(EaseType.Linear)
            .OnComplete(() =>
            {
                // This has to be the last write to the rotation: the final check wants exactly the
                // identity, which a tween step applied after the callback would overwrite.
                image.Rotation = Quaternion.Identity;
                done = true;
            });

        world.Run(0.25f);
        Assert.Equal(-15f, RollDegrees(image), 2);
        world.Run(0.25f);
        Assert.Equal(-30f, RollDegrees(image), 2);
        world.Run(0.25f);
        Assert.Equal(-15f, RollDegrees(image), 2);
        Assert.False(done);
        world.Run(0.25f);
        Assert.True(done);
        Assert.Equal(Quaternion.Identity, image.Rotation);
    }

    [Fact]
    public void Incremental_half_turns_keep_spinning_the_same_way()
    {
        using var world = new TweenWorld();
        var body = world.Create("PipeBody");
        body.DoLocalRotate(new Vector3(0f, 180f, 0f), 0.25f).SetLoops(4, LoopType.Incremental).SetEase(EaseType.Linear);

        // Unwrap the yaw frame by frame: every step must turn forwards by the same amount.
        float previous = 0f;
        float turned = 0f;
        // 64 frames make 1 s, which holds four loops of 16 frames. Each frame turns 180 / 16 =
        // 11.25 degrees, and the steps add up to 720.
        for (int frame = 0; frame < 64; frame++)
        {
            world.Host.Frame();
            float yaw = MathUtil.ToEuler(body.LocalRotation).Y;
            // Wrapping keeps the step right where the yaw jumps from 348.75 back to 0. A backward
            // step of 11.25 would come out as 348.75 and fail the range check.
            float step = MathUtil.Wrap360(yaw - previous);
            Assert.InRange(step, 0f, 20f);
            turned += step;
            previous = yaw;
        }

        Assert.Equal(720f, turned, 1);
        Assert.True(MathUtil.Angle(Quaternion.Identity, body.LocalRotation) < 0.01f);
    }

    [Theory]
    [InlineData(RotateMode.FullTurns, 0.25f, 180f)]
    [InlineData(RotateMode.FullTurns, 0.5f, 0f)]
    [InlineData(RotateMode.Shortest, 0.5f, 0f)]
    public void Full_turns_follow_the_angles_while_shortest_does_not_move_for_whole_turns(RotateMode mode, float sampleAt, float expectedYaw)
    {
        using var world = new TweenWorld();
        var t = world.Create();
        t.DoRotate(new Vector3(0f, 720f, 0f), 1f, mode).SetEase(EaseType.Linear);
        // At 0.25 s FullTurns has covered 180 of 720 degrees, and at 0.5 s 360, which reads as 0.
        // For Shortest the target is the same orientation as the start, so the yaw stays 0.
        world.Run(sampleAt);
        float yaw = MathUtil.ToEuler(t.Rotation).Y;
        // Takes the smaller way round the circle, so a yaw of 359.99 counts as 0.01 away from 0
        // and not as 359.99.
        Assert.Equal(0f, Math.Min(MathUtil.Wrap360(yaw - expectedYaw), MathUtil.Wrap360(expectedYaw - yaw)), 1);
    }

    [Fact]
    public void Scale_with_circular_ease_in_and_two_yoyo_loops_punches_out_and_back()
    {
        using var world = new TweenWorld();
        var icon = world.Create("EntityIcon");
        icon.DoScale(2f, 0.25f).SetEase(EaseType.InCirc).SetLoops(2, LoopType.Yoyo);

        world.Run(0.125f);
        Assert.Equal(1f + Ease.Evaluate(EaseType.InCirc, 0.5f), icon.LocalScale.X, 4);
        world.Run(0.125f);
        Assert.Equal(new Vector3(2f), icon.LocalScale);
        world.Run(0.25f);
        Assert.Equal(Vector3.One, icon.LocalScale);
    }

    /// <summary>
    /// Folds the upper half of the circle to negative angles, so a roll read as 345 becomes -15 and
    /// can be compared with a turn towards -30.
    /// </summary>
    private static float RollDegrees(Transform t)
    {
        float z = MathUtil.ToEuler(t.Rotation).Z;
        return z > 180f ? z - 360f : z;
    }
}
