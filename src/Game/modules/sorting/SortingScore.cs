using Engine.Core;
using Engine.Injection;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// Turns a sorting level's catches into what the HUD and the win screen show: points for every right catch and
/// every full basket (paid out as coins on a win), the baskets filled out of all of them, and the share of all
/// basket space filled as the level's progress. A win earns its stars by the balls the player let go to waste
/// (<see cref="Wasted"/>) against all the baskets hold.
/// </summary>
public sealed class SortingScore : Component, ILevelReport
{
    public int pointsPerCatch = 5;
    public int pointsPerBasket = 25;

    [Inject] private SignalBus _signalBus = null!;
    [Inject] private StorageManager _storageManager = null!;

    private readonly List<Receiver> _receivers = new();
    private readonly List<Shooter> _shooters = new();
    private int _caught;
    private int _capacity;
    private readonly Dictionary<ShootProperty, ColourTally> _tallies = new();
    private Action<ShootEntity>? _onFired;

    public int Caught => _caught;

    public int Capacity => _capacity;

    // One colour's balls while its baskets still need them. The colour is set up from the moment the first ball
    // that reached its basket was fired: balls fired before that and lost are the player's, as are wrong catches.
    private sealed class ColourTally
    {
        public float? SetUpAt;
        public readonly List<float> LostBeforeSetUpKnown = new(RecentLosses);
        public int LostEarly;
        public int Wrong;
        public bool Done;
    }

    /// <summary>
    /// Balls the player let go to waste: those of a colour lost that were fired before the pieces were set for it
    /// (before the first ball that reached its basket left the pipe), and those sorted into a wrong basket while
    /// their own still needed them. A ball that bounces out of a stream already set up is the level's, not the
    /// player's, and a full colour's pipe may pour on at no one's loss.
    /// </summary>
    public int Wasted
    {
        get
        {
            int wasted = 0;
            foreach (var (colour, tally) in _tallies)
            {
                if (NeedsColour(colour))
                    wasted += tally.LostEarly + tally.LostBeforeSetUpKnown.Count + tally.Wrong;
            }

            return wasted;
        }
    }

    // Three stars while no more balls went to waste than three tenths of what the baskets hold, two up to as many.
    public LevelRating? RateWin()
    {
        if (_tallies.Count == 0 || _capacity == 0)
            return null;
        int wasted = Wasted;
        string line = wasted == 0 ? "NO BALL LOST" : wasted == 1 ? "1 BALL LOST" : wasted + " BALLS LOST";
        return new LevelRating(wasted * 10 <= _capacity * 3 ? 3 : wasted <= _capacity ? 2 : 1, line);
    }

    private const int RecentLosses = 32;

    // When each ball left its pipe (its last shot, for a pooled ball).
    private readonly Dictionary<ShootEntity, float> _firedAt = new();
    private Action<ShootEntity>? _onLost;
    private Action<ShootEntity>? _onCaught;

    private void OnFired(ShootEntity ball) => _firedAt[ball] = Runtime.Clock.Time;

    private void OnCaught(ShootEntity ball)
    {
        if (ball.Property is not { } colour || Tally(colour) is not { SetUpAt: null } tally || !_firedAt.TryGetValue(ball, out float firedAt))
            return;
        tally.SetUpAt = firedAt;
        foreach (float lostFiredAt in tally.LostBeforeSetUpKnown)
        {
            if (lostFiredAt < firedAt)
                tally.LostEarly++;
        }

        tally.LostBeforeSetUpKnown.Clear();
    }

    private void OnLost(ShootEntity ball)
    {
        if (ball.Property is not { } colour || Tally(colour) is not { Done: false } tally || !_firedAt.TryGetValue(ball, out float firedAt))
            return;
        if (tally.SetUpAt is not { } setUpAt)
        {
            // A pipe pouring into nothing loses a ball every few tenths of a second for as long as the player waits:
            // only the latest losses keep their time. An older one left its pipe long before any ball still in the
            // air, so it counts as fired before the set-up whenever that comes.
            if (tally.LostBeforeSetUpKnown.Count == RecentLosses)
            {
                tally.LostBeforeSetUpKnown.RemoveAt(0);
                tally.LostEarly++;
            }

            tally.LostBeforeSetUpKnown.Add(firedAt);
        }
        else if (firedAt < setUpAt)
            tally.LostEarly++;
    }

