using System.Numerics;
using Engine.Core;

namespace Halvex;

/// <summary>
/// Placed in a level scene: the level's first move, as two world points (a piece's start and where to drag it).
/// The pre-game tutorial shows a hand making this move.
/// </summary>
public sealed class TutorialMoveHint : Component
{
    public Vector3 from;
    public Vector3 to;

    /// <summary>Shown under the hand instead of the tutorial's own text, when set.</summary>
    public string? caption;
}
