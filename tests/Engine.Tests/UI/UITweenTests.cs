/*
 * Four tweens of different lengths run on one headless canvas, and two time samples, at 0.25 s and
 * 0.55 s, show which have ended and which still run.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UITweenTests
{
    [Fact]
    public void Ui_values_tween_to_their_targets_over_the_duration()
    {
        using var kit = new UITestKit();
        var image = kit.Panel("Fill", new Vector2(100f, 100f), Vector2.Zero);
        image.fillMethod = FillMethod.Radial360;
        image.fillAmount = 0f;
        var group = image.GameObject.AddComponent<CanvasGroup>();
        var text = UIFactory.CreateText(kit.Canvas.Transform, "Text", "Hi", 40f, Engine.Rendering.Color.White);

        image.DoFillAmount(1f, 0.5f);
        group.DoFade(0.6f, 0.1f);
        text.DoColor(Engine.Rendering.Color.Red, 0.2f);
        // At the 0.25 s sample the 0.1 s fade and 0.2 s colour tweens are over, while the 0.5 s
        // fill is about halfway; its wide range leaves room for easing.
        image.RectTransform.DoAnchorPos(new Vector2(100f, 200f), 0.3f);
        kit.Host.RunSeconds(0.25f);
        Assert.InRange(image.fillAmount, 0.2f, 0.8f);
        Assert.Equal(0.6f, group.alpha, 3);
        Assert.Equal(Engine.Rendering.Color.Red, text.color);

        // The total becomes 0.55 s, past the longest tween, so the fill must equal 1 exactly.
        kit.Host.RunSeconds(0.3f);
        Assert.Equal(1f, image.fillAmount);
        Assert.Equal(new Vector2(100f, 200f), image.RectTransform.AnchoredPosition);
    }
}
