using Engine.Core;
using Engine.Injection;
using Engine.Input;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// The level state of a level scene. It announces the level when the scene starts and then follows the
/// level-flow signals: whichever of start, complete and fail arrived last is the state, and no transition is refused.
/// </summary>
public class LevelManagerBase : Component
{
    [Inject]
    private SignalBus? _signalBus = null;

    [Inject]
    private StorageManager? _storageManager = null;

    /// <summary>The level starts at once instead of waiting for the first touch.</summary>
    public bool autoStart;

    private GameState m_gameState;

    public GameState GameState => m_gameState;

    protected StorageManager? Storage => _storageManager;

    protected override void Start() => LevelLoad();

    protected override void OnEnable()
    {
        if (_signalBus is null)
            return;
        _signalBus.Subscribe<LevelStartSignal>(LevelStart);
        _signalBus.Subscribe<LevelCompleteSignal>(LevelComplete);
        _signalBus.Subscribe<LevelFailSignal>(LevelFail);
    }

    protected override void OnDisable()
    {
        if (_signalBus is null)
            return;
        _signalBus.TryUnsubscribe<LevelStartSignal>(LevelStart);
        _signalBus.TryUnsubscribe<LevelCompleteSignal>(LevelComplete);
        _signalBus.TryUnsubscribe<LevelFailSignal>(LevelFail);
    }

    public virtual void LevelLoad()
    {
        m_gameState = GameState.WaitingToStart;
        _signalBus?.Fire(new LevelLoadSignal());
    }

    public virtual void LevelStart() => m_gameState = GameState.Running;

    public virtual void LevelComplete() => m_gameState = GameState.Complete;

    public virtual void LevelFail() => m_gameState = GameState.Fail;

    public virtual void Debug_LoadNextLevel() => _signalBus?.Fire(new LevelLoadNextSignal());

    protected override void Update()
    {
        if (Runtime.Input.GetKeyDown(Key.E))
            Debug_LoadNextLevel();
    }
}