    private ColourTally Tally(ShootProperty colour)
    {
        if (!_tallies.TryGetValue(colour, out var tally))
            _tallies[colour] = tally = new ColourTally();
        return tally;
    }

    protected override void OnEnable()
    {
        _signalBus.Subscribe<GameSignals.CorrectReceiveSignal>(OnCorrectReceive);
        _signalBus.Subscribe<GameSignals.ReceiverFilledSignal>(OnReceiverFilled);
        _signalBus.Subscribe<GameSignals.WrongReceiveSignal>(OnWrongReceive);
    }

    protected override void OnDisable()
    {
        _signalBus.TryUnsubscribe<GameSignals.CorrectReceiveSignal>(OnCorrectReceive);
        _signalBus.TryUnsubscribe<GameSignals.ReceiverFilledSignal>(OnReceiverFilled);
        _signalBus.TryUnsubscribe<GameSignals.WrongReceiveSignal>(OnWrongReceive);
    }

    protected override void Start()
    {
        _receivers.Clear();
        GameObject.Scene?.FindObjectsOfType(_receivers);
        _shooters.Clear();
        GameObject.Scene?.FindObjectsOfType(_shooters);
        _onFired ??= OnFired;
        _onLost ??= OnLost;
        _onCaught ??= OnCaught;
        foreach (var shooter in _shooters)
        {
            shooter.Fired += _onFired;
            shooter.Lost += _onLost;
            shooter.Caught += _onCaught;
        }
        // A decoy basket no pipe fires its colour into is never part of the goal: count only the ones that can fill.
        int goals = 0;
        _capacity = 0;
        foreach (var receiver in _receivers)
        {
            if (!CanBeFilled(receiver))
                continue;
            goals++;
            _capacity += receiver.FillChecker is BasketFillChecker basket ? Math.Max(0, basket.capacity) : 0;
        }

        // The level completes after as many full baskets as it has pipes.
        if (_shooters.Count > 0)
            goals = Math.Min(goals, _shooters.Count);
        _caught = 0;
        _storageManager.TotalEntities = goals;
        _storageManager.CurrentEntity = 0;
    }

    private void OnWrongReceive(GameSignals.WrongReceiveSignal signal)
    {
        // Before the colour is set up the ball is counted as lost when it goes.
        if (signal.ShootProperty is { } colour && Tally(colour) is { SetUpAt: not null, Done: false } tally)
            tally.Wrong++;
    }

    // A colour no basket that can fill takes (a pipe over a decoy) is no part of the goal.
    private bool NeedsColour(ShootProperty colour)
    {
        foreach (var receiver in _receivers)
        {
            if (ReferenceEquals(receiver.ShootProperty, colour) && CanBeFilled(receiver))
                return true;
        }

        return false;
    }

    private bool AllFilled(ShootProperty colour)
    {
        foreach (var receiver in _receivers)
        {
            if (ReferenceEquals(receiver.ShootProperty, colour) && !receiver.Filled && CanBeFilled(receiver))
                return false;
        }

        return true;
    }

    private bool CanBeFilled(Receiver receiver)
    {
        if (_shooters.Count == 0 || receiver.ShootProperty is null)
            return true;
        foreach (var shooter in _shooters)
        {
            if (ReferenceEquals(shooter.ShootProperty, receiver.ShootProperty))
                return true;
        }

        return false;
    }

    private void OnCorrectReceive(GameSignals.CorrectReceiveSignal signal)
    {
        _caught++;
        _storageManager.CurrentScore += pointsPerCatch;
        if (_capacity > 0)
            _signalBus.Fire(new ProgressUpdateSignal { Progress = Math.Clamp(_caught / (float)_capacity, 0f, 1f) });
    }

    private void OnReceiverFilled(GameSignals.ReceiverFilledSignal signal)
    {
        if (signal.ShootProperty is { } colour && AllFilled(colour))
            Tally(colour).Done = true;

        _storageManager.CurrentEntity += 1;
        _storageManager.CurrentScore += pointsPerBasket;
    }
}
