using System.Numerics;
using Engine.Core;
using Engine.Haptics;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// Grab-and-drag reported as signals, moving nothing itself: a press on a grabbable object, what lies under the
/// cursor on every held frame (an object or the floor), and the release. Holds are reported whether or not a press
/// grabbed anything, so a drag that starts on the floor still tells listeners where the cursor is.
/// </summary>
public sealed class TapDragInput : IInitializable, ITickable, IDisposable
{
    public enum CursorOver
    {
        Object = 0,
        Floor = 1,
    }

    [Inject(Id = TapDragInputInstaller.LayerType.Selection)]
    private LayerMask _selectionLayer = default;

    [Inject(Id = TapDragInputInstaller.LayerType.Object)]
    private LayerMask _objectLayer = default;

    [Inject(Optional = true)]
    private HapticsManager? _hapticsManager = null;

    [Inject]
    private SignalBus? _signalBus = null;

    private Camera? _camera;
    private bool _canTakeInput = true;
    private Transform? _tapTransform;

    [Inject]
    private Engine.Runtime? _runtime = null;

    // Delivered synchronously, so one instance serves every held frame without allocating.
    private readonly TapDragInputInstaller.DraggingTransformSignal _dragging = new();

    public bool CanTakeInput => _canTakeInput;

    /// <summary>The last grabbable object the ray hit.</summary>
    public Transform? TappedTransform => _tapTransform;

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
        if (_runtime is null)
            return;
        var input = _runtime.Input;
        if (input.GetMouseButtonDown(0))
        {
            if (_canTakeInput)
                Press(input.PointerPosition);
        }
        else if (input.GetMouseButton(0))
        {
            Hold(input.PointerPosition);
        }
        else if (input.GetMouseButtonUp(0))
        {
            _signalBus?.Fire(new TapDragInputInstaller.DragEndSignal());
        }
    }

    private void Press(Vector2 pointer)
    {
        if (!PointerRay.Cast(_runtime, ref _camera, pointer, _selectionLayer, out var hit))
            return;
        if (!_objectLayer.Contains(hit.GameObject.Layer))
            return;
        _tapTransform = hit.Transform;
        _hapticsManager?.PlayHaptic(HapticTypes.MediumImpact);
        _signalBus?.Fire(new TapDragInputInstaller.TapTransformSignal { TapTransform = _tapTransform, TapPosition = hit.Point });
    }

    private void Hold(Vector2 pointer)
    {
        if (!PointerRay.Cast(_runtime, ref _camera, pointer, _selectionLayer, out var hit))
            return;
        if (_objectLayer.Contains(hit.GameObject.Layer))
        {
            _tapTransform = hit.Transform;
            _dragging.CursorOver = CursorOver.Object;
            _dragging.DraggingTransform = _tapTransform;
        }
        else
        {
            _dragging.CursorOver = CursorOver.Floor;
            _dragging.DraggingTransform = hit.Transform;
        }

        _dragging.DragPosition = hit.Point;
        _signalBus?.Fire(_dragging);
    }
}
