/*
 * Polls for a press on every tick and turns a hit into a stored position and a signal. Tick casts
 * a ray from the pointer against the selection mask, and a press that hits nothing ends there
 * without haptic or signal. The flag Tick checks first starts false and is set by
 * StartTakingInput, which Initialize subscribes to the level signals and Dispose unsubscribes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Haptics;
using Engine.Injection;
using Engine.Rendering;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// Records, and announces in <see cref="TapPositionInstaller.TapPositionSignal"/>, where the tapped object stands.
/// Takes taps only from the first level start on, and keeps taking them after the level ends.
/// </summary>
public sealed class TapPosition : IInitializable, ITickable, IDisposable
{
    private readonly LayerMask selectionLayer;

    [Inject(Optional = true)]
    private HapticsManager? _hapticsManager = null;

    [Inject]
    private SignalBus? _signalBus = null;

    private Camera? _camera;
    private bool _canTakeInput;
    /// <summary>
    /// Stays at the zero vector until the first hit; a later miss keeps the previous position.
    /// </summary>
    private Vector3 _touchPoint;

    [Inject]
    private Engine.Runtime? _runtime = null;

    public TapPosition(LayerMask selectionLayer) => this.selectionLayer = selectionLayer;

    public Vector3 TouchPoint => _touchPoint;

    public void Initialize()
    {
        if (_runtime is not null)
            _camera = Camera.GetMain(_runtime);
        LevelInputSignals.Subscribe(_signalBus, StartTakingInput, stop: null);
    }

    public void Dispose() => LevelInputSignals.Unsubscribe(_signalBus, StartTakingInput, stop: null);

    public void StartTakingInput() => _canTakeInput = true;

    public void Tick()
    {
        if (!_canTakeInput || _runtime is null || !_runtime.Input.GetMouseButtonDown(0))
            return;
        if (!PointerRay.Cast(_runtime, ref _camera, _runtime.Input.PointerPosition, selectionLayer, out var hit))
            return;
        // Stored before the signal fires, so a listener that reads TouchPoint gets the same value
        // the signal carries.
        _touchPoint = hit.Transform.Position;
        _hapticsManager?.PlayHaptic(HapticTypes.MediumImpact);
        _signalBus?.Fire(new TapPositionInstaller.TapPositionSignal { Position = _touchPoint });
    }
}
