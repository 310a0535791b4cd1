namespace Corvane.Framework.Analytics;

/// <summary>An analytics service the game can report to.</summary>
public enum EnabledAnalytics
{
    EngineAnalytics = 0,
    FacebookAnalytics = 1,
    GameAnalytics = 2,
    AppsFlyer = 3,
}
