using Engine.Content;
using Engine.UI;

namespace Halvex;

/// <summary>
/// A UI animation as a shared asset: any number of buttons and images play the same one on their own graphic.
/// <see cref="Animate"/> starts it and returns at once.
/// </summary>
public abstract class AnimationUIBase : Asset
{
    /// <summary>Starts the animation on <paramref name="image"/>; <paramref name="onCompleteEvent"/> runs when it ends.</summary>
    public abstract void Animate(UIGraphic image, float duration, Action? onCompleteEvent);
}
