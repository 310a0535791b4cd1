/*
 * Starts tweens on the runtime of the object being animated, handing that object over as the
 * target so the static lambdas can cast it back and capture nothing.
 */
using System.Numerics;
using Engine.Tweens;

namespace Engine.UI;

/// <summary>Tweens of UI values (fades, fills, colours, anchored moves) on the runtime's tween runner.</summary>
public static class UITweenExtensions
{
    public static Tween DoFade(this CanvasGroup group, float end, float duration) =>
        group.Runtime.Tweens.To(group, static o => ((CanvasGroup)o).alpha, static (o, v) => ((CanvasGroup)o).alpha = v, end, duration);

    public static Tween DoFade(this UIGraphic graphic, float end, float duration) =>
        graphic.Runtime.Tweens.To(graphic, static o => ((UIGraphic)o).Alpha, static (o, v) => ((UIGraphic)o).Alpha = v, end, duration);

    /// <summary>
    /// Reads the field but writes through the property, so the setter's code runs on every step.
    /// </summary>
    public static Tween DoFillAmount(this UIImage image, float end, float duration) =>
        image.Runtime.Tweens.To(image, static o => ((UIImage)o).fillAmount, static (o, v) => ((UIImage)o).FillAmount = v, end, duration);

    public static Tween DoColor(this UIGraphic graphic, Engine.Rendering.Color end, float duration) =>
        graphic.Runtime.Tweens.To(graphic, static o => ((UIGraphic)o).color.ToVector4(), static (o, v) => ((UIGraphic)o).color = Engine.Rendering.Color.FromVector4(v), end.ToVector4(), duration);

    /// <summary>
    /// The position travels as a Vector3 with z held at 0, which the setter drops.
    /// </summary>
    public static Tween DoAnchorPos(this RectTransform rect, Vector2 end, float duration) =>
        rect.Runtime.Tweens.To(rect, static o => new Vector3(((RectTransform)o).AnchoredPosition, 0f), static (o, v) => ((RectTransform)o).AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(end, 0f), duration);

    /// <summary>
    /// Instant, because otherwise each step would restart the bar's own smoothing from zero elapsed
    /// time and the display would trail the tween. SetValue clamps, so an end of 1.5 shows as 1.
    /// </summary>
    public static Tween DoValue(this ProgressBar bar, float end, float duration) =>
        bar.Runtime.Tweens.To(bar, static o => ((ProgressBar)o).Value, static (o, v) => ((ProgressBar)o).SetValue(v, instant: true), end, duration);
}
