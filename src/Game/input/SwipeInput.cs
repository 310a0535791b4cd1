using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Engine.UI;

namespace Halvex;

/// <summary>
/// Relays the swipes of the gesture listeners on its own object as <see cref="SwipeInputInstaller.SwipeGestureSignal"/>.
/// Which gestures count (directions, distance, taps) is set on each listener.
/// </summary>
public sealed class SwipeInput : Component
{
    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    private GestureListener[] _swipes = [];

    private Action<TouchInfo>? _onGesture;

    public IReadOnlyList<GestureListener> Listeners => _swipes;

    protected override void Awake()
    {
        _swipes = GameObject.GetComponents<GestureListener>();
        _onGesture = OnGesture;
    }

    protected override void OnEnable() => RegisterSwipes();

    protected override void OnDisable() => UnregisterSwipes();

    public void RegisterSwipes()
    {
        foreach (var listener in _swipes)
        {
            listener.OnGestureAction -= _onGesture;
            listener.OnGestureAction += _onGesture;
        }
    }

    public void UnregisterSwipes()
    {
        foreach (var listener in _swipes)
            listener.OnGestureAction -= _onGesture;
    }

    private void OnGesture(TouchInfo touch) =>
        _signalBus?.Fire(new SwipeInputInstaller.SwipeGestureSignal { SwipeDirection = touch.Direction });
}
