/*
 * Describes an ad watched to completion, pairing typed properties with a parameter map built once
 * in the constructor.
 */
namespace Corvane.Framework.Analytics.Events;

public readonly struct OnAnalyticsAdComplete : IAnalyticsEvent
{
    public OnAnalyticsAdComplete(string? screen, string? placementId, int adsCompletedSession, int adsCompletedLifeTime)
    {
        Screen = screen;
        PlacementId = placementId;
        AdsCompletedSession = adsCompletedSession;
        AdsCompletedLifeTime = adsCompletedLifeTime;
        DataAsDictionary = AnalyticsData.Create(8);
        DataAsDictionary.Add(EventStrings.ATTR_SCREEN, Screen);
        DataAsDictionary.Add(EventStrings.ATTR_PLACEMENT_ID, PlacementId);
        // The same two count keys serve ad clicks and ad starts, so only the event name tells
        // which kind of count this is.
        DataAsDictionary.Add(EventStrings.ATTR_ADS_SESSION, AdsCompletedSession);
        DataAsDictionary.Add(EventStrings.ATTR_ADS_LIFETIME, AdsCompletedLifeTime);
    }

    public string? Screen { get; }

    public string? PlacementId { get; }

    public int AdsCompletedSession { get; }

    public int AdsCompletedLifeTime { get; }

    /// <summary>
    /// Null on a default value of this struct, because only the constructor creates the map.
    /// </summary>
    public IDictionary<string, object?> DataAsDictionary { get; }

    public string EventName => EventStrings.EVENT_AD_COMPLETE;
}
