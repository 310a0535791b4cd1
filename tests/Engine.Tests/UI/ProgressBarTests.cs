/*
 * Checks a progress bar's clamping, the width of its fill and its smoothing. Value holds the
 * target and changes at once, while DisplayedValue is what the bar shows and follows as frames
 * run, unless the value is set as instant.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ProgressBarTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Values_are_clamped_and_the_fill_spans_that_share_of_the_bar(float value, float expected)
    {
        using var kit = new UITestKit();
        var bar = UIFactory.CreateProgressBar(kit.Canvas.Transform, "Bar", new Vector2(600f, 60f), Engine.Core.Color.Gray, Engine.Core.Color.White);
        // NaN has to end as 0, and a plain Math.Clamp would not do that, since it returns NaN for
        // NaN.
        bar.SetValue(value, instant: true);
        Assert.Equal(expected, bar.Value);
        Assert.Equal(expected, bar.DisplayedValue);
        // The fill is measured against its parent's width, which need not be the bar's full 600
        // units.
        var area = bar.fill!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        Assert.Equal(area.Size.X * expected, bar.fill.Size.X, 3);
    }

    [Fact]
    public void A_new_value_is_reached_smoothly_over_the_smoothing_time()
    {
        using var kit = new UITestKit();
        var bar = UIFactory.CreateProgressBar(kit.Canvas.Transform, "Bar", new Vector2(600f, 60f), Engine.Core.Color.Gray, Engine.Core.Color.White);
        bar.smoothTime = 0.5f;
        var changes = new List<float>();
        bar.ValueChanged += changes.Add;

        bar.Value = 0.8f;
        Assert.Equal(0.8f, bar.Value);
        Assert.Equal(0f, bar.DisplayedValue);
        kit.Host.RunSeconds(0.25f);
        // Half of the smoothing time has passed. An even pace would show 0.4; the wide range
        // leaves the shape of the curve open.
        Assert.InRange(bar.DisplayedValue, 0.3f, 0.79f);
        kit.Host.RunSeconds(0.3f);
        Assert.Equal(0.8f, bar.DisplayedValue);

        // Setting the value it already has raises no event, so the list keeps its one entry, the
        // target and none of the steps between.
        bar.Value = 0.8f;
        Assert.Equal(new[] { 0.8f }, changes);
    }
}
