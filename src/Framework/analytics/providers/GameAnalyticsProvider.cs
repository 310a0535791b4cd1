/*
 * Translates analytics records into the two kinds of event the GameAnalytics client takes. Send
 * handles match start and match complete itself as progression events. Any other record goes
 * through WantedParameter, which picks one key and value or none, and ProcessDesignEventData then
 * chooses the sender by the value's kind. Numbers travel beside the event id, while text and
 * booleans become part of it.
 */
using System.Globalization;
using Corvane.Framework.Analytics.Events;
using Corvane.Framework.Utils;
using Engine.Diagnostics;

namespace Corvane.Framework.Analytics;

/// <summary>
/// GameAnalytics: match records become progression events ("version" / level padded to five digits); other
/// records become one design event built from their single wanted parameter.
/// </summary>
public sealed class GameAnalyticsProvider : IAnalyticsProvider
{
    /// <summary>
    /// Five digits at least, never cut: 7 gives "00007" and 123456 stays "123456".
    /// </summary>
    private const string ProgressionFormat = "00000";

    private readonly bool _enableDebug;
    private readonly IGameAnalyticsClient _client;
    private readonly string _appVersion;
    private readonly Log _log;

    public GameAnalyticsProvider(bool enableDebug, AnalyticsPlatform platform)
    {
        _enableDebug = enableDebug;
        _client = platform.GameAnalytics;
        _appVersion = platform.App.Version;
        _log = platform.Log;
    }

    public bool Initialized { get; private set; }

    public void Init(string customUserId)
    {
        LogString("Initializing with user id: " + customUserId);
        _client.SetCustomId(customUserId);
        _client.Initialize();
        Initialized = true;
    }

    public void Send(IAnalyticsEvent data)
    {
        switch (data)
        {
            case OnAnalyticsMatchStart start:
                _client.NewProgressionEvent(GAProgressionStatus.Start, _appVersion, FormatProgression(start.Progression));
                return;
            // The reason becomes the status and the score goes along; a match start has neither.
            case OnAnalyticsMatchComplete complete:
                _client.NewProgressionEvent(StatusOf(complete.Reason), _appVersion, FormatProgression(complete.Progression), complete.Score);
                return;
        }

        // A record without a wanted parameter is dropped without a log line. A pair whose value is
        // null still counts as wanted and goes on to the null check.
        if (WantedParameter(data) is { } wanted)
            ProcessDesignEventData(data.EventName, wanted.Key, wanted.Value);
    }

    internal static string FormatProgression(int progression) => progression.ToString(ProgressionFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Only losing and quitting are told apart; null and any other reason count as Complete, so a
    /// new failing reason needs its own arm here.
    /// </summary>
    internal static GAProgressionStatus StatusOf(string? reason) => reason switch
    {
        EventStrings.MATCH_END_LOSE => GAProgressionStatus.Fail,
        EventStrings.MATCH_END_QUIT => GAProgressionStatus.Undefined,
        _ => GAProgressionStatus.Complete,
    };

    /// <summary>The one parameter a record reports as a design event, or null when it reports none.</summary>
    internal static KeyValuePair<string, object?>? WantedParameter(IAnalyticsEvent data)
    {
        // These records name their parameter explicitly, whatever their dictionary holds. The ad
        // records report the placement id under ATTR_SCREEN.
        switch (data)
        {
            case OnAnalyticsMatchCompleteCurrency currency:
                return new(EventStrings.ATTR_CURRENCY_COLLECTED, currency.CurrencyCollected);
            case OnAnalyticsAdStart ad:
                return new(EventStrings.ATTR_SCREEN, ad.PlacementId);
            case OnAnalyticsAdComplete ad:
                return new(EventStrings.ATTR_SCREEN, ad.PlacementId);
            case OnAnalyticsAdClick ad:
                return new(EventStrings.ATTR_SCREEN, ad.PlacementId);
            case OnAnalyticsAdRewarded ad:
                return new(EventStrings.ATTR_SCREEN, ad.PlacementId);
            case OnAnalyticsAdImpression impression:
                return new(EventStrings.ATTR_AD_ADUNIT_NAME, impression.AdUnitName);
        }

        // For the remaining records the dictionary decides: exactly one entry is reported, while
        // an empty one or one with two or more gives null. Adding a second entry to such a record
        // therefore ends its design event, unless it gets a case above.
        var map = data.DataAsDictionary;
        if (map.Count != 1)
            return null;
        foreach (var entry in map)
            return entry;
        return null;
    }

    private void ProcessDesignEventData(string eventName, string key, object? value)
    {
        // A null value fails here on purpose (its kind cannot be read); the analytics manager reports it.
        ArgumentNullException.ThrowIfNull(value, key);
        // The first kind that accepts the value wins, and a value that none accepts is dropped
        // silently.
        if (value.TryGetIntValue(out int intValue))
            SendNumeric(eventName, key, intValue);
        else if (value.TryGetFloatValue(out float floatValue))
            SendNumeric(eventName, key, floatValue);
        else if (value.TryGetStringValue(out string stringValue))
            SendString(eventName, key, stringValue);
        else if (value.TryGetBooleanValue(out bool booleanValue))
            SendBoolean(eventName, key, booleanValue);
    }

    /// <summary>
    /// Integers arrive here widened to float, which is exact only up to 16,777,216; 16,777,217
    /// would be sent as 16,777,216.
    /// </summary>
    private void SendNumeric(string eventName, string key, float value)
    {
        string id = eventName + "_" + key;
        LogString("Sending " + id + " with value " + value);
        _client.NewDesignEvent(id, value);
    }

    private void SendString(string eventName, string key, string value)
    {
        // The value is part of the id, so each distinct text makes its own event: "ad", "screen"
        // and "menu" give "ad_screen_menu".
        string id = eventName + "_" + key + "_" + value;
        LogString("Sending " + id);
        _client.NewDesignEvent(id);
    }

    private void SendBoolean(string eventName, string key, bool value)
    {
        string id = eventName + "_" + key + "_" + (value ? "True" : "False");
        LogString("Sending " + id);
        _client.NewDesignEvent(id);
    }

    private void LogString(string text)
    {
        if (_enableDebug)
            _log.Info("[GameAnalyticsProvider] " + text);
    }
}
