using System.Numerics;
using Engine.Haptics;
using Engine.Injection;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// Measures the pointer's movement between two held frames. The press frame only records where the pointer is,
/// so the factor keeps its value there. The release frame still reports the slide since the last held frame (at a
/// low frame rate that is a good part of a swipe, and the finger did make it); the frame after it reads zero.
/// Reads the pointer from initialisation on, before the level starts too; stops at the end of the level and
/// resumes at the next start.
/// </summary>
public sealed class SwerveInput : LevelPointerInput, ISwerveInput, ITickable
{
    private Vector2 _moveFactor;

    /// <summary>An axis counts only when it moved strictly more than this many pixels.</summary>
    public float slideTolerance;

    private Vector3 _previousTouchPosition;
    private bool _released;

    [Inject]
    private Engine.Runtime? _runtime = null;

    public event Action? slideStartEvent;
    public event Action? slideEndEvent;

    public Vector2 MoveFactor => -_moveFactor;

    public void Tick()
    {
        if (!_canTakeInput || _runtime is null)
            return;
        var input = _runtime.Input;
        var pointer = new Vector3(input.PointerPosition, 0f);
        if (input.GetMouseButtonDown(0))
        {
            slideStartEvent?.Invoke();
            _hapticsManager?.PlayHaptic(HapticTypes.Selection);
            _previousTouchPosition = pointer;
        }
        else if (input.GetMouseButton(0))
        {
            Slide(pointer);
        }
        else if (input.GetMouseButtonUp(0))
        {
            Slide(pointer);
            _released = true;
            slideEndEvent?.Invoke();
        }
        else if (_released)
        {
            _released = false;
            _moveFactor = Vector2.Zero;
        }
    }

    private void Slide(Vector3 pointer)
    {
        float dx = _previousTouchPosition.X - pointer.X;
        float dy = _previousTouchPosition.Y - pointer.Y;
        _moveFactor = new Vector2(MathF.Abs(dx) > slideTolerance ? dx : 0f, MathF.Abs(dy) > slideTolerance ? dy : 0f);
        _previousTouchPosition = pointer;
    }
}
