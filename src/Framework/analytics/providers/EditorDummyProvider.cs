/*
 * Stands in for an analytics service by writing each record's event name and the user id to the
 * log, and only when debugging is enabled. Init stores the id and sets Initialized, with nothing
 * to wait for.
 */
using Corvane.Framework.Analytics.Events;
using Engine.Diagnostics;

namespace Corvane.Framework.Analytics;

/// <summary>A provider that reaches no service and only logs; nothing creates one by default.</summary>
public sealed class EditorDummyProvider : IAnalyticsProvider
{
    private readonly bool _enableDebug;
    private string? _customUserId;
    private readonly Log _log;

    public EditorDummyProvider(bool enableDebug, Log log)
    {
        _enableDebug = enableDebug;
        _log = log;
    }

    public bool Initialized { get; private set; }

    public void Init(string customUserId)
    {
        _customUserId = customUserId;
        Initialized = true;
    }

    /// <summary>
    /// Before Init the id is null and concatenates as nothing, so the line ends after the last bar.
    /// </summary>
    public void Send(IAnalyticsEvent data) => LogString("OnAnalyticsCustomEvent | " + data.EventName + " | " + _customUserId);

    private void LogString(string text)
    {
        if (_enableDebug)
            _log.Info("[EditorDummyAnalytics] " + text);
    }
}
