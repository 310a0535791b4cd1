using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Halvex;

/// <summary>Tilts the image about its forward axis to <see cref="angle"/> degrees and back; each loop takes half the duration, and it ends upright.</summary>
public sealed class TurnRotateAnimationUI : AnimationUIBase
{
    public const string MenuName = "UIAnimation/ Turn Rotate";
    public const string DefaultName = "TurnRotateAnim";

    public int loops = 2;
    public LoopType loopType = LoopType.Yoyo;
    public EaseType ease = EaseType.Linear;
    public float angle = -30f;

    public override void Animate(UIGraphic image, float duration, Action? onCompleteEvent)
    {
        var t = image.Transform;
        t.DoLocalRotate(new Vector3(0f, 0f, angle), duration / 2f).SetLoops(loops, loopType).SetEase(ease).OnComplete(() =>
        {
            t.LocalRotation = Quaternion.Identity;
            onCompleteEvent?.Invoke();
        });
    }
}
