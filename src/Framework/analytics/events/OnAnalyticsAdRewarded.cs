namespace Corvane.Framework.Analytics.Events;

public readonly struct OnAnalyticsAdRewarded : IAnalyticsEvent
{
    public OnAnalyticsAdRewarded(string? screen, string? placementId)
    {
        Screen = screen;
        PlacementId = placementId;
        // The placement id stays out of the map; GameAnalytics reads it from the field.
        DataAsDictionary = AnalyticsData.Create(5);
        DataAsDictionary.Add(EventStrings.ATTR_SCREEN, Screen);
    }

    public string? Screen { get; }

    public string? PlacementId { get; }

    public IDictionary<string, object?> DataAsDictionary { get; }

    public string EventName => EventStrings.EVENT_AD_REWARDED;
}
