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

    // One colour's balls while its baskets still need them: those lost before its stream first found its basket,
    // and those sorted into a wrong one after.
    private sealed class ColourTally
    {
        public bool Caught;
        public int LostEarly;
        public int Wrong;
        public bool Done;
    }

    /// <summary>
    /// Balls the player let go to waste: those of a colour fired and lost before its stream first reached its
    /// basket (the pieces were not set yet), and those sorted into a wrong basket while their own still needed
    /// them. A ball that bounces out of a stream already set up is the level's, not the player's, and a full
    /// colour's pipe may pour on at no one's loss.
    /// </summary>
    public int Wasted
    {
        get
        {
            int wasted = 0;
            foreach (var (colour, tally) in _tallies)
            {
                if (NeedsColour(colour))
                    wasted += tally.LostEarly + tally.Wrong;
            }

            return wasted;
        }
    }

    // Three stars while no more balls went to waste than half of what the baskets hold, two up to one and a half
    // times that: some levels' streams need a moment to find their basket whatever the player does.
    public LevelRating? RateWin()
    {
        if (_tallies.Count == 0 || _capacity == 0)
            return null;
        int wasted = Wasted;
        string line = wasted == 0 ? "NO BALL LOST" : wasted == 1 ? "1 BALL LOST" : wasted + " BALLS LOST";
        return new LevelRating(wasted * 2 <= _capacity ? 3 : wasted * 2 <= _capacity * 3 ? 2 : 1, line);
    }

    // Balls fired before their colour's first catch, until they land or are lost.
    private readonly HashSet<ShootEntity> _early = new();
    private Action<ShootEntity>? _onLost;

    private void OnFired(ShootEntity ball)
    {
        if (ball.Property is { } colour && !Tally(colour).Caught)
            _early.Add(ball);
        else
            _early.Remove(ball);
    }

    private void OnLost(ShootEntity ball)
    {
        if (_early.Remove(ball) && ball.Property is { } colour && Tally(colour) is { Done: false } tally)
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
        foreach (var shooter in _shooters)
        {
            shooter.Fired += _onFired;
            shooter.Lost += _onLost;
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
        // Before the first catch the ball is counted as lost when it goes.
        if (signal.ShootProperty is { } colour && Tally(colour) is { Caught: true, Done: false } tally)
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
        if (signal.ShootProperty is { } colour)
            Tally(colour).Caught = true;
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
