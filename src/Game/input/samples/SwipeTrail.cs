using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Rendering;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// Draws the cut line of a swipe: a short trail behind the held pointer, a little in front of the camera, that
/// flashes in <see cref="swipeColor"/> when a swipe is recognised and fades after the release.
/// </summary>
public sealed class SwipeTrail : Component
{
    private const int Capacity = 32;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    public LineRenderer? line;

    /// <summary>Distance from the camera at which the trail is drawn, world units.</summary>
    public float depth = 8f;

    /// <summary>Seconds a point of the trail lives.</summary>
    public float lifetime = 0.3f;

    public Color trailColor = Color.White;
    public Color swipeColor = new(1f, 0.77f, 0.24f);

    private readonly Vector3[] _points = new Vector3[Capacity];
    private readonly float[] _born = new float[Capacity];
    private readonly Vector3[] _drawn = new Vector3[Capacity];
    private int _count;
    private float _flashUntil;
    private Action<SwipeInputInstaller.SwipeGestureSignal>? _onSwipe;
    private Camera? _camera;

    /// <summary>Swipes seen, for the sample's readout.</summary>
    public int Swipes { get; private set; }

    public Engine.UI.Swipe LastDirection { get; private set; }

    protected override void Awake() => _onSwipe = OnSwipe;

    protected override void OnEnable()
    {
        if (_signalBus?.IsDeclared<SwipeInputInstaller.SwipeGestureSignal>() == true)
            _signalBus.Subscribe(_onSwipe!);
    }

    protected override void OnDisable()
    {
        if (_signalBus is { IsDisposed: false })
            _signalBus.TryUnsubscribe(_onSwipe!);
    }

    protected override void Update()
    {
        if (line is null)
            return;
        float now = Runtime.Clock.Time;
        var input = Runtime.Input;
        if (input.PointerHeld && (_camera ??= Camera.GetMain(Runtime)) is { } camera)
            Add(camera.ScreenToWorldPoint(new Vector3(input.PointerPosition, depth)), now);
        Expire(now);
        line.Enabled = _count >= 2;
        if (_count < 2)
            return;
        Array.Copy(_points, _drawn, _count);
        line.SetPositions(_drawn.AsSpan(0, _count));
        var color = now < _flashUntil ? swipeColor : trailColor;
        line.startColor = color with { A = 0.15f };
        line.endColor = color;
    }

    private void Add(Vector3 point, float now)
    {
        if (_count == Capacity)
            Shift(1);
        _points[_count] = point;
        _born[_count] = now;
        _count++;
    }

    private void Expire(float now)
    {
        int old = 0;
        while (old < _count && now - _born[old] > lifetime)
            old++;
        Shift(old);
    }

    private void Shift(int by)
    {
        if (by <= 0)
            return;
        Array.Copy(_points, by, _points, 0, _count - by);
        Array.Copy(_born, by, _born, 0, _count - by);
        _count -= by;
    }

    private void OnSwipe(SwipeInputInstaller.SwipeGestureSignal signal)
    {
        Swipes++;
        LastDirection = signal.SwipeDirection;
        _flashUntil = Runtime.Clock.Time + 0.35f;
    }
}
