using Corvane.Framework.Analytics;

namespace Corvane.Framework;

public sealed partial class GameInitializer
{
    public const string AnalyticsConfigName = "AnalyticsConfig";

    /// <summary>The analytics manager of this process, when analytics are on.</summary>
    internal static AnalyticsManager? Analytics { get; private set; }

    /// <summary>The debug console's view of the user id and the analytics services, when analytics are on.</summary>
    internal static DebugConsoleDataResolver? DebugConsoleData { get; private set; }

    /// <summary>
    /// Loads "Config/AnalyticsConfig", then creates the debug console data resolver and the analytics manager on it.
    /// A missing configuration is reported and the game runs without analytics rather than failing its start.
    /// </summary>
    private void CreateAnalytics(IEventManager eventManager, ISessionTracker sessionTracker)
    {
        const string path = _configFilesPath + "/" + AnalyticsConfigName;
        var resources = Runtime.GetFeature<IResourceLoader>();
        var config = resources?.Load<AnalyticsConfig>(path);
        if (config is null)
        {
            Runtime.Log.Error(resources is null
                ? $"GameInitializer: no resource loader to load {path} from; analytics are off."
                : $"GameInitializer: {path} was not found; analytics are off.");
            return;
        }

        DebugConsoleData = new DebugConsoleDataResolver(config.enabledAnalytics);
        Analytics = new AnalyticsManager(eventManager, sessionTracker, config);
    }

    /// <summary>The providers start here, synchronously, with the hashed user id; then the debug console learns it.</summary>
    private static void OnCustomUserIdGenerated(string id, CustomUserIdType type)
    {
        Analytics?.InitializeProviders(id, type);
        DebugConsoleData?.UpdateUserId(id, type);
    }
}
