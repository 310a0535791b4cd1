/*
 * Covers what the different kinds of tween do to a value: punches, getter/setter tweens on plain
 * objects, single-axis moves, and relative or snapped moves. Each test starts a tween in a
 * TweenWorld, advances time by frames or seconds, and compares the target's state with a value
 * worked out by hand. Ease is set to Linear where a value is checked midway, so that half the time
 * means half the distance.
 */
using System.Numerics;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class TweenKindTests
{
    [Theory]
    [InlineData(1f, 10)]
    [InlineData(0f, 10)]
    [InlineData(0.5f, 3)]
    public void Punch_swings_towards_the_strength_and_ends_exactly_at_the_start_scale(float elasticity, int vibrato)
    {
        using var world = new TweenWorld();
        var pipe = world.Create("Pipe");
        var start = new Vector3(1f, 2f, 1f);
        pipe.LocalScale = start;
        var strength = new Vector3(0.3f, 0.6f, 0.3f);
        pipe.DoPunchScale(strength, 0.5f, vibrato, elasticity);

        // Only Y is tracked, as it has the largest strength. The extremes are gathered frame by
        // frame because the swing is over by the end and leaves no trace in the final scale.
        float highest = float.MinValue;
        float lowest = float.MaxValue;
        for (int i = 0; i < 31; i++)
        {
            world.Host.Frame();
            highest = MathF.Max(highest, pipe.LocalScale.Y);
            lowest = MathF.Min(lowest, pipe.LocalScale.Y);
        }

        // With start 2 and strength 0.6 the peak must pass 2.3. Elasticity 1 must dip below 1.88
        // and 0.5 below 1.94, while elasticity 0 may not go under 2 beyond rounding.
        Assert.True(highest > start.Y + strength.Y * 0.5f, $"peak {highest}");
        if (elasticity == 0f)
            Assert.True(lowest >= start.Y - 1e-5f, $"dip {lowest}");
        else
            Assert.True(lowest < start.Y - strength.Y * elasticity * 0.2f, $"dip {lowest}");

        world.Host.Frame();
        Assert.Equal(start, pipe.LocalScale);
        Assert.Equal(0, world.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Punching_every_frame_never_drifts_from_the_rest_scale()
    {
        using var world = new TweenWorld();
        var pipe = world.Create("Pipe");
        var rest = new Vector3(1f, 1.5f, 1f);
        pipe.LocalScale = rest;
        for (int shot = 0; shot < 40; shot++)
        {
            // Each punch lasts 0.2 s but the next comes one frame later, in mid-swing. If a punch
            // took that swung scale as its rest, the error would add up over 40 shots. The count
            // of 1 shows that punches on one target don't pile up.
            pipe.DoPunchScale(new Vector3(0.2f), 0.2f);
            world.Host.Frame();
        }

        Assert.Equal(1, world.Runtime.Tweens.ActiveCount);
        world.Run(0.25f);
        Assert.Equal(rest, pipe.LocalScale);
    }

    [Fact]
    public void Float_tween_reads_its_start_on_the_first_frame_and_drives_the_state_through_the_setter()
    {
        using var world = new TweenWorld();
        var group = new FadeGroup();
        world.Runtime.Tweens.To(group, static o => ((FadeGroup)o).Alpha, static (o, v) => ((FadeGroup)o).Alpha = v, 0f, 1f)
            .SetEase(EaseType.Linear);
        // Set after the tween was made but before its first frame. Halfway from 0.5 to 0 is 0.25;
        // a start read at creation, when Alpha was 1, would give 0.5.
        group.Alpha = 0.5f;

        world.Run(0.5f);
        Assert.Equal(0.25f, group.Alpha, 5);
        world.Run(0.5f);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void Colour_fade_restarting_forever_jumps_back_to_full_colour_each_loop()
    {
        using var world = new TweenWorld();
        var outline = new FadeGroup { Colour = new Vector4(1f, 0.5f, 0f, 1f) };
        var transparent = outline.Colour with { W = 0f };
        world.Runtime.Tweens.To(outline, static o => ((FadeGroup)o).Colour, static (o, v) => ((FadeGroup)o).Colour = v, transparent, 0.5f)
            .SetEase(EaseType.Linear)
            .SetLoops(-1, LoopType.Restart);

        world.Run(0.25f);
        Assert.Equal(0.5f, outline.Colour.W, 5);
        // In total 0.75 s have passed, which is 0.25 s into the second loop, so alpha is at half
        // again. Red, green and blue stay put because the target differs from the start only in W.
        world.Run(0.5f);
        Assert.Equal(0.5f, outline.Colour.W, 5);
        Assert.Equal(new Vector3(1f, 0.5f, 0f), new Vector3(outline.Colour.X, outline.Colour.Y, outline.Colour.Z));
    }

    [Fact]
    public void Axis_moves_leave_the_other_axes_to_whoever_else_moves_them()
    {
        using var world = new TweenWorld();
        var root = world.Create("Root", new Vector3(0f, 3f, 4f));
        root.DoLocalMoveX(-1f, 0.5f);
        world.Run(0.25f);
        // Y changes while the X tween is running. It survives only if the tween writes back X
        // alone and not a whole vector remembered from the start.
        root.LocalPosition = root.LocalPosition with { Y = 7f };
        world.Run(0.5f);
        Assert.Equal(new Vector3(-1f, 7f, 4f), root.LocalPosition);
    }

    [Fact]
    public void Relative_and_snapped_moves()
    {
        using var world = new TweenWorld();
        var a = world.Create("A", new Vector3(1f, 1f, 0f));
        var b = world.Create("B");
        a.DoLocalMove(new Vector3(2f, 0f, 0f), 1f).SetRelative();
        b.DoLocalMoveX(10f, 1f).SetEase(EaseType.Linear).SetSnapping();

        // One frame past halfway puts the unsnapped X slightly above 5, so an exact 5 shows the
        // snapping. The relative move ends at (1,1,0) + (2,0,0) = (3,1,0).
        world.Run(0.5f + TweenWorld.Frame);
        Assert.Equal(5f, b.LocalPosition.X);
        world.Run(0.5f);
        Assert.Equal(new Vector3(3f, 1f, 0f), a.LocalPosition);
    }

    /// <summary>
    /// A plain object with no place in the scene: the tween can reach it only through the getter
    /// and setter it was given.
    /// </summary>
    private sealed class FadeGroup
    {
        public float Alpha = 1f;
        public Vector4 Colour;
    }
}
