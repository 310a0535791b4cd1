using Engine.Core;
using Engine.Signals;
using Engine.Storage;

namespace Halvex;

/// <summary>
/// The bookkeeping every level shares: the score resets when a level scene starts, a win credits the score to the
/// coin balance, and start, win and loss are reported to the level analytics. Lives on the project object.
/// </summary>
public sealed class GameManager : Component
{
    private SignalBus? _signalBus;
    private AnalyticsManager? _analyticsManager;
    private StorageManager? _storageManager;
    private GameConfig? _gameConfig;
    private int _runningLevel;

    public GameConfig? GameConfig => _gameConfig;

    /// <summary>The level number captured when the current level started.</summary>
    public int RunningLevel => _runningLevel;

    public void Construct(SignalBus signalBus, AnalyticsManager analyticsManager, StorageManager storageManager, GameConfig gameConfig)
    {
        _signalBus = signalBus;
        _analyticsManager = analyticsManager;
        _storageManager = storageManager;
        _gameConfig = gameConfig;
    }

    protected override void Awake()
    {
        Runtime.Clock.TargetFrameRate = 60;
        Runtime.Clock.TimeScale = 1f;
        _analyticsManager?.Initialize();
    }

    protected override void OnEnable()
    {
        if (_signalBus is null)
            return;
        _signalBus.Subscribe<LevelLoadSignal>(LevelLoaded);
        _signalBus.Subscribe<LevelStartSignal>(LevelStarted);
        _signalBus.Subscribe<LevelCompleteSignal>(LevelComplete);
        _signalBus.Subscribe<LevelFailSignal>(LevelFail);
    }

    protected override void OnDisable()
    {
        if (_signalBus is null)
            return;
        _signalBus.TryUnsubscribe<LevelLoadSignal>(LevelLoaded);
        _signalBus.TryUnsubscribe<LevelStartSignal>(LevelStarted);
        _signalBus.TryUnsubscribe<LevelCompleteSignal>(LevelComplete);
        _signalBus.TryUnsubscribe<LevelFailSignal>(LevelFail);
    }

    public void LevelLoaded(LevelLoadSignal signal)
    {
        Runtime.Log.Info("GameManager: Level Loaded");
        _storageManager?.ResetScore();
        _signalBus?.Fire(new CurrencyUpdateSignal());
    }

    public void LevelStarted(LevelStartSignal signal)
    {
        Runtime.Log.Info("GameManager: Level Started");
        _runningLevel = _storageManager?.CurrentLevel ?? _runningLevel;
        _analyticsManager?.LevelStarted(_runningLevel);
    }

    public void LevelComplete(LevelCompleteSignal signal)
    {
        Runtime.Log.Info("GameManager: Level Complete");
        // The score is paid once and stays as paid: later catches, or a second win signal, change nothing.
        if (_storageManager is { ScoreFrozen: false })
        {
            _storageManager.FreezeScore();
            _storageManager.Currency = Saturating.Add(_storageManager.Currency, _storageManager.CurrentScore);
        }

        _analyticsManager?.LevelComplete(_runningLevel);
    }

    // A bonus given on the win (blades still held, gems carried) arrives in the same frame; after it, nothing more.
    protected override void LateUpdate()
    {
        if (_storageManager is { ScoreFrozen: true })
            _storageManager.CloseScore();
    }

    public void LevelFail(LevelFailSignal signal)
    {
        Runtime.Log.Info("GameManager: Level Fail");
        _analyticsManager?.LevelFail(_runningLevel);
    }
}
