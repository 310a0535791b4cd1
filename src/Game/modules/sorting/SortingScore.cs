using Engine.Core;
using Engine.Injection;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// Turns a sorting level's catches into what the HUD and the win screen show: points for every right catch and
/// every full basket (paid out as coins on a win), the baskets filled out of all of them, and the share of all
/// basket space filled as the level's progress. A win earns its stars by the balls that went to waste on the way
/// (missed every basket, or hit a wrong one) against all the baskets hold.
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

    // One colour's balls: fired, caught, and those lost by the time its baskets were full (later ones matter no more).
    private sealed class ColourTally
    {
        public int Fired;
        public int Caught;
        public int? LostWhenDone;
    }

    /// <summary>
    /// Balls lost while their colour still had a basket to fill: fired, yet neither caught nor still on their way.
    /// Once a colour's baskets are full its pipe may pour on; those balls are no one's loss.
    /// </summary>
    public int Wasted
    {
        get
        {
            int wasted = 0;
            foreach (var (colour, tally) in _tallies)
                wasted += tally.LostWhenDone ?? Lost(colour, tally);
            return wasted;
        }
    }

    private int Lost(ShootProperty colour, ColourTally tally)
    {
        // Parked balls are inactive: the active ones not yet caught are still in the air.
        int flying = 0;
        foreach (var ball in Runtime.FindObjectsOfType<ShootEntity>())
        {
            if (!ball.Received && !ball.IsDestroyPending && ReferenceEquals(ball.Property, colour))
                flying++;
        }

        return Math.Max(0, tally.Fired - tally.Caught - flying);
    }

    // Three stars while no more balls were lost than half the baskets hold, two up to one and a half times that:
    // a fast stream always spills a few, so only a loose play costs a star.
    public LevelRating? RateWin()
    {
        if (_tallies.Count == 0 || _capacity == 0)
            return null;
        int wasted = Wasted;
        string line = wasted == 0 ? "NO BALL LOST" : wasted == 1 ? "1 BALL LOST" : wasted + " BALLS LOST";
        return new LevelRating(wasted * 2 <= _capacity ? 3 : wasted * 2 <= _capacity * 3 ? 2 : 1, line);
    }

    private void OnFired(ShootEntity ball)
    {
        if (ball.Property is { } colour)
            Tally(colour).Fired++;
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
    }

    protected override void OnDisable()
    {
        _signalBus.TryUnsubscribe<GameSignals.CorrectReceiveSignal>(OnCorrectReceive);
        _signalBus.TryUnsubscribe<GameSignals.ReceiverFilledSignal>(OnReceiverFilled);
    }

    protected override void Start()
    {
        _receivers.Clear();
        GameObject.Scene?.FindObjectsOfType(_receivers);
        _shooters.Clear();
        GameObject.Scene?.FindObjectsOfType(_shooters);
        _onFired ??= OnFired;
        foreach (var shooter in _shooters)
            shooter.Fired += _onFired;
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
        if (signal.ShootProperty is { } colour)
            Tally(colour).Caught++;
        _storageManager.CurrentScore += pointsPerCatch;
        if (_capacity > 0)
            _signalBus.Fire(new ProgressUpdateSignal { Progress = Math.Clamp(_caught / (float)_capacity, 0f, 1f) });
    }

    private void OnReceiverFilled(GameSignals.ReceiverFilledSignal signal)
    {
        if (signal.ShootProperty is { } colour && AllFilled(colour))
        {
            var tally = Tally(colour);
            tally.LostWhenDone ??= Lost(colour, tally);
        }

        _storageManager.CurrentEntity += 1;
        _storageManager.CurrentScore += pointsPerBasket;
    }
}
