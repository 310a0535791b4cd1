using System.Numerics;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests.Input;

/// <summary>A claimed stroke is invisible to world input from its press to its release, and so is its quick repeat.</summary>
public class StrokeClaimTests
{
    private static (InputState Input, ScriptedInput Pointer, Func<float, bool> Frame) Setup()
    {
        var input = new InputState();
        var pointer = new ScriptedInput();
        float now = 0f;
        bool Frame(float dt)
        {
            now += dt;
            input.Advance(pointer, now);
            return true;
        }

        return (input, pointer, Frame);
    }

    [Fact]
    public void A_claim_hides_the_stroke_from_its_press_through_its_release_and_ends_with_it()
    {
        var (input, pointer, frame) = Setup();
        pointer.Press(new Vector2(10f, 10f));
        frame(0.016f);
        Assert.True(input.GetMouseButtonDown(0));
        input.ClaimStroke();
        Assert.False(input.GetMouseButtonDown(0));
        Assert.True(input.PointerPressed, "the UI still reads the raw press");

        frame(0.016f);
        Assert.False(input.GetMouseButton(0));
        pointer.Release();
        frame(0.016f);
        Assert.False(input.GetMouseButtonUp(0));
        Assert.True(input.PointerReleased);

        // Pointer up: nothing to claim, and the next stroke far away and later is the world's again.
        frame(1f);
        input.ClaimStroke();
        pointer.Press(new Vector2(300f, 300f));
        frame(0.016f);
        Assert.True(input.GetMouseButtonDown(0));
    }

    [Theory]
    [InlineData(0.1f, 0f, true, true)]
    [InlineData(0.1f, 40f, true, true)]
    [InlineData(0.1f, 200f, true, false)]
    [InlineData(0.6f, 0f, true, false)]
    [InlineData(0.1f, 0f, false, false)] // only held across a scene change: a new tap is the new scene's
    public void A_quick_press_where_a_claimed_stroke_let_go_is_claimed_as_its_repeat(float after, float away, bool repeats, bool claimed)
    {
        var (input, pointer, frame) = Setup();
        pointer.Press(new Vector2(50f, 50f));
        frame(0.016f);
        input.ClaimStroke(repeats);
        pointer.Release();
        frame(0.016f);
        frame(after);
        pointer.Press(new Vector2(50f + away, 50f));
        frame(0.016f);
        Assert.Equal(claimed, input.StrokeClaimed);
        Assert.Equal(claimed, input.StrokeIsRepeat);
        Assert.Equal(!claimed, input.GetMouseButtonDown(0));
    }
}
