/*
 * Describes the revenue of one ad impression; unlike the other ad events, its name comes from the
 * caller, so the same record can be reported under different names.
 */
namespace Corvane.Framework.Analytics.Events;

public readonly struct OnAnalyticsAdImpression : IAnalyticsEvent
{
    public OnAnalyticsAdImpression(string eventName, double publisherRevenue, string? currency, string? precision, string? networkPlacementId, string? adUnitName)
    {
        PublisherRevenue = publisherRevenue;
        Currency = currency;
        Precision = precision;
        NetworkPlacementId = networkPlacementId;
        AdUnitName = adUnitName;
        EventName = eventName;
        DataAsDictionary = AnalyticsData.Create(9);
        // Entries are reported in the order added here, which differs from the parameter order:
        // the ad unit name comes third although it is the last argument. Missing texts keep their
        // key with a null value.
        DataAsDictionary.Add(EventStrings.ATTR_FLOOR_REVENUE, PublisherRevenue);
        DataAsDictionary.Add(EventStrings.ATTR_CURRENCY, Currency);
        DataAsDictionary.Add(EventStrings.ATTR_AD_ADUNIT_NAME, AdUnitName);
        DataAsDictionary.Add(EventStrings.ATTR_AD_NETWORK_PLACEMENT_ID, NetworkPlacementId);
        DataAsDictionary.Add(EventStrings.ATTR_AD_PRECISION, Precision);
    }

    public double PublisherRevenue { get; }

    public string? Currency { get; }

    public string? Precision { get; }

    public string? NetworkPlacementId { get; }

    public string? AdUnitName { get; }

    public string EventName { get; }

    public IDictionary<string, object?> DataAsDictionary { get; }
}
