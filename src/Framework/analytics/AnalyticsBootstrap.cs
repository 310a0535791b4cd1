using Engine;

namespace Corvane.Framework.Analytics;

/// <summary>
/// The analytics layer as the bootstrap creates it: the configuration from "Config/AnalyticsConfig", the debug
/// console data resolver and the analytics manager on the desktop clients; told the user id once it is known.
/// </summary>
public sealed class AnalyticsBootstrap
{
    private AnalyticsBootstrap(AnalyticsConfig config, DebugConsoleDataResolver resolver, AnalyticsManager manager)
    {
        Config = config;
        Resolver = resolver;
        Manager = manager;
    }

    public AnalyticsConfig Config { get; }

    public DebugConsoleDataResolver Resolver { get; }

    public AnalyticsManager Manager { get; }

    /// <summary>
    /// Creates the layer in <paramref name="runtime"/>. A missing or unreadable configuration asset is reported and
    /// the defaults apply (log off, 50 pending, the engine's service only), so the game still starts.
    /// </summary>
    public static AnalyticsBootstrap Create(Runtime runtime, IEventManager eventManager, ISessionTracker sessionTracker, AnalyticsPlatform? platform = null)
    {
        var config = LoadConfig(runtime);
        var resolver = new DebugConsoleDataResolver(config.enabledAnalytics);
        var manager = new AnalyticsManager(eventManager, sessionTracker, config, platform ?? AnalyticsPlatform.ForDesktop(runtime));
        DebugConsoleOptions.Install(runtime);
        return new AnalyticsBootstrap(config, resolver, manager);
    }

    /// <summary>The custom user id callback: providers first, then the debug console.</summary>
    public void UserIdGenerated(string id, CustomUserIdType type)
    {
        Manager.InitializeProviders(id, type);
        Resolver.UpdateUserId(id, type);
    }

    private static AnalyticsConfig LoadConfig(Runtime runtime)
    {
        var loader = runtime.GetFeature<IResourceLoader>();
        AnalyticsConfig? config = null;
        try
        {
            config = loader?.Load<AnalyticsConfig>(AnalyticsConfig.ContentPathName);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Log.Warning($"[AnalyticsBootstrap] Could not load {AnalyticsConfig.ContentPathName}: {e.Message}");
            return new AnalyticsConfig();
        }

        if (config is null)
            runtime.Log.Warning($"[AnalyticsBootstrap] {AnalyticsConfig.ContentPathName} not found; using the default analytics configuration.");
        return config ?? new AnalyticsConfig();
    }
}
