using System.Globalization;
using Corvane.Framework.Analytics.Events;
using Engine.Diagnostics;

namespace Corvane.Framework.Analytics;

/// <summary>
/// The one receiver of analytics records. It stamps each record with the session parameters and hands it to every
/// provider in configuration order. Until every provider is ready, records wait (oldest first, at most
/// <see cref="AnalyticsConfig.MaxPendingEvents"/>) and go out just before the first record that arrives afterwards.
/// A provider that fails on a record is reported as a warning and skipped; the others still get the record.
/// </summary>
public sealed class AnalyticsManager
{
    private const string LogPrefix = "[AnalyticsManager] ";

    private readonly List<IAnalyticsProvider> _analyticsProviders;
    private readonly ISessionTracker _sessionTracker;
    private readonly bool _enableDebug;
    private readonly List<IAnalyticsEvent> _pendingEvents;
    private readonly int _maxPendingEvents;
    private bool _allProvidersInitialized;
    private readonly AnalyticsPlatform _platform;
    private readonly Log _log;

    /// <summary>On the desktop clients of the runtime the framework is attached to (<see cref="FrameworkHost.Attach"/>).</summary>
    public AnalyticsManager(IEventManager eventManager, ISessionTracker sessionTracker, AnalyticsConfig analyticsConfig)
        : this(eventManager, sessionTracker, analyticsConfig, AnalyticsPlatform.ForDesktop(
            FrameworkHost.Runtime ?? throw new InvalidOperationException("Attach the framework to a runtime before creating the analytics manager.")))
    {
    }

    public AnalyticsManager(IEventManager eventManager, ISessionTracker sessionTracker, AnalyticsConfig analyticsConfig, AnalyticsPlatform platform)
    {
        _pendingEvents = new List<IAnalyticsEvent>();
        _maxPendingEvents = 50;
        _platform = platform;
        _log = platform.Log;

        _sessionTracker = sessionTracker;
        _enableDebug = analyticsConfig.EnableLog;
        _maxPendingEvents = analyticsConfig.MaxPendingEvents;

        _analyticsProviders = new List<IAnalyticsProvider>();
        foreach (var service in analyticsConfig.enabledAnalytics)
        {
            if (CreateProvider(service, eventManager, analyticsConfig) is { } provider)
                _analyticsProviders.Add(provider);
        }

        eventManager.Connect<OnAnalyticsMatchComplete>(Receive);
        eventManager.Connect<OnAnalyticsMatchCompleteCurrency>(Receive);
        eventManager.Connect<OnAnalyticsMatchStart>(Receive);
        eventManager.Connect<OnAnalyticsAdStart>(Receive);
        eventManager.Connect<OnAnalyticsAdComplete>(Receive);
        eventManager.Connect<OnAnalyticsAdClick>(Receive);
        eventManager.Connect<OnAnalyticsAdRewarded>(Receive);
        eventManager.Connect<OnAnalyticsAdImpression>(Receive);
        eventManager.Connect<OnAnalyticsCustomEvent>(Receive);
    }

    public IReadOnlyList<IAnalyticsProvider> Providers => _analyticsProviders;

    internal int PendingCount => _pendingEvents.Count;

    internal bool AllProvidersInitialized => _allProvidersInitialized;

