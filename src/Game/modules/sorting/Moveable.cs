/*
 * Ties a piece's outline to the selector's press and release events. Start begins the blinking, a
 * press on the outline's own transform stops it, and a release there starts it again.
 * Subscriptions last from OnEnable to OnDisable and use the delegates Awake makes, so Awake has to
 * run first.
 */
using Engine.Core;
using Engine.Injection;

namespace Halvex;

/// <summary>A piece the player drags: blinks while idle, shows a solid outline while held.</summary>
public sealed class Moveable : Component
{
    [Inject(Optional = true)]
    private SelectorInput? _selectorInput = null;

    [Inject(Optional = true)]
    private BlinkOutline? _blinkOutline = null;

    private Action<Transform?>? _tap;
    private Action<Transform?>? _tapDown;
    private Action<Transform?>? _tapUp;
    /// <summary>
    /// The selector actually subscribed to, so OnDisable detaches from that same object; null means
    /// nothing is attached.
    /// </summary>
    private SelectorInput? _subscribed;

    protected override void Awake()
    {
        _tap = OnTap;
        _tapDown = OnTapDown;
        _tapUp = OnTapUp;
    }

    protected override void OnEnable()
    {
        if (_selectorInput is null)
            return;
        _subscribed = _selectorInput;
        _subscribed.TapEvent += _tap;
        _subscribed.TapDownEvent += _tapDown;
        _subscribed.TapUpEvent += _tapUp;
    }

    protected override void OnDisable()
    {
        if (_subscribed is null)
            return;
        _subscribed.TapEvent -= _tap;
        _subscribed.TapDownEvent -= _tapDown;
        _subscribed.TapUpEvent -= _tapUp;
        _subscribed = null;
    }

    protected override void Start()
    {
        // Injection may have left this null; if the search finds none either, the tap handlers do
        // nothing.
        _blinkOutline ??= GetComponentInChildren<BlinkOutline>(includeInactive: true);
        _blinkOutline?.StartBlinking();
    }

    private void OnTapDown(Transform? t)
    {
        // A press on another transform, or on none, leaves this piece blinking.
        if (_blinkOutline is not null && t is not null && ReferenceEquals(t, _blinkOutline.Transform))
            _blinkOutline.StopBlinking();
    }

    private void OnTapUp(Transform? t)
    {
        if (_blinkOutline is not null && t is not null && ReferenceEquals(t, _blinkOutline.Transform))
            _blinkOutline.StartBlinking();
    }

    private void OnTap(Transform? t)
    {
    }
}
