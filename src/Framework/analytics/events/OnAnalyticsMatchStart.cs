/*
 * Carries the facts of a match start to the analytics providers, both as typed properties and as a
 * dictionary filled from them in the constructor. The two views are written separately, so a new
 * value has to be added to both. Copies of the struct share the one dictionary.
 */
namespace Corvane.Framework.Analytics.Events;

public readonly struct OnAnalyticsMatchStart : IAnalyticsEvent
{
    public OnAnalyticsMatchStart(ProgressionType progressionType, int progression, string? reason, string? currencyType, int currencyTotal, int currencyCollected)
    {
        Progression = progression;
        Reason = reason;
        CurrencyType = currencyType;
        CurrencyTotal = currencyTotal;
        CurrencyCollected = currencyCollected;
        DataAsDictionary = AnalyticsData.Create(9);
        // Only the key depends on the type: progression 3 is stored under ATTR_LEVEL for Level and
        // under ATTR_ROUNDS for any other value.
        DataAsDictionary.Add(progressionType == ProgressionType.Level ? EventStrings.ATTR_LEVEL : EventStrings.ATTR_ROUNDS, Progression);
        DataAsDictionary.Add(EventStrings.ATTR_REASON, Reason);
        DataAsDictionary.Add(EventStrings.ATTR_CURRENCY_TYPE, CurrencyType);
        DataAsDictionary.Add(EventStrings.ATTR_CURRENCY_TOTAL, CurrencyTotal);
        DataAsDictionary.Add(EventStrings.ATTR_CURRENCY_COLLECTED, CurrencyCollected);
    }

    /// <summary>Selects the key of the progression number only; the record does not keep it.</summary>
    public enum ProgressionType
    {
        Rounds = 0,
        Level = 1,
    }

    public int Progression { get; }

    public string? Reason { get; }

    public string? CurrencyType { get; }

    public int CurrencyTotal { get; }

    public int CurrencyCollected { get; }

    public IDictionary<string, object?> DataAsDictionary { get; }

    public string EventName => EventStrings.EVENT_MATCH_START;
}
