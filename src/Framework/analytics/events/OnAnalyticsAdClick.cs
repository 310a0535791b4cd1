/*
 * Describes a click on an ad, with the click counts for the session and the lifetime supplied by
 * the caller; the constructor fills both the properties and the parameter map.
 */
namespace Corvane.Framework.Analytics.Events;

public readonly struct OnAnalyticsAdClick : IAnalyticsEvent
{
    public OnAnalyticsAdClick(string? screen, string? placementId, int adsClickedSession, int adsClickedLifeTime)
    {
        Screen = screen;
        AdsClickedSession = adsClickedSession;
        AdsClickedLifeTime = adsClickedLifeTime;
        PlacementId = placementId;
        // Four entries go in, so a capacity of 8 leaves room for more before the map has to grow.
        DataAsDictionary = AnalyticsData.Create(8);
        DataAsDictionary.Add(EventStrings.ATTR_SCREEN, Screen);
        DataAsDictionary.Add(EventStrings.ATTR_PLACEMENT_ID, PlacementId);
        DataAsDictionary.Add(EventStrings.ATTR_ADS_SESSION, AdsClickedSession);
        DataAsDictionary.Add(EventStrings.ATTR_ADS_LIFETIME, AdsClickedLifeTime);
    }

    public string? Screen { get; }

    public int AdsClickedSession { get; }

    public int AdsClickedLifeTime { get; }

    public string? PlacementId { get; }

    public IDictionary<string, object?> DataAsDictionary { get; }

    public string EventName => EventStrings.EVENT_AD_CLICK;
}
