using Engine.Content;
using Engine.Core;

namespace Halvex;

// Gameplay and screen types that the signal catalogue and the installers name. They are declared here, empty, so
// the level flow stands on its own; the sorting game and the UI screens complete each of them in a partial part of
// their own, in their own folders.

/// <summary>A colour of the sorting game, shared by shooters, bodies and baskets and compared by identity.</summary>
public partial class ShootProperty : Asset
{
}

/// <summary>A basket of the sorting game; its fill checker is the one found on or below its own object.</summary>
public partial class Receiver : Component
{
}

/// <summary>A basket's fill logic.</summary>
public partial interface IFillChecker
{
}

/// <summary>Marks the level's confetti particle system.</summary>
public partial class ConfettiTag : Component
{
}

/// <summary>Blinks the outline of an idle movable piece.</summary>
public partial class BlinkOutline : Component
{
}

/// <summary>Punches the scale of a shooter when it fires.</summary>
public partial class ScalePuncher : Component
{
}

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
