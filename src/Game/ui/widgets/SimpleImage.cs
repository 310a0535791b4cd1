using Engine.Core;
using Engine.UI;

namespace Halvex;

/// <summary>Plays a shared UI animation on its image once, before its first frame (an idle wiggle, an entrance).</summary>
public sealed class SimpleImage : Component
{
    public UIGraphic? buttonImage;
    public AnimationUIBase? animationUI;
    public float duration = 0.2f;

    protected override void Awake() => buttonImage ??= GetComponent<UIGraphic>();

    protected override void Start()
    {
        if (buttonImage is not null)
            animationUI?.Animate(buttonImage, duration, null);
    }
}
