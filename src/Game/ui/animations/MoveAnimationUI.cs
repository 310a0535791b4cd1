using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Halvex;

/// <summary>Moves the image by <see cref="moveFactor"/> canvas units (out and back with the default two yoyo loops).</summary>
public sealed class MoveAnimationUI : AnimationUIBase
{
    public const string MenuName = "UIAnimation/Move";
    public const string DefaultName = "MoveAnim";

    public int loops = 2;
    public LoopType loopType = LoopType.Yoyo;
    public EaseType ease = EaseType.Linear;
    public Vector3 moveFactor;

    public override void Animate(UIGraphic image, float duration, Action? onCompleteEvent)
    {
        // Canvas units rather than pixels, so the move looks the same at any window size.
        var t = image.Transform;
        var tween = t.DoLocalMove(t.LocalPosition + moveFactor, duration).SetLoops(loops, loopType).SetEase(ease);
        if (onCompleteEvent is not null)
            tween.OnComplete(onCompleteEvent);
    }
}
