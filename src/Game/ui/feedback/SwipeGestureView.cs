/*
 * Ties one handler to both end-of-level signals only while the component is enabled, so a signal
 * added in OnEnable needs its match in OnDisable.
 */
using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Engine.UI;

namespace Halvex;

/// <summary>Hides a swipe hint at once when the level ends, won or lost.</summary>
public sealed class SwipeGestureView : Component
{
    [Inject]
    private SignalBus? _signalBus = null;

    public UIView? gestureView;

    /// <summary>
    /// A view assigned beforehand wins; otherwise the one on this object is taken, and with
    /// neither, TurnOffGesture does nothing.
    /// </summary>
    protected override void Awake() => gestureView ??= GetComponent<UIView>();

    protected override void OnEnable()
    {
        if (_signalBus is null)
            return;
        _signalBus.Subscribe<LevelCompleteSignal>(TurnOffGesture);
        _signalBus.Subscribe<LevelFailSignal>(TurnOffGesture);
    }

    protected override void OnDisable()
    {
        if (_signalBus is null)
            return;
        _signalBus.TryUnsubscribe<LevelCompleteSignal>(TurnOffGesture);
        _signalBus.TryUnsubscribe<LevelFailSignal>(TurnOffGesture);
    }

    public void TurnOffGesture() => gestureView?.Hide(instantAction: true);
}
