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

    /// <summary>The move also waits until this many baskets are full, as a player watching them would (0: the clock alone).</summary>
    public int afterFilled;
}

/// <summary>
/// The sorting levels' way of writing their solution: a tap on <see cref="startTap"/> starts the level, then each
/// move drags a piece. It reads as the generic <see cref="GestureScript"/> every level type is played with;
/// <see cref="timeLimit"/> is the level's time. A move that serves the next pipe waits for the basket before it to
/// fill (<see cref="SolutionMove.afterFilled"/>): how fast a pipe fills follows the frame rate, and a move timed by
/// the clock alone would carry a piece away from a stream that has not yet done its work. A sorting level cannot be
/// lost, so it has no losing script.
/// </summary>
public sealed class LevelSolution : Component, ILevelScriptSource
{
    /// <summary>Seconds the start tap is held, and then free, before the moves' clock starts.</summary>
    public const float TapSeconds = 0.05f;

    public Vector3 startTap = new(4.9f, -6.5f, 0f);
    public List<SolutionMove> moves = new();
    public float timeLimit = 40f;

    private GestureScript? _script;

    /// <summary>Time of the last release.</summary>
    public float EndOfMoves => moves.Count == 0 ? 0f : moves.Max(m => m.at + m.duration) + 0.1f;

    public GestureScript Solution => _script ??= ToScript();

    public GestureScript? Losing => null;

    public GestureScript ToScript()
    {
        var script = new GestureScript { timeLimit = timeLimit + TapSeconds * 2f };
        script.strokes.Add(new ScriptStroke { points = { startTap }, hold = TapSeconds, startsLevel = true });
        foreach (var move in moves)
        {
            script.strokes.Add(new ScriptStroke
            {
                at = TapSeconds * 2f + move.at,
                points = { move.from, move.to },
                duration = Math.Max(0f, move.duration),
                hold = 0.05f,
                Ready = move.afterFilled > 0 ? FilledAtLeast(move.afterFilled) : null,
            });
        }

        return script;
    }

    private Func<bool> FilledAtLeast(int baskets)
    {
        var receivers = new List<Receiver>();
        return () =>
        {
            receivers.Clear();
            GameObject.Scene?.FindObjectsOfType(receivers);
            int filled = 0;
            foreach (var receiver in receivers)
            {
                if (receiver.Filled)
                    filled++;
            }

            return filled >= baskets;
        };
    }
}
