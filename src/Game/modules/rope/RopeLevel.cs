using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Halvex;

namespace Halvex_Rope;

/// <summary>
/// Ends a rope level: won when every basket is full, lost as soon as some basket can no longer be filled because
/// too few balls of its colour are left (balls that fell out of the level, landed in the wrong basket, or expired).
/// Balls and crates that fall below <see cref="killDepth"/> are removed.
/// </summary>
public sealed class RopeLevel : Component
{
    public float killDepth = -12f;

    [Inject]
    private SignalBus _signalBus = null!;

    private readonly List<Receiver> _receivers = new();
    private readonly List<RopeBall> _balls = new();
    private readonly List<Engine.Physics.Rigidbody> _bodies = new();
    private bool _ended;

    public bool Ended => _ended;

    protected override void Start()
    {
        var scene = GameObject.Scene;
        scene?.FindObjectsOfType(_receivers);
        scene?.FindObjectsOfType(_balls);
        scene?.FindObjectsOfType(_bodies);
    }

    protected override void Update()
    {
        if (_ended || _receivers.Count == 0)
            return;
        foreach (var body in _bodies)
        {
            if (body.IsAlive() && !body.GameObject.IsDestroyPending && body.Transform.Position.Y < killDepth)
                Runtime.Destroy(body.GameObject);
        }

        bool all = true;
        foreach (var receiver in _receivers)
        {
            if (receiver.Filled)
                continue;
            all = false;
            int needed = receiver.FillChecker is BasketFillChecker checker ? checker.capacity - checker.Count : 1;
            int left = 0;
            foreach (var ball in _balls)
            {
                if (ball.IsAlive() && !ball.GameObject.IsDestroyPending && !ball.Received && ReferenceEquals(ball.ShootProperty, receiver.ShootProperty))
                    left++;
            }

            if (left < needed)
            {
                End(fail: true);
                return;
            }
        }

        if (all)
            End(fail: false);
    }

    private void End(bool fail)
    {
        _ended = true;
        if (fail)
            _signalBus.Fire(new LevelFailSignal());
        else
            _signalBus.Fire(new LevelCompleteSignal());
    }
}
