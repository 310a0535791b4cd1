/*
 * Forwards analytics records to the AppsFlyer client taken from the platform object. The
 * constructor only stores settings; Init hands them to the client and starts it, and Send then
 * passes on the event name with the record's entries as text. Send does not test Initialized, so
 * the caller has to run Init first.
 */
using Corvane.Framework.Analytics.Events;
using Corvane.Framework.Utils;
using Engine.Diagnostics;

namespace Corvane.Framework.Analytics;

/// <summary>AppsFlyer: every value sent as its text form, in the record's order; no custom user id entry.</summary>
public sealed class AppsFlyerAnalyticsProvider : IAnalyticsProvider
{
    private readonly bool _enableLog;
    private readonly string _appId;
    private readonly string _devKey;
    private readonly string _currencyCode = string.Empty;
    private readonly bool _isDebug;
    private readonly IAppsFlyerClient _client;
    private readonly Log _log;

    public AppsFlyerAnalyticsProvider(bool enableLog, string appId, string devKey, string currencyCode, bool isDebug, AnalyticsPlatform platform)
    {
        _enableLog = enableLog;
        _appId = appId;
        _devKey = devKey;
        _currencyCode = currencyCode;
        _isDebug = isDebug;
        _client = platform.AppsFlyer;
        _log = platform.Log;
    }

    public bool Initialized { get; private set; }

    public void Init(string customUserId)
    {
        LogString("Initializing with user id: " + customUserId);
        // Debug mode, user id and currency go in ahead of InitSdk and StartSdk, so they are
        // already in place when the SDK starts.
        _client.SetIsDebug(_isDebug);
        _client.SetCustomerUserId(customUserId);
        _client.SetCurrencyCode(_currencyCode);
        _client.InitSdk(_devKey, _appId);
        _client.StartSdk();
        Initialized = true;
    }

    public void Send(IAnalyticsEvent data)
    {
        LogString("OnAnalyticsCustomEvent | " + data.EventName);
        // A dictionary that also offers the read-only interface is used as it is; any other is
        // copied in its enumeration order, because the conversion below is called on that
        // interface.
        var map = data.DataAsDictionary as IReadOnlyDictionary<string, object?> ?? new OrderedDictionary<string, object?>(data.DataAsDictionary);
        // A null value fails the conversion on purpose (it has no text); the analytics manager reports it.
        _client.SendEvent(data.EventName, ((IReadOnlyDictionary<string, object>)map).ToStringValuedDictionary());
    }

    private void LogString(string text)
    {
        if (_enableLog)
            _log.Info("[AppsFlyerAnalyticsProvider] " + text);
    }
}
