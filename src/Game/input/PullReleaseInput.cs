using System.Numerics;
using Engine.Haptics;
using Engine.Injection;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// A press, pull and release of the pointer as three events. The pull vector is measured from the press point
/// (press minus current, so pulling down aims up), not from the previous frame. The first press of a level that
/// has not started yet starts it.
/// </summary>
public sealed class PullReleaseInput : LevelPointerInput, ITickable
{
    [Inject]
    private float _minDistance = 0f;

    private Vector2 _moveFactor;
    private Vector3 _previousTouchPosition;
    private bool _levelStarted;

    [Inject]
    private Engine.Runtime? _runtime = null;

    /// <summary>Raised on the press with the press point (screen pixels, y up).</summary>
    public event Action<Vector2>? PullStartEvent;

    /// <summary>Raised on each reported pulled frame with the current point and the pull vector (press minus current).</summary>
    public event Action<Vector2, Vector2>? PullingEvent;

    /// <summary>Raised on the release with the release point.</summary>
    public event Action<Vector2>? ReleaseEvent;

    /// <summary>Current point minus press point.</summary>
    public Vector2 MoveFactor => -_moveFactor;

    public override void StartTakingInput()
    {
        _levelStarted = true;
        _canTakeInput = true;
    }

    public void Tick()
    {
        if (!_canTakeInput || _runtime is null)
            return;
        var input = _runtime.Input;
        var pointer = input.PointerPosition;
        if (input.GetMouseButtonDown(0))
        {
            if (!_levelStarted)
            {
                // Set first: the start signal comes back to StartTakingInput, and the flag must hold either way.
                _levelStarted = true;
                _signalBus?.Fire(new LevelStartSignal());
            }

            _hapticsManager?.PlayHaptic(HapticTypes.Selection);
            _previousTouchPosition = new Vector3(pointer, 0f);
            PullStartEvent?.Invoke(pointer);
            FireGesture(GameGestureUI.GestureType.Cursor, pointer);
        }
        else if (input.GetMouseButton(0))
        {
            _moveFactor = new Vector2(_previousTouchPosition.X - pointer.X, _previousTouchPosition.Y - pointer.Y);
            if (_moveFactor.Length() < _minDistance)
                return;
            PullingEvent?.Invoke(pointer, _moveFactor);
            FireGesture(GameGestureUI.GestureType.Cursor, pointer);
        }
        else if (input.GetMouseButtonUp(0))
        {
            ReleaseEvent?.Invoke(pointer);
            _moveFactor = Vector2.Zero;
            FireGesture(GameGestureUI.GestureType.None, pointer);
        }
    }

    private void FireGesture(GameGestureUI.GestureType type, Vector2 pointer)
    {
        _signalBus?.Fire(new GameGestureSignal { GestureType = type, ScreenPosition = new Vector3(pointer, 0f) });
    }
}
