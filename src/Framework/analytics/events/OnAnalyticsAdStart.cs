/*
 * Describes the start of an ad, with session and lifetime counts that the caller has already
 * worked out; nothing is counted here.
 */
namespace Corvane.Framework.Analytics.Events;

public readonly struct OnAnalyticsAdStart : IAnalyticsEvent
{
    public OnAnalyticsAdStart(string? screen, string? placementId, int adsStartedSession, int adsStartedLifeTime)
    {
        Screen = screen;
        PlacementId = placementId;
        AdsStartedSession = adsStartedSession;
        AdsStartedLifeTime = adsStartedLifeTime;
        DataAsDictionary = AnalyticsData.Create(8);
        // The map takes its own copy of each value under a key that must be new, so adding one of
        // these four keys again later fails.
        DataAsDictionary.Add(EventStrings.ATTR_SCREEN, Screen);
        DataAsDictionary.Add(EventStrings.ATTR_PLACEMENT_ID, PlacementId);
        DataAsDictionary.Add(EventStrings.ATTR_ADS_SESSION, AdsStartedSession);
        DataAsDictionary.Add(EventStrings.ATTR_ADS_LIFETIME, AdsStartedLifeTime);
    }

    public string? Screen { get; }

    public string? PlacementId { get; }

    public int AdsStartedSession { get; }

    public int AdsStartedLifeTime { get; }

    public IDictionary<string, object?> DataAsDictionary { get; }

    public string EventName => EventStrings.EVENT_AD_START;
}
