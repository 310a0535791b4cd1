using Corvane.Framework.Analytics;

namespace Corvane.Framework;

public sealed partial class GameInitializer
{
    public const string AnalyticsConfigName = "AnalyticsConfig";

    /// <summary>The analytics manager of this process, when analytics are on.</summary>
    internal static AnalyticsManager? Analytics { get; private set; }

    /// <summary>
    /// Loads "Config/AnalyticsConfig" and creates the analytics manager on it. A missing configuration is reported
    /// and the game runs without analytics rather than failing its start.
    /// </summary>
    private AnalyticsManager? CreateAnalytics(IEventManager eventManager, ISessionTracker sessionTracker)
    {
        const string path = _configFilesPath + "/" + AnalyticsConfigName;
        var resources = Runtime.GetFeature<IResourceLoader>();
        var config = resources?.Load<AnalyticsConfig>(path);
        if (config is null)
        {
            Runtime.Log.Error(resources is null
                ? $"GameInitializer: no resource loader to load {path} from; analytics are off."
                : $"GameInitializer: {path} was not found; analytics are off.");
            return null;
        }

        Analytics = new AnalyticsManager(eventManager, sessionTracker, config);
        return Analytics;
    }

    private static void OnCustomUserIdGenerated(AnalyticsManager? analytics, string id, CustomUserIdType type)
    {
        analytics?.InitializeProviders(id, type);
    }
}
