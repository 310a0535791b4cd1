using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweens;

namespace Halvex_Rope;

/// <summary>
/// Turns a swipe into a cut. While the finger is down, scissors wait at the swipe's start turned towards the
/// finger and a line follows it; when it lifts, an invisible knife (a trigger tagged "Finish") spans the swipe for
/// a quarter of a second and the scissors slide to its end. All points lie on the cutting plane z = 0.
/// The knife object's collider must reach from its origin one unit along its forward axis.
/// </summary>
public sealed class RopeCutDetector : Component
{
    public const float KNIFE_SECONDS = 0.25f;
    public const float VIEW_SECONDS = 0.15f;

    public Transform? detector;
    public Collider? knifeCollider;
    public LineRenderer? lineProjector;
    public Transform? scissorView;

    private Camera? _camera;
    private Vector3 _worldPos;
    private Vector3 _dragStartPoint;
    private Vector3 _dragPoint;
    private Vector3 _dragEndPoint;
    private Transform? _detectorTransform;

    public Vector3 DragStartPoint => _dragStartPoint;

    public Vector3 DragEndPoint => _dragEndPoint;

    protected override void Awake()
    {
        _camera = Camera.GetMain(Runtime);
        _detectorTransform = detector;
        if (knifeCollider is not null)
            knifeCollider.Enabled = false;
        if (lineProjector is not null)
            lineProjector.Enabled = false;
        scissorView?.GameObject.SetActive(false);
    }

    public void TurnOnKnife()
    {
        if (knifeCollider is not null)
            knifeCollider.Enabled = true;
    }

    public void TurnOffKnife()
    {
        if (knifeCollider is not null)
            knifeCollider.Enabled = false;
    }

    public void TurnOffView() => scissorView?.GameObject.SetActive(false);

    /// <summary>The pointer's point on the plane z = 0, seen through the main camera.</summary>
    public Vector3 GetCurrentPoint()
    {
        _camera ??= Camera.GetMain(Runtime);
        if (_camera is null)
            return _worldPos;
        var ray = _camera.ScreenPointToRay(Runtime.Input.PointerPosition);
        if (MathF.Abs(ray.Direction.Z) > 1e-6f)
        {
            float t = -ray.Origin.Z / ray.Direction.Z;
            var p = ray.Origin + ray.Direction * t;
            _worldPos = new Vector3(p.X, p.Y, 0f);
        }

        return _worldPos;
    }

    protected override void Update()
    {
        var input = Runtime.Input;

        // A press on a button (pause, settings, the win screen's) is not a cut: no scissors, no knife.
        if (input.PointerOverUI)
            return;
        var knife = _detectorTransform;
        if (input.GetMouseButtonDown(0))
        {
            _dragStartPoint = GetCurrentPoint();
            if (knife is not null)
                knife.Position = _dragStartPoint;
            if (scissorView is not null)
            {
                scissorView.DoKill();
                scissorView.Position = _dragStartPoint;
            }

            if (lineProjector is not null)
            {
                lineProjector.Enabled = true;
                lineProjector.PositionCount = 2;
                lineProjector.SetPosition(0, _dragStartPoint);
                lineProjector.SetPosition(1, _dragStartPoint);
            }

            if (knife is not null)
                knife.LocalScale = Vector3.Zero;
            CancelInvoke(nameof(TurnOffKnife));
            CancelInvoke(nameof(TurnOffView));
            TurnOffKnife();
            scissorView?.GameObject.SetActive(true);
        }

        if (input.GetMouseButton(0))
        {
            _dragPoint = GetCurrentPoint();
            var direction = Direction(_dragPoint - _dragStartPoint);
            if (scissorView is not null && knife is not null && direction != Vector3.Zero)
                scissorView.LookAt(knife.Position + direction, Vector3.UnitZ * -1f);
            lineProjector?.SetPosition(1, _dragPoint);
        }

        if (input.GetMouseButtonUp(0))
        {
            if (lineProjector is not null)
                lineProjector.Enabled = false;
            _dragEndPoint = GetCurrentPoint();
            var direction = Direction(_dragEndPoint - _dragStartPoint);
            float length = Vector3.Distance(_dragEndPoint, _dragStartPoint);
            if (knife is not null)
            {
                if (direction != Vector3.Zero)
                    knife.LookAt(knife.Position + direction, Vector3.UnitZ * -1f);
                knife.LocalScale = new Vector3(1f, 1f, length);
            }

            TurnOnKnife();
            scissorView?.DoMove(_dragEndPoint, VIEW_SECONDS);
            Invoke(nameof(TurnOffKnife), KNIFE_SECONDS);
            Invoke(nameof(TurnOffView), VIEW_SECONDS);
        }
    }

    private static Vector3 Direction(Vector3 delta) => delta.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(delta);
}
