using System.Numerics;
using Engine.Core;
using Engine.Haptics;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// Grab and drag: a press on an object of the selection layer grabs it; while held, the object follows the pointer
/// over the floor layer, keeping the offset at which it was grabbed and staying in its plane; the release lets it go.
/// With the floor layer "Nothing" the pointer is followed over the play plane itself (z = 0 for XY, y = 0 for XZ):
/// a plane ray cast instead of a collider every physics step has to carry.
/// Reads input whatever the level state. The object is placed directly; a kinematic body sweeps there in the next
/// physics step, so it pushes the balls it meets instead of jumping through them.
/// </summary>
public sealed class SelectorInput : IInitializable, ITickable, IDisposable
{
    public const float RayLength = 100f;

    [Inject(Id = SelectorInputInstaller.LayerType.Selection)]
    private LayerMask _selectionLayer = default;

    [Inject(Id = SelectorInputInstaller.LayerType.Floor)]
    private LayerMask _floorLayer = default;

    [Inject(Id = SelectorInputInstaller.PlaneID.Default)]
    private SelectorInputInstaller.FloorPlane _plane = default;

    private HapticsManager? _hapticsManager;
    private SignalBus? _signalBus;
    private Camera? _camera;
    private Transform? _selectedTransform;
    private Vector3 _offset;

    [Inject]
    private Engine.Runtime? _runtime = null;

    public event Action<Transform?>? TapDownEvent;
    public event Action<Transform?>? TapEvent;
    public event Action<Transform?>? TapUpEvent;

    public Transform? Selected => _selectedTransform;

    public Vector3 Offset => _offset;

    public SelectorInputInstaller.FloorPlane Plane => _plane;

    public void Construct(SignalBus signalBus, [Inject(Optional = true)] HapticsManager? hapticsManager)
    {
        _signalBus = signalBus;
        _hapticsManager = hapticsManager;
    }

    /// <summary>For use without a container (tools, tests).</summary>
    public void Configure(Engine.Runtime runtime, LayerMask selection, LayerMask floor, SelectorInputInstaller.FloorPlane plane)
    {
        _runtime = runtime;
        _selectionLayer = selection;
        _floorLayer = floor;
        _plane = plane;
    }

    public void Initialize()
    {
        if (_runtime is not null)
            _camera = Camera.GetMain(_runtime);
    }

    public void Tick()
    {
        if (_runtime is null)
            return;
        var input = _runtime.Input;
        if (input.GetMouseButtonDown(0))
            Grab(input.PointerPosition);
        if (input.GetMouseButton(0) && Drag(input.PointerPosition))
            return;
        if (input.GetMouseButtonUp(0))
            Release(input.PointerPosition);
    }

    public void Dispose()
    {
    }

    private void Grab(Vector2 pointer)
    {
        if (!Cast(pointer, _selectionLayer, out var hit))
            return;
        var target = hit.Transform;
        var offset = target.Position - hit.Point;
        if (_plane == SelectorInputInstaller.FloorPlane.XY)
            offset.Z = 0f;
        else
            offset.Y = 0f;
        _offset = offset;
        _selectedTransform = target;
        _hapticsManager?.PlayHaptic(HapticTypes.MediumImpact);
        TapDownEvent?.Invoke(_selectedTransform);
        FireGesture(GameGestureUI.GestureType.Cursor, pointer);
    }

    /// <returns>True when nothing is grabbed.</returns>
    private bool Drag(Vector2 pointer)
    {
        FireGesture(GameGestureUI.GestureType.Cursor, pointer);
        if (_selectedTransform is null)
            return true;
        if (_selectedTransform.GameObject.IsDestroyed)
        {
            _selectedTransform = null;
            return true;
        }

        if (!CastFloor(pointer, out var point))
            return false;
        var p = point + _offset;
        var current = _selectedTransform.Position;
        _selectedTransform.Position = _plane == SelectorInputInstaller.FloorPlane.XY
            ? new Vector3(p.X, p.Y, current.Z)
            : new Vector3(p.X, current.Y, p.Z);
        TapEvent?.Invoke(_selectedTransform);
        return false;
    }

    private void Release(Vector2 pointer)
    {
        FireGesture(GameGestureUI.GestureType.None, pointer);
        TapUpEvent?.Invoke(_selectedTransform);
        _selectedTransform = null;
        _hapticsManager?.PlayHaptic(HapticTypes.LightImpact);
    }

    private bool Cast(Vector2 pointer, LayerMask mask, out RaycastHit hit)
    {
        hit = default;
        return PointerRay(pointer, out var ray) && _runtime!.Physics.Raycast(ray, out hit, RayLength, mask.Value, QueryTriggerInteraction.Ignore);
    }

    private bool CastFloor(Vector2 pointer, out Vector3 point)
    {
        point = default;
        if (_floorLayer.Value != 0)
        {
            if (!Cast(pointer, _floorLayer, out var hit))
                return false;
            point = hit.Point;
            return true;
        }

        if (!PointerRay(pointer, out var ray))
            return false;
        bool xy = _plane == SelectorInputInstaller.FloorPlane.XY;
        float along = xy ? ray.Direction.Z : ray.Direction.Y;
        if (MathF.Abs(along) < 1e-6f)
            return false;
        float distance = -(xy ? ray.Origin.Z : ray.Origin.Y) / along;
        if (distance is < 0f or > RayLength)
            return false;
        point = ray.GetPoint(distance);
        return true;
    }

    private bool PointerRay(Vector2 pointer, out Ray ray)
    {
        ray = default;
        if (_runtime is null)
            return false;
        if (_camera is null || _camera.IsDestroyed || !_camera.Enabled)
            _camera = Camera.GetMain(_runtime);
        if (_camera is null)
            return false;
        ray = _camera.ScreenPointToRay(pointer);
        return true;
    }

    private void FireGesture(GameGestureUI.GestureType type, Vector2 pointer) =>
        _signalBus?.Fire(new GameGestureSignal { GestureType = type, ScreenPosition = new Vector3(pointer, 0f) });
}
