using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Halvex;

namespace Halvex_Rope;

/// <summary>
/// Ends a rope level: won when every basket is full, lost as soon as some basket can no longer be filled because
/// too few balls of its colour are left (balls that fell out of the level, landed in the wrong basket, or expired).
/// Balls and crates that fall below <see cref="killDepth"/> are removed. Every rope level carries it, so it also
/// rates the win: swipes that cut something, against the fewest the authored solution needs.
/// </summary>
public sealed class RopeLevel : Component, ILevelReport
{
    public float killDepth = -12f;

    [Inject]
    private SignalBus _signalBus = null!;

    private readonly List<Receiver> _receivers = new();
    private readonly List<RopeBall> _balls = new();
    private readonly List<Engine.Physics.Rigidbody> _bodies = new();
    private bool _ended;
    private int _cuts;
    private bool _strokeCut;
    private Action<RopeSignals.RopeCutSignal>? _onCut;

    public bool Ended => _ended;

    /// <summary>Swipes that cut at least one rope: one swipe through two ropes is one cut.</summary>
    public int Cuts => _cuts;

    public LevelRating? RateWin()
    {
        int par = LevelReports.SolutionMoves(Runtime);
        if (par == 0 || _cuts == 0)
            return null;
        string cuts = _cuts == 1 ? "1 CUT" : _cuts + " CUTS";
        return LevelRating.OverPar(_cuts, par, _cuts <= par ? "PERFECT: " + cuts : cuts + ", " + par + " WOULD DO");
    }

    public string? FailLine => _receivers.Count > 0 && _ended ? "A BALL CAN'T REACH ITS BASKET" : null;

    protected override void Awake() => _onCut = OnCut;

    protected override void OnEnable() => _signalBus?.Subscribe(_onCut!);

    protected override void OnDisable() => _signalBus?.TryUnsubscribe(_onCut!);

    private void OnCut(RopeSignals.RopeCutSignal signal)
    {
        if (_strokeCut)
            return;
        _strokeCut = true;
        _cuts++;
    }

    protected override void Start()
    {
        var scene = GameObject.Scene;
        scene?.FindObjectsOfType(_receivers);
        scene?.FindObjectsOfType(_balls);
        scene?.FindObjectsOfType(_bodies);
    }

    protected override void Update()
    {
        // A new press is a new swipe; cuts need the finger to move, so none lands in the frame it goes down.
        if (Runtime.Input.GetMouseButtonDown(0))
            _strokeCut = false;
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
