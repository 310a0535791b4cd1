using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Physics;
using Engine.Signals;
using static Halvex.TapDragInputInstaller;

namespace Halvex;

/// <summary>
/// A listener of the tap-drag input for its sample: the grabbed object follows the cursor over the floor, its z
/// kept, and falls when let go. The input itself moves nothing.
/// </summary>
public sealed class TapDragMover : Component
{
    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    /// <summary>Height above the floor point at which the held object hangs.</summary>
    public float lift = 0.6f;

    private Transform? _held;
    private Action<TapTransformSignal>? _onTap;
    private Action<DraggingTransformSignal>? _onDrag;
    private Action? _onEnd;

    public Transform? Held => _held;

    protected override void Awake()
    {
        _onTap = s => Grab(s.TapTransform);
        _onDrag = Drag;
        _onEnd = Drop;
    }

    protected override void OnEnable()
    {
        if (_signalBus?.IsDeclared<DragEndSignal>() != true)
            return;
        _signalBus.Subscribe(_onTap!);
        _signalBus.Subscribe(_onDrag!);
        _signalBus.Subscribe<DragEndSignal>(_onEnd!);
    }

    protected override void OnDisable()
    {
        if (_signalBus is not { IsDisposed: false })
            return;
        _signalBus.TryUnsubscribe(_onTap!);
        _signalBus.TryUnsubscribe(_onDrag!);
        _signalBus.TryUnsubscribe<DragEndSignal>(_onEnd!);
    }

    private void Grab(Transform? target)
    {
        _held = target;
        if (_held?.GameObject.GetComponent<Rigidbody>() is { } body)
            body.isKinematic = true;
    }

    private void Drag(DraggingTransformSignal signal)
    {
        if (_held is null || _held.GameObject.IsDestroyed || signal.CursorOver != TapDragInput.CursorOver.Floor)
            return;
        var p = signal.DragPosition;
        _held.Position = new Vector3(p.X, p.Y + lift, _held.Position.Z);
    }

    private void Drop()
    {
        if (_held is not null && !_held.GameObject.IsDestroyed && _held.GameObject.GetComponent<Rigidbody>() is { } body)
            body.isKinematic = false;
        _held = null;
    }
}
