/*
 * Describes one currency at the end of a match, so a match that involves several currencies needs
 * one record for each.
 */
namespace Corvane.Framework.Analytics.Events;

public readonly struct OnAnalyticsMatchCompleteCurrency : IAnalyticsEvent
{
    public OnAnalyticsMatchCompleteCurrency(string? currencyType, int currencyTotal, int currencyCollected)
    {
        CurrencyType = currencyType;
        CurrencyTotal = currencyTotal;
        CurrencyCollected = currencyCollected;
        DataAsDictionary = AnalyticsData.Create(7);
        DataAsDictionary.Add(EventStrings.ATTR_CURRENCY_TYPE, CurrencyType);
        // Total and collected are stored as given; neither is derived from or checked against the
        // other.
        DataAsDictionary.Add(EventStrings.ATTR_CURRENCY_TOTAL, CurrencyTotal);
        DataAsDictionary.Add(EventStrings.ATTR_CURRENCY_COLLECTED, CurrencyCollected);
    }

    public string? CurrencyType { get; }

    public int CurrencyTotal { get; }

    public int CurrencyCollected { get; }

    public IDictionary<string, object?> DataAsDictionary { get; }

    public string EventName => EventStrings.EVENT_MATCH_COMPLETE_CURRENCY;
}
