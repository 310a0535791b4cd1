using Engine;
using Engine.Diagnostics;

namespace Corvane.Framework.Analytics;

/// <summary>
/// What the analytics layer needs from the platform: the debug log, the application's identity, the data directory
/// (for local settings) and one client per service. Providers listed twice share their service's client, as they
/// would share a real service library.
/// </summary>
public sealed class AnalyticsPlatform
{
    public required Log Log { get; init; }

    public AppIdentity App { get; init; } = AppIdentity.FromEntryAssembly();

    public string? DataDirectory { get; init; }

    public required IEngineAnalyticsClient EngineAnalytics { get; init; }

    public required IFacebookClient Facebook { get; init; }

    public required IGameAnalyticsClient GameAnalytics { get; init; }

    public required IAppsFlyerClient AppsFlyer { get; init; }

    /// <summary>The outbox the desktop clients write to; null for other clients.</summary>
    public AnalyticsOutbox? Outbox { get; init; }

    /// <summary>The desktop clients, writing to the outbox in the runtime's data directory.</summary>
    public static AnalyticsPlatform ForDesktop(Runtime runtime, AppIdentity? app = null)
    {
        var outbox = new AnalyticsOutbox(runtime.DataReadOnly ? null : runtime.DataPath, runtime.Log);
        return new AnalyticsPlatform
        {
            Log = runtime.Log,
            App = app ?? AppIdentity.FromEntryAssembly(),
            DataDirectory = runtime.DataPath,
            EngineAnalytics = new DesktopEngineAnalyticsClient(outbox),
            Facebook = new DesktopFacebookClient(outbox, runtime),
            GameAnalytics = new DesktopGameAnalyticsClient(outbox),
            AppsFlyer = new DesktopAppsFlyerClient(outbox),
            Outbox = outbox,
        };
    }
}
