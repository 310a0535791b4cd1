using System.Collections;
using System.Numerics;
using Corvane.Framework;
using Engine.Core;
using Engine.Injection;
using Engine.Input;
using Engine.Scenes;
using Engine.Signals;
using Engine.Storage;

namespace Halvex;

/// <summary>
/// The one level manager of a level scene. On creation it makes sure the framework services exist and starts
/// waiting for the first touch; when the scene starts it announces the level, brings in the "UI" scene and resets
/// the level's counters. It handles the next-level request when levels are not loaded by number, and the
/// same-level request always. Debug keys: E fires the next-level request, R reloads the level.
/// </summary>
public class LevelManager : LevelManagerBase
{
    public const string UISceneName = "UI";
    public const string MainSceneName = "Main";

    [Inject]
    private GameConfig? _gameConfig = null;

    [Inject]
    private SignalBus? _signalBus = null;

    [Inject]
    private StorageManager? _storageManager = null;

    /// <summary>Copied when no bootstrap is running yet, i.e. when this level scene is the first scene opened.</summary>
    public GameObject? gameInitializerTemplate;

    private bool _levelStarted;

    /// <summary>True once the first touch started the level.</summary>
    public bool LevelStartedByTouch => _levelStarted;

    protected override void Awake()
    {
        if (Runtime.FindObjectOfType<GameInitializer>() is null && gameInitializerTemplate.IsAlive())
            Runtime.Instantiate(gameInitializerTemplate!);
        // Asked for while the level scene is being activated, the "UI" scene is built and activated in the same
        // pass: the level never shows (or takes a touch) without its screens. From the start hook it came a frame
        // later, behind the UI's build time, with the bare level on screen.
        if (_gameConfig is { visualSettings.loadUI: true })
        {
            if (Runtime.Scenes.IsSceneLoaded(UISceneName))
                Runtime.Scenes.UnloadSceneAsync(UISceneName);
            Runtime.Scenes.LoadSceneAsync(UISceneName, LoadSceneMode.Additive);
        }

        StartRoutine(WaitForFirstInput());
    }

    protected override void Start()
    {
        LevelLoad();

        if (autoStart)
            Sim_LevelStart();
        if (_storageManager is not null)
            _storageManager.CurrentEntity = 0;
        _signalBus?.Fire(new CurrencyUpdateSignal());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_signalBus is null)
            return;
        _signalBus.Subscribe<LevelLoadNextSignal>(LoadNext);
        _signalBus.Subscribe<LevelLoadSameSignal>(LoadSame);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_signalBus is null)
            return;
        _signalBus.TryUnsubscribe<LevelLoadNextSignal>(LoadNext);
        _signalBus.TryUnsubscribe<LevelLoadSameSignal>(LoadSame);
    }

    protected override void Update()
    {
        if (Runtime.Input.GetKeyDown(Key.E))
            Debug_LoadNextLevel();
        if (Runtime.Input.GetKeyDown(Key.R))
            LoadSame();
    }

    /// <summary>Next level when levels are not loaded by number: the stored level rises by one and "Main" loads again.</summary>
    public void LoadNext()
    {
        if (_gameConfig is null || _gameConfig.gameSettings.loadLevelsAutomatically)
            return;
        if (_storageManager is not null)
            _storageManager.CurrentLevel = Saturating.Add(_storageManager.CurrentLevel, 1);
        Runtime.Scenes.LoadScene(MainSceneName, LoadSceneMode.Single);
    }

    /// <summary>Reloads the active level scene; the stored level stays. Also called by the restart button.</summary>
    public void LoadSame()
    {
        Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveSceneName, LoadSceneMode.Single);
        if (_gameConfig is { visualSettings.loadUI: true } && !Runtime.Scenes.IsSceneLoaded(UISceneName))
            Runtime.Scenes.LoadSceneAsync(UISceneName, LoadSceneMode.Additive);
    }

    public void Sim_LevelStart() => _signalBus?.Fire(new LevelStartSignal());

    public void Sim_LevelComplete() => _signalBus?.Fire(new LevelCompleteSignal());

    public void Sim_LevelFail() => _signalBus?.Fire(new LevelFailSignal());

    public void Sim_LoadNextLevel() => _signalBus?.Fire(new LevelLoadNextSignal());

    public void Sim_IncreaseScore(int increment)
    {
        if (_storageManager is not null)
            _storageManager.CurrentScore += increment;
    }

    public void Sim_PopupScore(Vector3 worldPos) =>
        _signalBus?.Fire(new GamePopupSignal { WorldPosition = worldPos, Message = "+1", TextColor = Vector4.One });

    public void Sim_PopupAddCurrency(Vector3 worldPos) =>
        _signalBus?.Fire(new CurrencyAddPopupSignal { WorldPosition = worldPos, CurrencyValue = 10 });

    public void Sim_GameMessage() =>
        _signalBus?.Fire(new GameMessageSignal { Message = "Well Played!", TextColor = Vector4.One });

    /// <summary>Passes <paramref name="increment"/> on unchanged as the progress value.</summary>
    public void UpdateProgress(float increment) => _signalBus?.Fire(new ProgressUpdateSignal { Progress = increment });

    // Only a press that begins while the level exists counts: a finger held since before the load is not a press, and
    // neither is one sampled in the frame the scene appeared, which would start the level before it is announced.
    // A level that has already started (automatically, by a start button or an input module) is not started again.
    // A press on a control (a button, a toggle, the debug console) belongs to the control: taking it as the first
    // touch would hide the screen it lies on before its release could reach it.
    private IEnumerator WaitForFirstInput()
    {
        long createdInFrame = Runtime.Clock.FrameCount;
        while (!(Runtime.Input.GetMouseButtonDown(0) && Runtime.Clock.FrameCount > createdInFrame && !PointerPress.IsOnControl(Runtime)))
            yield return null;
        if (GameState != GameState.WaitingToStart)
            yield break;
        _levelStarted = true;
        _signalBus?.Fire(new LevelStartSignal());
    }
}
