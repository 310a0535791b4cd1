/*
 * Casts a ray from the pointer against the selection mask on the tick the button goes down, then
 * stores the hit transform and fires it in a signal. Initialize subscribes the two methods that
 * switch the input flag on and off with the level, and Dispose unsubscribes them.
 */
using Engine.Core;
using Engine.Haptics;
using Engine.Injection;
using Engine.Rendering;
using Engine.Signals;

namespace Halvex;

/// <summary>Reports the object under each press, once per press; holding does not repeat it.</summary>
public sealed class TapTransform : IInitializable, ITickable, IDisposable
{
    [Inject]
    private LayerMask _selectionLayer = default;

    [Inject(Optional = true)]
    private HapticsManager? _hapticsManager = null;

    [Inject]
    private SignalBus? _signalBus = null;

    private Camera? _camera;
    /// <summary>
    /// True from construction, so presses count before any level start is signalled; a stop blocks
    /// them until the next start.
    /// </summary>
    private bool _canTakeInput = true;
    /// <summary>
    /// Null until the first hit. Neither a miss, a release nor a stop clears it.
    /// </summary>
    private Transform? _tapTransform;

    [Inject]
    private Engine.Runtime? _runtime = null;

    public Transform? Tapped => _tapTransform;

    public void Initialize()
    {
        if (_runtime is not null)
            _camera = Camera.GetMain(_runtime);
        LevelInputSignals.Subscribe(_signalBus, StartTakingInput, StopTakingInput);
    }

    public void Dispose() => LevelInputSignals.Unsubscribe(_signalBus, StartTakingInput, StopTakingInput);

    public void StartTakingInput() => _canTakeInput = true;

    public void StopTakingInput() => _canTakeInput = false;

    public void Tick()
    {
        if (!_canTakeInput || _runtime is null || !_runtime.Input.GetMouseButtonDown(0))
            return;
        if (!PointerRay.Cast(_runtime, ref _camera, _runtime.Input.PointerPosition, _selectionLayer, out var hit))
            return;
        _tapTransform = hit.Transform;
        _hapticsManager?.PlayHaptic(HapticTypes.MediumImpact);
        _signalBus?.Fire(new TapTransformInstaller.TapTransformSignal { TapTransform = _tapTransform });
    }
}
