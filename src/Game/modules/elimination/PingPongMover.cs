using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Physics;
using Engine.Signals;
using Halvex;

namespace Halvex_Elimination;

/// <summary>
/// A moving platform: slides its kinematic body back and forth by <see cref="offset"/>, easing at the ends, so what
/// stands on it rides along and a throw has to be timed. It sets off when the level starts, so the timing a level's
/// solution relies on counts from the first touch.
/// </summary>
public sealed class PingPongMover : Component
{
    public Vector3 offset = new(3f, 0f, 0f);

    /// <summary>Seconds for one way.</summary>
    public float duration = 2f;

    /// <summary>Where in its cycle it starts, 0 to 1.</summary>
    public float phase;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    private Vector3 _start;
    private Rigidbody? _body;
    private float _time;
    private bool _running;
    private Action? _onStart;

    protected override void Awake() => _onStart = () => _running = true;

    protected override void OnEnable() => _signalBus?.Subscribe<LevelStartSignal>(_onStart!);

    protected override void OnDisable()
    {
        if (_signalBus is { IsDisposed: false })
            _signalBus.TryUnsubscribe<LevelStartSignal>(_onStart!);
    }

    protected override void Start()
    {
        _start = Transform.Position;
        _body = GetComponent<Rigidbody>();
        _time = phase * 2f * duration;
    }

    protected override void FixedUpdate()
    {
        if (!_running || duration <= 0f)
            return;
        _time += Runtime.Clock.FixedDeltaTime;
        float cycle = _time / duration % 2f;
        float t = cycle <= 1f ? cycle : 2f - cycle;
        float eased = t * t * (3f - 2f * t);
        var target = _start + offset * eased;
        if (_body is not null)
            _body.MovePosition(target);
        else
            Transform.Position = target;
    }
}
