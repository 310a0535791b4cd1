using Engine.Content;
using Engine.Core;

namespace Halvex;

// Screen types that the signal catalogue and the installers name. They are declared here, empty, so the level flow
// stands on its own; the UI screens complete each of them in a partial part of their own, in their own folder.

/// <summary>The UI scene's shared count-up routine and short number format.</summary>
public partial class UIUtils : Component
{
}

/// <summary>The gesture hint screen (its part in the UI names its base type); its gesture kinds travel in <see cref="GameGestureSignal"/>.</summary>
public partial class GameGestureUI
{
    public enum GestureType
    {
        None = 0,
        Cursor = 1,
        Tap = 2,
        Drag = 3,
        SwipeUp = 4,
        SwipeDown = 5,
        SwipeLeft = 6,
        SwipeRight = 7,
    }
}