    /// <summary>Starts every provider with the hashed user id; <paramref name="idType"/> is not used.</summary>
    public void InitializeProviders(string customUserId, CustomUserIdType idType)
    {
        foreach (var provider in _analyticsProviders)
        {
            try
            {
                provider.Init(customUserId);
            }
            catch (Exception e)
            {
                _log.Warning($"{LogPrefix}{provider.GetType().Name} failed to initialize: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private bool PendEvent
    {
        get
        {
            if (_allProvidersInitialized)
                return false;
            bool all = true;
            foreach (var provider in _analyticsProviders)
            {
                if (!provider.Initialized)
                {
                    all = false;
                    break;
                }
            }

            _allProvidersInitialized = all;
            return !all;
        }
    }

    /// <summary>The install date as day/month/year, Gregorian, joined by the current culture's date separator.</summary>
    internal static string FormatInstallTime(DateTime installTime, CultureInfo culture)
    {
        string separator = culture.DateTimeFormat.DateSeparator;
        var invariant = CultureInfo.InvariantCulture;
        return installTime.Day.ToString("00", invariant) + separator + installTime.Month.ToString("00", invariant) + separator + installTime.Year.ToString("0000", invariant);
    }

    private void Receive<T>(T data) where T : struct, IAnalyticsEvent => SendEventUsingProviders(data);

    private void SendEventUsingProviders(IAnalyticsEvent data)
    {
        if (!AddCommonParameters(data))
            return;

        if (!PendEvent)
        {
            if (_pendingEvents.Count > 0)
                SendPendingEvents();
            SendToProviders(data);
        }
        else if (_pendingEvents.Count < _maxPendingEvents)
        {
            _pendingEvents.Add(data);
        }
    }

    // A record that already holds a common key (sent twice, or a custom map using one) would be counted twice or
    // carry the wrong session facts; it is reported and dropped, with its map left as it came.
    private bool AddCommonParameters(IAnalyticsEvent data)
    {
        var map = data.DataAsDictionary;
        if (map is null)
        {
            _log.Warning($"{LogPrefix}Dropped {data.EventName}: the record has no parameter map.");
            return false;
        }

        foreach (var key in CommonKeys)
        {
            if (map.ContainsKey(key))
            {
                _log.Warning($"{LogPrefix}Dropped {data.EventName}: its parameters already hold \"{key}\".");
                return false;
            }
        }

        map.Add(EventStrings.ATTR_GAME_VERSION, _platform.App.Version);
        map.Add(EventStrings.ATTR_SESSION_TIME, _sessionTracker.SessionTime);
        map.Add(EventStrings.ATTR_SESSION_NUMBER, _sessionTracker.SessionNumber);
        map.Add(EventStrings.ATTR_INSTALL_TIME, FormatInstallTime(_sessionTracker.InstallTime, CultureInfo.CurrentCulture));
        return true;
    }

    private static readonly string[] CommonKeys =
    {
        EventStrings.ATTR_GAME_VERSION, EventStrings.ATTR_SESSION_TIME, EventStrings.ATTR_SESSION_NUMBER, EventStrings.ATTR_INSTALL_TIME,
    };

    private void SendPendingEvents()
    {
        // Walked from a copy: a provider that reported a record of its own mid-flush must not break the walk.
        var pending = _pendingEvents.ToArray();
        _pendingEvents.Clear();
        foreach (var record in pending)
            SendToProviders(record);
        LogString("Sent " + pending.Length.ToString(CultureInfo.InvariantCulture) + " pended events");
    }

    private void SendToProviders(IAnalyticsEvent data)
    {
        foreach (var provider in _analyticsProviders)
        {
            try
            {
                provider.Send(data);
            }
            catch (Exception e)
            {
                _log.Warning($"{LogPrefix}{provider.GetType().Name} failed to send {data.EventName}: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private IAnalyticsProvider? CreateProvider(EnabledAnalytics service, IEventManager eventManager, AnalyticsConfig config) => service switch
    {
        EnabledAnalytics.EngineAnalytics => new EngineAnalyticsProvider(_enableDebug, _platform),
        EnabledAnalytics.FacebookAnalytics => new FacebookAnalyticsProvider(eventManager, _enableDebug, _platform),
        EnabledAnalytics.GameAnalytics => new GameAnalyticsProvider(_enableDebug, _platform),
        EnabledAnalytics.AppsFlyer => new AppsFlyerAnalyticsProvider(
            enableLog: _enableDebug,
            appId: _platform.App.PackageId,
            devKey: AnalyticsLocalSettings.ResolveAppsFlyerDevKey(config.AppsFlyerConfig, _platform.DataDirectory, _log),
            currencyCode: config.AppsFlyerConfig.CurrencyCode,
            isDebug: config.AppsFlyerConfig.IsDebug,
            platform: _platform),
        _ => null,
    };

    private void LogString(string text)
    {
        if (_enableDebug)
            _log.Info(LogPrefix + text);
    }
}
