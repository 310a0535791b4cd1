using Engine.Core;
using Engine.Injection;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// Turns filled baskets into progress. Sequential: one shooter at a time in list order, the next starting when any
/// basket fills. Parallel: all at once, each filled basket stopping the shooters of its colour. The level is
/// complete when as many baskets have filled as there are shooters.
/// </summary>
public sealed class ShooterController : Component
{
    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    public bool sequential = true;
    public List<Shooter> shooters = new();

    [Serialized]
    private Shooter? _currentShooter;

    [Serialized]
    private int _currentIndex;

    private Action<GameSignals.ReceiverFilledSignal>? _filled;
    private Action? _start;
    private Action? _end;

    public Shooter? CurrentShooter => _currentShooter;

    /// <summary>Sequential: index of the firing shooter. Parallel: baskets filled so far.</summary>
    public int CurrentIndex => _currentIndex;

    protected override void Awake()
    {
        _filled = ReceiverFilled;
        _start = StartShooting;
        _end = EndShooting;
    }

    protected override void OnEnable()
    {
        if (_signalBus is null)
            return;
        _signalBus.Subscribe<LevelStartSignal>(_start!);
        _signalBus.Subscribe<LevelCompleteSignal>(_end!);
        _signalBus.Subscribe<LevelFailSignal>(_end!);
        _signalBus.Subscribe(_filled!);
    }

    protected override void OnDisable()
    {
        if (_signalBus is null)
            return;
        _signalBus.TryUnsubscribe<LevelStartSignal>(_start!);
        _signalBus.TryUnsubscribe<LevelCompleteSignal>(_end!);
        _signalBus.TryUnsubscribe<LevelFailSignal>(_end!);
        _signalBus.TryUnsubscribe(_filled!);
    }

    public void StartShooting()
    {
        if (sequential)
        {
            if (shooters.Count == 0)
            {
                Runtime.Log.Warning($"ShooterController on '{GameObject.HierarchyPath}' has no shooters to start.");
                return;
            }

            _currentShooter = shooters[0];
            _currentShooter?.EnableShooting();
            return;
        }

        foreach (var shooter in shooters)
            shooter?.EnableShooting();
    }

    public void EndShooting()
    {
        if (sequential && _currentShooter is not null)
            _currentShooter.DisableShooting();
    }

    public void ReceiverFilled(GameSignals.ReceiverFilledSignal signal)
    {
        if (sequential)
        {
            _currentShooter?.DisableShooting();
            _currentIndex++;
            if (_currentIndex < shooters.Count)
            {
                _currentShooter = shooters[_currentIndex];
                _currentShooter?.EnableShooting();
            }
            else
            {
                _signalBus?.Fire(new LevelCompleteSignal());
            }

            return;
        }

        var property = signal.Receiver?.ShootProperty ?? signal.ShootProperty;
        foreach (var shooter in shooters)
        {
            if (shooter is not null && ReferenceEquals(shooter.ShootProperty, property))
                shooter.DisableShooting();
        }

        _currentIndex++;
        if (_currentIndex >= shooters.Count)
            _signalBus?.Fire(new LevelCompleteSignal());
    }

    /// <summary>Authoring: every shooter on this object and its active descendants, in hierarchy order.</summary>
    public void ReloadShooters()
    {
        shooters = GameObject.GetComponentsInChildren<Shooter>(includeInactive: false).ToList();
    }
}
