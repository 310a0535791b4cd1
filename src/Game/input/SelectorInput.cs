using System.Numerics;
using Engine.Core;
using Engine.Haptics;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// Grab and drag: a press on an object of the selection layer, or within a finger's reach of one (a share of the
/// screen width, <see cref="GrabReach"/>), grabs the nearest; while held, the object follows the pointer over the
/// floor layer, keeping the offset at which it was grabbed and staying in its plane; the release lets it go. With the
/// floor layer "Nothing" the pointer is followed over the play plane itself (z = 0 for XY, y = 0 for XZ): a plane ray
/// cast instead of a collider every physics step has to carry. A
/// dragged object stays inside what the camera sees and out of every <see cref="SelectorKeepOut"/> box, so it can
/// never be lost off screen or inside a basket. Reads input whatever the level state; presses that belong to the UI
/// are left alone. The object is placed directly; a kinematic body sweeps there in the next physics step, so it
/// pushes the balls it meets instead of jumping through them.
/// </summary>
public sealed class SelectorInput : IInitializable, ITickable, IDisposable
{
    public const float RayLength = 100f;

    /// <summary>How far from a piece a press still grabs it, as a share of the screen width: about a fingertip.</summary>
    public const float GrabReach = 0.05f;

    /// <summary>World units kept between a dragged piece and the edge of the view.</summary>
    public const float ScreenMargin = 0.15f;

