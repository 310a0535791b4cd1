using System.Numerics;
using Engine;
using Engine.Core;

namespace Halvex;

/// <summary>Where a stroke's points lie.</summary>
public enum ScriptSpace
{
    /// <summary>World points, projected through the main camera on every frame (so a moving camera is followed).</summary>
    World = 0,

    /// <summary>Normalised screen points: x and y from 0 to 1, (0, 0) the bottom-left corner; z is ignored.</summary>
    Screen = 1,
}

/// <summary>
/// One touch of the pointer: press on the first point at <see cref="at"/>, move through the others, let go.
/// One point is a tap; two or more a swipe, pull or drag; many with <see cref="times"/> a steer over time.
/// </summary>
[Serializable]
public sealed class ScriptStroke
{
    /// <summary>Seconds after the script starts. A stroke never presses before the one before it has let go.</summary>
    public float at;

    public ScriptSpace space = ScriptSpace.World;
    public List<Vector3> points = new();

    /// <summary>Seconds after the press at which each point is reached; empty spreads them evenly over <see cref="duration"/>.</summary>
    public List<float> times = new();

    /// <summary>Seconds from the press to the last point (0 for a tap).</summary>
    public float duration;

    /// <summary>Seconds held on the last point before letting go.</summary>
    public float hold = 0.05f;

    /// <summary>Eases in and out between points (a hand's drag); off moves at an even speed (steering keyframes).</summary>
    public bool smooth = true;

    /// <summary>Only the level's first touch, which starts it: a hint skips it and "doing nothing" still plays it.</summary>
    public bool startsLevel;

    /// <summary>
    /// What the stroke also waits for before it presses, besides <see cref="at"/>: a state of the level a player
    /// would watch for (a basket filling). A script whose moves follow the game rather than the clock wins at any
    /// frame rate, whatever pace the game keeps. Null: the clock alone.
    /// </summary>
    public Func<bool>? Ready { get; set; }

    /// <summary>Seconds after the press at which the stroke lets go.</summary>
    public float Length => LastTime + Math.Max(0f, hold);

    private bool Timed => times.Count == points.Count && times.Count > 0;

    /// <summary>Seconds from the press to the last point.</summary>
    public float LastTime => Timed ? times[^1] : Math.Max(0f, duration);

    /// <summary>The point reached <paramref name="elapsed"/> seconds after the press, in the stroke's space.</summary>
    public Vector3 PointAt(float elapsed)
    {
        if (points.Count == 0)
            return Vector3.Zero;
        if (points.Count == 1 || elapsed <= 0f)
            return points[0];
        bool timed = Timed;
        float span = Math.Max(0f, duration);
        for (int i = 1; i < points.Count; i++)
        {
            float t0 = timed ? times[i - 1] : span * (i - 1) / (points.Count - 1);
            float t1 = timed ? times[i] : span * i / (points.Count - 1);
            if (elapsed >= t1)
                continue;
            float k = t1 <= t0 ? 1f : Math.Clamp((elapsed - t0) / (t1 - t0), 0f, 1f);
            if (smooth)
                k = k * k * (3f - 2f * k);
            return Vector3.Lerp(points[i - 1], points[i], k);
        }

        return points[^1];
    }
}

/// <summary>A timed list of strokes that plays a level as a player would, with the time it has to reach its end.</summary>
[Serializable]
public sealed class GestureScript
{
    /// <summary>Seconds the script's outcome may take, from its start.</summary>
    public float timeLimit = 40f;

    public List<ScriptStroke> strokes = new();

    /// <summary>The first stroke that is a move of the game rather than only the start touch (what a hint shows).</summary>
    public ScriptStroke? FirstMove
    {
        get
        {
            foreach (var stroke in strokes)
            {
                if (!stroke.startsLevel && stroke.points.Count > 0)
                    return stroke;
            }

            return strokes.Count > 0 && strokes[0].points.Count > 0 ? strokes[0] : null;
        }
    }
}

/// <summary>What a level scene offers to be played with: its authored solution and, if it can be lost, a losing script.</summary>
public interface ILevelScriptSource
{
    GestureScript? Solution { get; }

    GestureScript? Losing { get; }
}

/// <summary>
/// Placed in a level scene: the level's authored solution (the strokes that win it) and, for a level that can be
/// lost, the strokes that lose it. Tests and <c>--solve</c> play them; the pre-game hint shows the first move.
/// </summary>
public sealed class LevelScript : Component, ILevelScriptSource
{
    public GestureScript? solution;
    public GestureScript? losing;

    public GestureScript? Solution => solution;

    public GestureScript? Losing => losing;

    /// <summary>The scripts of the loaded level, or null when it carries none.</summary>
    public static ILevelScriptSource? Find(Runtime runtime) => runtime.FindObjectOfType<ILevelScriptSource>();
}
