using Engine.Core;
using Engine.Injection;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// Turns a sorting level's catches into what the HUD and the win screen show: points for every right catch and
/// every full basket (paid out as coins on a win), the baskets filled out of all of them, and the share of all
/// basket space filled as the level's progress.
/// </summary>
public sealed class SortingScore : Component
{
    public int pointsPerCatch = 5;
    public int pointsPerBasket = 25;

    [Inject] private SignalBus _signalBus = null!;
    [Inject] private StorageManager _storageManager = null!;

    private readonly List<Receiver> _receivers = new();
    private readonly List<Shooter> _shooters = new();
    private int _caught;
    private int _capacity;

    public int Caught => _caught;

    public int Capacity => _capacity;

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
        _storageManager.CurrentEntity += 1;
        _storageManager.CurrentScore += pointsPerBasket;
    }
}
