/*
 * Reacts to two tap signals through handlers that Awake builds once and keeps in fields, so
 * OnDisable hands the bus the same delegates that OnEnable subscribed.
 */
using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Engine.Tweens;

namespace Halvex;

/// <summary>
/// A listener of the tap inputs for their sample: the tapped object punches its scale, and the marker jumps to
/// where the tapped object stands.
/// </summary>
public sealed class TapMarker : Component
{
    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    public Transform? marker;

    public Vector3 markerOffset = new(0f, 0.9f, 0f);

    private Action<TapTransformInstaller.TapTransformSignal>? _onTap;
    private Action<TapPositionInstaller.TapPositionSignal>? _onPosition;

    protected override void Awake()
    {
        _onTap = s => s.TapTransform?.DoPunchScale(new Vector3(0.25f), 0.3f);
        _onPosition = s =>
        {
            if (marker is null)
                return;
            marker.GameObject.SetActive(true);
            // With the default offset, a tap signalled at (2, 0, 1) puts the marker at (2, 0.9,
            // 1).
            marker.Position = s.Position + markerOffset;
        };
    }

    protected override void OnEnable()
    {
        if (_signalBus is null)
            return;
        // Each signal is checked on its own, so where just one of the two is declared, that half
        // of the behaviour still works.
        if (_signalBus.IsDeclared<TapTransformInstaller.TapTransformSignal>())
            _signalBus.Subscribe(_onTap!);
        if (_signalBus.IsDeclared<TapPositionInstaller.TapPositionSignal>())
            _signalBus.Subscribe(_onPosition!);
    }

    protected override void OnDisable()
    {
        if (_signalBus is not { IsDisposed: false })
            return;
        _signalBus.TryUnsubscribe(_onTap!);
        _signalBus.TryUnsubscribe(_onPosition!);
    }
}
