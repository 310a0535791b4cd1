using Corvane.Framework;
using Engine.Core;
using Engine.Scenes;
using Engine.Signals;
using Engine.Storage;

namespace Halvex;

/// <summary>
/// Chooses the scene of a level number and loads it. Level numbers grow without end; the build has scenes for
/// levels 1 to <see cref="GameSettings.totalLevels"/>, each at the build index of its number, and beyond them a
/// random scene of the repeat range plays. Lives on the project object, so it outlasts every scene load, and tells
/// the splash screen which scene to open first.
/// </summary>
public sealed class LevelLoader : Component, IFirstSceneProvider
{
    private GameConfig? _gameConfig;
    private SignalBus? m_signalBus;
    private StorageManager? m_storageManager;
    private int m_currentLevel;
    private bool _currentLevelRead;

    public void Construct(GameConfig gameConfig, SignalBus signalBus, StorageManager storageManager)
    {
        _gameConfig = gameConfig;
        m_signalBus = signalBus;
        m_storageManager = storageManager;
    }

    protected override void Awake() => Runtime.SetFeature<IFirstSceneProvider>(this);

    protected override void OnEnable() => m_signalBus?.Subscribe<LevelLoadNextSignal>(LevelComplete);

    protected override void OnDisable() => m_signalBus?.TryUnsubscribe<LevelLoadNextSignal>(LevelComplete);

    protected override void Start() => ReadCurrentLevel();

    /// <summary>Next level when levels load by number: the stored level rises by one and its scene loads.</summary>
    public void LevelComplete(LevelLoadNextSignal signal)
    {
        if (_gameConfig is not { gameSettings.loadLevelsAutomatically: true } || m_storageManager is null)
            return;
        m_storageManager.CurrentLevel = Saturating.Add(m_storageManager.CurrentLevel, 1);
        LoadNextLevel(m_storageManager.CurrentLevel);
    }

    public void LoadNextLevel(int levelToLoad)
    {
        int buildIndex = GetRefinedLevelToLoad(levelToLoad);
        if (_gameConfig is { gameSettings.loadLevelsAutomatically: true })
            Runtime.Scenes.LoadScene(buildIndex, LoadSceneMode.Single);
    }

    /// <summary>The first scene to open: the scene of the level stored when the loader started, whatever the loading mode.</summary>
    public int GetSceneIndexToLoad()
    {
        // The splash screen may ask in the same frame the project object appeared, before this loader's start.
        if (!_currentLevelRead)
            ReadCurrentLevel();
        return GetRefinedLevelToLoad(m_currentLevel);
    }

    /// <summary>
    /// The build index that plays <paramref name="levelToLoad"/>: its own number up to the total, beyond it a new
    /// random pick on every call from the repeat range. A repeat start above the total is taken as the total, and
    /// one below 1 as 1; a level number below 1 (a damaged store) plays level 1. So the bootstrap scene at index 0,
    /// which would open the splash again and again, is never picked.
    /// </summary>
    public int GetRefinedLevelToLoad(int levelToLoad)
    {
        var settings = _gameConfig?.gameSettings ?? new GameSettings();
        int total = settings.totalLevels;
        if (levelToLoad < 1)
            return 1;
        if (levelToLoad <= total)
            return levelToLoad;
        if (total < 1)
            return levelToLoad;
        int from = Math.Clamp(settings.repeatFrom, 1, total);
        return Runtime.Random.Range(from, total + 1);
    }

    private void ReadCurrentLevel()
    {
        m_currentLevel = m_storageManager?.CurrentLevel ?? 1;
        _currentLevelRead = true;
    }
}
