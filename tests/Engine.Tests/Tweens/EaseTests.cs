/*
 * Pins down Ease.Evaluate, which maps a time from 0 to 1 onto a curve value, from three sides.
 * Every EaseType is checked at and around its ends, chosen curves are compared with known values,
 * and In/Out pairs are checked against each other.
 */
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class EaseTests
{
    /// <summary>
    /// Rows come from the enum itself, so a new EaseType is covered by the end checks without
    /// editing this test.
    /// </summary>
    public static TheoryData<EaseType> AllEases()
    {
        var data = new TheoryData<EaseType>();
        foreach (var e in Enum.GetValues<EaseType>())
            data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_ends_at_1_and_clamps_time(EaseType ease)
    {
        Assert.Equal(0f, Ease.Evaluate(ease, 0f));
        Assert.Equal(1f, Ease.Evaluate(ease, 1f));
        Assert.Equal(0f, Ease.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Ease.Evaluate(ease, 1.5f));
        // NaN fails every ordered comparison, so an ordinary range clamp can let it through; it
        // has to give 0.
        Assert.Equal(0f, Ease.Evaluate(ease, float.NaN));

        // Just inside the ends the curves stay near their ends (catches a formula that jumps at 0 or 1).
        Assert.InRange(Ease.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        Assert.InRange(Ease.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
    }

    /// <summary>
    /// Unset must behave as OutQuad: 1 - 0.5² = 0.75. InCirc at 0.8 is 1 - √(1 - 0.64) = 0.4. The
    /// Back and Elastic rows leave the 0 to 1 range on purpose, so results must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.3f, 0.3f)]
    [InlineData(EaseType.Unset, 0.5f, 0.75f)]
    [InlineData(EaseType.OutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.InQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.InOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.InCubic, 0.5f, 0.125f)]
    [InlineData(EaseType.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(EaseType.OutQuart, 0.5f, 0.9375f)]
    [InlineData(EaseType.InQuint, 0.5f, 0.03125f)]
    [InlineData(EaseType.InSine, 0.5f, 0.29289323f)]
    [InlineData(EaseType.InOutSine, 0.5f, 0.5f)]
    [InlineData(EaseType.InExpo, 0.5f, 0.03125f)]
    [InlineData(EaseType.OutExpo, 0.5f, 0.96875f)]
    [InlineData(EaseType.InCirc, 0.5f, 0.13397460f)]
    [InlineData(EaseType.InCirc, 0.8f, 0.4f)]
    [InlineData(EaseType.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(EaseType.InOutCirc, 0.5f, 0.5f)]
    [InlineData(EaseType.InBack, 0.5f, -0.0876975f)]
    [InlineData(EaseType.OutBack, 0.5f, 1.0876975f)]
    [InlineData(EaseType.OutBounce, 0.5f, 0.765625f)]
    [InlineData(EaseType.InBounce, 0.5f, 0.234375f)]
    [InlineData(EaseType.OutElastic, 0.1f, 1.25f)]
    [InlineData(EaseType.InOutElastic, 0.5f, 0.5f)]
    public void Curves_match_the_standard_values(EaseType ease, float t, float expected) =>
        Assert.Equal(expected, Ease.Evaluate(ease, t), 5);

    [Theory]
    [InlineData(EaseType.InQuad, EaseType.OutQuad)]
    [InlineData(EaseType.InCubic, EaseType.OutCubic)]
    [InlineData(EaseType.InCirc, EaseType.OutCirc)]
    [InlineData(EaseType.InBack, EaseType.OutBack)]
    [InlineData(EaseType.InBounce, EaseType.OutBounce)]
    [InlineData(EaseType.InElastic, EaseType.OutElastic)]
    [InlineData(EaseType.InExpo, EaseType.OutExpo)]
    public void Out_curves_mirror_their_in_curves(EaseType inEase, EaseType outEase)
    {
        // Takes ten samples from 0.05 to about 0.95, comparing out(t) with 1 - in(1 - t). Four
        // decimals leave room for float rounding in the step and the subtraction.
        for (float t = 0.05f; t < 1f; t += 0.1f)
            Assert.Equal(1f - Ease.Evaluate(inEase, 1f - t), Ease.Evaluate(outEase, t), 4);
    }
}
