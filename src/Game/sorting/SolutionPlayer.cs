using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Halvex;

/// <summary>
/// Plays a <see cref="LevelSolution"/> through a scripted pointer, the way a player would: it presses where a piece
/// is seen on screen, drags, and lets go. Call <see cref="Step"/> once before every frame.
/// </summary>
public sealed class SolutionPlayer
{
    private const float TapSeconds = 0.05f;
    private readonly Runtime _runtime;
    private readonly ScriptedInput _pointer;
    private readonly LevelSolution _solution;
    private readonly bool _playMoves;
    private float _time;
    private int _move;
    private bool _holding;
    private bool _tapPressed;
    private bool _tapReleased;

    public SolutionPlayer(Runtime runtime, ScriptedInput pointer, LevelSolution solution, bool playMoves = true)
    {
        _runtime = runtime;
        _pointer = pointer;
        _solution = solution;
        _playMoves = playMoves;
    }

    /// <summary>Seconds since the start tap.</summary>
    public float Time => _time - TapSeconds * 2f;

    public bool Finished => !_playMoves || _move >= _solution.moves.Count;

    public void Step(float dt)
    {
        var camera = Camera.GetMain(_runtime);
        if (camera is null)
            return;
        float t = _time;
        _time += dt;
        // The start tap is held, then released, for at least one frame each whatever the frame time, so a slow
        // frame can never merge the tap into the first drag.
        if (t < TapSeconds || !_tapPressed)
        {
            if (!_pointer.PointerHeld)
                _pointer.Press(Screen(camera, _solution.startTap));
            _tapPressed = true;
            return;
        }

        if (t < TapSeconds * 2f || !_tapReleased)
        {
            _pointer.Release();
            _tapReleased = true;
            return;
        }

        if (!_playMoves || _move >= _solution.moves.Count)
            return;
        float levelTime = t - TapSeconds * 2f;
        var move = _solution.moves[_move];
        if (levelTime < move.at)
            return;
        float k = move.duration <= 0f ? 1f : Math.Clamp((levelTime - move.at) / move.duration, 0f, 1f);
        if (!_holding)
        {
            _pointer.Press(Screen(camera, move.from));
            _holding = true;
            return;
        }

        var eased = k * k * (3f - 2f * k);
        _pointer.Move(Screen(camera, Vector3.Lerp(move.from, move.to, eased)));
        if (k >= 1f && levelTime >= move.at + move.duration + 0.05f)
        {
            _pointer.Release();
            _holding = false;
            _move++;
        }
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
