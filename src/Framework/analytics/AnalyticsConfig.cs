using Engine.Content;
using Engine.Core;

namespace Corvane.Framework.Analytics;

/// <summary>The analytics switches, loaded from the content asset <see cref="ContentPathName"/>; read-only at run time.</summary>
public sealed class AnalyticsConfig : Asset
{
    public const string ContentPathName = "Config/AnalyticsConfig";

    [Serialized]
    private bool _enableLog;

    [Serialized]
    private int _maxPendingEvents = 50;

    /// <summary>The services to report to, in this order; an entry listed twice reports twice.</summary>
    public List<EnabledAnalytics> enabledAnalytics = new() { EnabledAnalytics.EngineAnalytics };

    [Serialized]
    private AppsFlyerConfig _appsFlyerConfig = new();

    public AnalyticsConfig()
    {
    }

    /// <summary>For code-built configurations (tests, tools); the game loads its configuration from content.</summary>
    public AnalyticsConfig(bool enableLog, int maxPendingEvents, IEnumerable<EnabledAnalytics> services, AppsFlyerConfig? appsFlyerConfig = null)
    {
        _enableLog = enableLog;
        _maxPendingEvents = maxPendingEvents;
        enabledAnalytics = new List<EnabledAnalytics>(services);
        _appsFlyerConfig = appsFlyerConfig ?? new AppsFlyerConfig();
    }

    public bool EnableLog => _enableLog;

    public int MaxPendingEvents => _maxPendingEvents;

    public AppsFlyerConfig AppsFlyerConfig => _appsFlyerConfig ??= new AppsFlyerConfig();
}
