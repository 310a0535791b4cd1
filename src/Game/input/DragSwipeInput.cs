using System.Numerics;
using Engine.Haptics;
using Engine.Injection;
using Engine.Signals;
using Engine.UI;

namespace Halvex;

/// <summary>
/// Recognises swipes from the pointer itself: a drag longer than the tolerance is one swipe, after which input
/// pauses for half a second and the next swipe is measured from where the pointer is when the pause ends, so a
/// long drag yields at most one swipe per pause. Only the four diagonals are told apart, with
/// <see cref="Swipe.UpRight"/> for every case on an axis.
/// </summary>
public sealed class DragSwipeInput : LevelPointerInput, ITickable
{
    /// <summary>A drag counts when its squared length in pixels exceeds this × 1000 (10 → 100 pixels).</summary>
    public float swipeTolerance = 10f;

    private bool _inputFrozen;
    private Vector3 _initTouchPosition;
    private float _swipeFreezeTime = 0.5f;
    private float _currentFreezeTime;

    [Inject]
    private Engine.Runtime? _runtime = null;

    public bool InputFrozen => _inputFrozen;

    public void Tick()
    {
        if (_runtime is null)
            return;
        var input = _runtime.Input;
        var pointer = new Vector3(input.PointerPosition, 0f);
        if (_inputFrozen)
        {
            // The pause runs down whether or not input is taken.
            _currentFreezeTime += _runtime.Clock.DeltaTime;
            if (_currentFreezeTime < _swipeFreezeTime)
                return;
            _initTouchPosition = pointer;
            _currentFreezeTime = 0f;
            _inputFrozen = false;
        }

        if (!_canTakeInput)
            return;
        if (input.GetMouseButtonDown(0))
        {
            _hapticsManager?.PlayHaptic(HapticTypes.Success);
            _initTouchPosition = pointer;
        }
        else if (input.GetMouseButton(0))
        {
            var v = pointer - _initTouchPosition;
            if (v.LengthSquared() <= swipeTolerance * 1000f)
                return;
            _inputFrozen = true;
            _initTouchPosition = pointer;
            _signalBus?.Fire(new SwipeInputInstaller.SwipeGestureSignal { SwipeDirection = DirectionOf(v) });
        }
    }

    /// <summary>The diagonal of a movement (y up); any movement on an axis counts as <see cref="Swipe.UpRight"/>.</summary>
    public static Swipe DirectionOf(Vector3 movement) => movement switch
    {
        { X: > 0f, Y: < 0f } => Swipe.DownRight,
        { X: < 0f, Y: > 0f } => Swipe.UpLeft,
        { X: < 0f, Y: < 0f } => Swipe.DownLeft,
        _ => Swipe.UpRight,
    };
}
