using System.Numerics;
using Engine.Core;

namespace Halvex;

/// <summary>One authored drag: press on <see cref="from"/> (world), drag to <see cref="to"/> over <see cref="duration"/>, release.</summary>
[Serializable]
public sealed class SolutionMove
{
    /// <summary>Seconds after the level started.</summary>
    public float at;
    public Vector3 from;
    public Vector3 to;
    public float duration = 0.4f;
}

/// <summary>
/// The moves that win a level, authored with it: a tap on <see cref="startTap"/> starts the level, then each move
/// drags a piece. Tests replay it to prove the level can be won; <see cref="timeLimit"/> is the level's time.
/// </summary>
public sealed class LevelSolution : Component
{
    public Vector3 startTap = new(4.9f, -6.5f, 0f);
    public List<SolutionMove> moves = new();
    public float timeLimit = 40f;

    /// <summary>Time of the last release.</summary>
    public float EndOfMoves => moves.Count == 0 ? 0f : moves.Max(m => m.at + m.duration) + 0.1f;
}
