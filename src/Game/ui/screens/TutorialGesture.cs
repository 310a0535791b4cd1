using Engine.Core;

namespace Halvex;

/// <summary>How the pre-game hand makes a level's first move.</summary>
public enum HintGesture
{
    /// <summary>Sweeps along the move and back, with the drag hand's sideways arrows.</summary>
    Drag,

    /// <summary>Pulls back along the move and lets go (springs back to the start), the plain hand: a slingshot's aim.</summary>
    PullRelease,
}

/// <summary>Placed on a level type's rig: names the gesture the pre-game hand shows for that type's levels.</summary>
public sealed class TutorialGesture : Component
{
    public HintGesture gesture = HintGesture.Drag;
}