    private const int ReachRings = 6;
    private const int ReachDirections = 16;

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
    private readonly List<SelectorKeepOut> _keepOuts = new();
    private readonly List<BoxCollider> _boxes = new();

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
        if (input.GetMouseButtonDown(0) && !PointerPress.IsOnControl(_runtime))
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
        if (!CastWithinReach(pointer, out var hit, out bool direct))
            return;
        var target = hit.Transform;
        // Grabbed from beside it, the piece keeps its distance from the finger instead of jumping under it.
        var grabPoint = !direct && CastFloor(pointer, out var floorPoint) ? floorPoint : hit.Point;
        var offset = target.Position - grabPoint;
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
        var wanted = _plane == SelectorInputInstaller.FloorPlane.XY
            ? new Vector3(p.X, p.Y, current.Z)
            : new Vector3(p.X, current.Y, p.Z);
        _selectedTransform.Position = current + Allowed(_selectedTransform, wanted - current);
        TapEvent?.Invoke(_selectedTransform);
        return false;
    }

    /// <summary>The press's own hit, else the piece nearest the press within <see cref="GrabReach"/>, on rings of rays around it.</summary>
    private bool CastWithinReach(Vector2 pointer, out RaycastHit hit, out bool direct)
    {
        direct = Cast(pointer, _selectionLayer, out hit);
        if (direct)
            return true;
        if (_runtime is null)
            return false;
        float reach = GrabReach * _runtime.ScreenWidth;
        for (int ring = 1; ring <= ReachRings; ring++)
        {
            float radius = reach * ring / ReachRings;
            for (int i = 0; i < ReachDirections; i++)
            {
                float angle = MathF.Tau * i / ReachDirections;
                if (Cast(pointer + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius, _selectionLayer, out hit))
                    return true;
            }
        }

        return false;
    }

    /// <summary>
    /// How much of <paramref name="delta"/> the piece may move: no further out of the view than it already is, and
    /// not into a keep-out box (sliding along it when only one axis is blocked).
    /// </summary>
    private Vector3 Allowed(Transform piece, Vector3 delta)
    {
        if (_runtime is null || !TryPieceBox(piece, out var min, out var max))
            return delta;
        int a = 0;
        int b = _plane == SelectorInputInstaller.FloorPlane.XY ? 1 : 2;
        if (TryViewRect(piece.Position, out var viewMin, out var viewMax))
        {
            delta = ClampAxis(delta, a, min, max, viewMin, viewMax);
            delta = ClampAxis(delta, b, min, max, viewMin, viewMax);
        }

        _keepOuts.Clear();
        piece.GameObject.Scene?.FindObjectsOfType(_keepOuts);
        foreach (var keepOut in _keepOuts)
        {
            var (kMin, kMax) = keepOut.WorldBox();
            // A piece authored inside a box is free to leave it.
            if (Overlaps(min, max, kMin, kMax, a, b))
                continue;
            if (!Overlaps(min + delta, max + delta, kMin, kMax, a, b))
                continue;
            var alongA = Only(delta, a);
            var alongB = Only(delta, b);
            if (!Overlaps(min + alongA, max + alongA, kMin, kMax, a, b))
                delta = alongA;
            else if (!Overlaps(min + alongB, max + alongB, kMin, kMax, a, b))
                delta = alongB;
            else
                delta = Vector3.Zero;
        }

        return delta;
    }

    private static Vector3 ClampAxis(Vector3 delta, int axis, Vector3 min, Vector3 max, Vector3 viewMin, Vector3 viewMax)
    {
        float lower = viewMin[axis] + ScreenMargin - min[axis];
        float upper = viewMax[axis] - ScreenMargin - max[axis];
        // Already past an edge (or wider than the view): it may come back, never go further.
        lower = MathF.Min(lower, 0f);
        upper = MathF.Max(upper, 0f);
        delta[axis] = Math.Clamp(delta[axis], lower, upper);
        return delta;
    }

    private static Vector3 Only(Vector3 v, int axis)
    {
        var r = Vector3.Zero;
        r[axis] = v[axis];
        return r;
    }

    private static bool Overlaps(Vector3 min, Vector3 max, Vector3 kMin, Vector3 kMax, int a, int b) =>
        min[a] < kMax[a] && max[a] > kMin[a] && min[b] < kMax[b] && max[b] > kMin[b];

    /// <summary>What the camera sees of the piece's plane, as the box between the screen corners' rays there.</summary>
    private bool TryViewRect(Vector3 onPlane, out Vector3 min, out Vector3 max)
    {
        min = max = default;
        if (_camera is null || _runtime is null)
            return false;
        var normal = _plane == SelectorInputInstaller.FloorPlane.XY ? Vector3.UnitZ : Vector3.UnitY;
        if (!OnPlane(_camera.ScreenPointToRay(Vector2.Zero), onPlane, normal, out var c0)
            || !OnPlane(_camera.ScreenPointToRay(new Vector2(_runtime.ScreenWidth, _runtime.ScreenHeight)), onPlane, normal, out var c1))
            return false;
        min = Vector3.Min(c0, c1);
        max = Vector3.Max(c0, c1);
        return true;
    }

    private static bool OnPlane(Engine.Core.Ray ray, Vector3 point, Vector3 normal, out Vector3 hit)
    {
        float d = Vector3.Dot(ray.Direction, normal);
        hit = default;
        if (MathF.Abs(d) < 1e-6f)
            return false;
        float t = Vector3.Dot(point - ray.Origin, normal) / d;
        if (t <= 0f)
            return false;
        hit = ray.Origin + ray.Direction * t;
        return true;
    }

    /// <summary>The world box around the piece's solid box colliders.</summary>
    private bool TryPieceBox(Transform piece, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        _boxes.Clear();
        piece.GameObject.GetComponentsInChildren(_boxes);
        bool any = false;
        foreach (var box in _boxes)
        {
            if (box.isTrigger || !box.Enabled)
                continue;
            var (bMin, bMax) = WorldBox(box.Transform, box.center, box.size);
            min = Vector3.Min(min, bMin);
            max = Vector3.Max(max, bMax);
            any = true;
        }

        return any;
    }

    /// <summary>An axis-aligned world box around a local box's eight corners.</summary>
    public static (Vector3 Min, Vector3 Max) WorldBox(Transform transform, Vector3 center, Vector3 size)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var half = size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var corner = center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = transform.TransformPoint(corner);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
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
