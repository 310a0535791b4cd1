/*
 * Sends analytics records to the Facebook client as app events and keeps that client started. Init
 * stores the user id, begins the start and connects to the pause event; the client reports back
 * through OnInitComplete. Each resume goes through FacebookInitialization again, where the
 * client's own state and _isInitializing decide between activating, waiting and starting.
 */
using Corvane.Framework.Analytics.Events;
using Engine.Diagnostics;

namespace Corvane.Framework.Analytics;

/// <summary>
/// Facebook: ready only when its client has finished starting. Every return to the foreground activates the app
/// again, or restarts a start that never completed.
/// </summary>
public sealed class FacebookAnalyticsProvider : IAnalyticsProvider
{
    private readonly IEventManager _eventManager;
    private readonly bool _enableDebug;
    private bool _isInitializing;
    private bool _initCalled;
    private string? _customUserId;
    private readonly IFacebookClient _client;
    private readonly Log _log;

    public FacebookAnalyticsProvider(IEventManager eventManager, bool enableDebug, AnalyticsPlatform platform)
    {
        _eventManager = eventManager;
        _enableDebug = enableDebug;
        _client = platform.Facebook;
        _log = platform.Log;
    }

    public bool Initialized => _client.IsInitialized;

    public void Init(string customUserId)
    {
        LogString("Initializing with user id: " + customUserId);
        _customUserId = customUserId;
        FacebookInitialization();
        _initCalled = true;
        // Connected once per Init; EventManager warns about a second connection but keeps it, so
        // calling Init twice would handle each resume twice.
        _eventManager.Connect<OnApplicationPause>(OnApplicationPause);
    }

    public void Send(IAnalyticsEvent data)
    {
        var parameters = new OrderedDictionary<string, object?>(data.DataAsDictionary.Count + 1)
        {
            { EventStrings.ATTR_CUSTOM_USER_ID, _customUserId },
        };
        // Null values are left out, while the user id entry above is added even when null.
        foreach (var (key, value) in data.DataAsDictionary)
        {
            if (value is not null)
                parameters.Add(key, value);
        }

        LogString("OnAnalyticsCustomEvent | " + data.EventName);
        _client.LogAppEvent(data.EventName, null, parameters);
    }

    private void FacebookInitialization()
    {
        if (_client.IsInitialized)
        {
            _client.ActivateApp();
            return;
        }

        // A resume before the client has called back must not start it a second time.
        if (_isInitializing)
            return;
        // Set before the call, so that a callback arriving inside Init still leaves the flag
        // cleared.
        _isInitializing = true;
        _client.Init(OnInitComplete);
    }

    private void OnInitComplete()
    {
        _isInitializing = false;
        _client.ActivateApp();
    }

    private void OnApplicationPause(OnApplicationPause pause)
    {
        if (!pause.Paused && _initCalled)
            FacebookInitialization();
    }

    private void LogString(string text)
    {
        if (_enableDebug)
            _log.Info("[FacebookAnalyticsProvider] " + text);
    }
}
