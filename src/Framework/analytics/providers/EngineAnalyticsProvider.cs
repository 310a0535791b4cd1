using Corvane.Framework.Analytics.Events;
using Engine.Diagnostics;

namespace Corvane.Framework.Analytics;

/// <summary>The engine's analytics service: started with the user id; records are only logged.</summary>
public sealed class EngineAnalyticsProvider : IAnalyticsProvider
{
    private readonly bool _enableDebug;
    private string? _customUserId;
    private readonly IEngineAnalyticsClient _client;
    private readonly Log _log;

    public EngineAnalyticsProvider(bool enableDebug, AnalyticsPlatform platform)
    {
        _client = platform.EngineAnalytics;
        _log = platform.Log;
        // Held back until the user id is known, so the service never starts without it.
        _client.SetInitializeOnStartup(false);
        _client.SetEnabled(false);
        _client.SetDeviceStatsEnabled(false);
        _enableDebug = enableDebug;
    }

    public bool Initialized { get; private set; }

    internal string? CustomUserId => _customUserId;

    public void Init(string customUserId)
    {
        _client.SetDeviceStatsEnabled(true);
        _client.SetEnabled(true);
        _client.ResumeInitialization();
        LogString("Initializing with user id: " + customUserId);
        _customUserId = customUserId;
        Initialized = true;
    }

    public void Send(IAnalyticsEvent data) => LogString("OnAnalyticsCustomEvent | " + data.EventName);

    private void LogString(string text)
    {
        if (_enableDebug)
            _log.Info("[EngineAnalyticsProvider] " + text);
    }
}
