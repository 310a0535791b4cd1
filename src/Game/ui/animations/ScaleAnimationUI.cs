using Engine.Tweens;
using Engine.UI;

namespace Halvex;

/// <summary>Scales the image uniformly to <see cref="scaleFactor"/> (out and back with the default two yoyo loops).</summary>
public sealed class ScaleAnimationUI : AnimationUIBase
{
    public const string MenuName = "UIAnimation/ Scale";
    public const string DefaultName = "ScaleAnim";

    public int loops = 2;
    public LoopType loopType = LoopType.Yoyo;
    public EaseType ease = EaseType.Linear;
    public float scaleFactor = 1.2f;

    public override void Animate(UIGraphic image, float duration, Action? onCompleteEvent)
    {
        var tween = image.Transform.DoScale(scaleFactor, duration).SetLoops(loops, loopType).SetEase(ease);
        if (onCompleteEvent is not null)
            tween.OnComplete(onCompleteEvent);
    }
}
