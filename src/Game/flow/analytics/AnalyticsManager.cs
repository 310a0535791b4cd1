using Corvane.Framework;
using Corvane.Framework.Analytics.Events;
using Engine.Injection;

namespace Halvex;

/// <summary>
/// Reports level start, win and loss to the framework analytics as match records sent through the framework's
/// event manager. Silent when the game settings switch analytics off; then it does not even look the service up.
/// </summary>
public sealed class AnalyticsManager
{
    [Inject]
    private GameConfig? _gameConfig = null;

    private IEventManager? _eventManager;

    private bool UseAnalytics => _gameConfig is { gameSettings.useAnalytics: true };

    /// <summary>Called once by the game manager when it is created.</summary>
    public void Initialize()
    {
        if (UseAnalytics)
            _eventManager = FindEventManager();
    }

    public void LevelLoaded(int level)
    {
    }

    public void LevelStarted(int level = -1)
    {
        if (!UseAnalytics)
            return;
        _eventManager ??= FindEventManager();
        _eventManager?.Send(new OnAnalyticsMatchStart(OnAnalyticsMatchStart.ProgressionType.Level, level, "start", "none", 0, 0));
    }

    /// <summary>The score is not reported; the win is sent with score 0.</summary>
    public void LevelComplete(int level = -1, int score = 0) => SendComplete(level, "win");

    /// <summary>The score is not reported; the loss is sent with score 0.</summary>
    public void LevelFail(int level = -1, int score = 0) => SendComplete(level, "lose");

    // No second lookup here: the start of the level has already made one.
    private void SendComplete(int level, string reason)
    {
        if (UseAnalytics)
            _eventManager?.Send(new OnAnalyticsMatchComplete(OnAnalyticsMatchComplete.ProgressionType.Level, level, reason, 0));
    }

    private static IEventManager? FindEventManager() =>
        ServiceLocator.Instance.TryGetService<IEventManager>(out var eventManager) ? eventManager : null;
}
