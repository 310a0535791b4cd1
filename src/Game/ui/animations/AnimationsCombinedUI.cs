using Engine.UI;

namespace Halvex;

/// <summary>Runs several animations together on the same image. It never reports completion (its parts end at different times).</summary>
public sealed class AnimationsCombinedUI : AnimationUIBase
{
    public const string MenuName = "UIAnimation/Combined";
    public const string DefaultName = "Combined";

    public List<AnimationUIBase> animations = new();

    public override void Animate(UIGraphic image, float duration, Action? onCompleteEvent)
    {
        foreach (var animation in animations)
            animation?.Animate(image, duration, null);
    }
}
