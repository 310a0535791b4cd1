using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Halvex;

/// <summary>
/// Plays a <see cref="GestureScript"/> through a scripted pointer, the way a player would: it presses where the
/// stroke begins on screen, moves, and lets go. Call <see cref="Step"/> once before every frame. Each press and each
/// release lasts at least one frame whatever the frame time, so a slow frame never merges two strokes into one.
/// A stroke that waits for the level (<see cref="ScriptStroke.Ready"/>) presses on the first frame it is ready.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly Runtime _runtime;
    private readonly ScriptedInput _pointer;
    private readonly GestureScript _script;
    private readonly bool _startOnly;
    private float _time;
    private int _stroke;
    private bool _holding;
    private float _pressedAt;

    /// <param name="startOnly">Plays only the strokes that start the level: the player who then does nothing.</param>
    public ScriptPlayer(Runtime runtime, ScriptedInput pointer, GestureScript script, bool startOnly = false)
    {
        _runtime = runtime;
        _pointer = pointer;
        _script = script;
        _startOnly = startOnly;
        SkipUnplayed();
    }

    /// <summary>Seconds since the script started.</summary>
    public float Time => _time;

    public bool Finished => _stroke >= _script.strokes.Count && !_holding;

    public void Step(float dt)
    {
        float t = _time;
        _time += dt;
        if (_stroke >= _script.strokes.Count)
            return;
        var stroke = _script.strokes[_stroke];
        if (!_holding)
        {
            if (t < stroke.at || stroke.Ready?.Invoke() == false || !TryScreen(stroke, 0f, out var start))
                return;
            _pointer.Press(start);
            _pressedAt = t;
            _holding = true;
            return;
        }

        float elapsed = t - _pressedAt;
        if (TryScreen(stroke, elapsed, out var point))
            _pointer.Move(point);
        if (elapsed < stroke.Length)
            return;
        _pointer.Release();
        _holding = false;
        _stroke++;
        SkipUnplayed();
    }

    private void SkipUnplayed()
    {
        while (_startOnly && _stroke < _script.strokes.Count && !_script.strokes[_stroke].startsLevel)
            _stroke++;
    }

    private bool TryScreen(ScriptStroke stroke, float elapsed, out Vector2 screen) => TryScreen(_runtime, stroke, elapsed, out screen);

    /// <summary>The stroke's point <paramref name="elapsed"/> seconds after its press, in screen pixels; false until a world stroke has a camera.</summary>
    public static bool TryScreen(Runtime runtime, ScriptStroke stroke, float elapsed, out Vector2 screen)
    {
        var p = stroke.PointAt(elapsed);
        if (stroke.space == ScriptSpace.Screen)
        {
            screen = new Vector2(p.X * runtime.ScreenWidth, p.Y * runtime.ScreenHeight);
            return true;
        }

        // World points wait for the level's camera.
        if (Camera.GetMain(runtime) is not { } camera)
        {
            screen = default;
            return false;
        }

        var s = camera.WorldToScreenPoint(p);
        screen = new Vector2(s.X, s.Y);
        return true;
    }
}
