/*
 * Describes the end of a match by its progression number, reason and score, where the progression
 * type decides the key the number is reported under.
 */
namespace Corvane.Framework.Analytics.Events;

public readonly struct OnAnalyticsMatchComplete : IAnalyticsEvent
{
    public OnAnalyticsMatchComplete(ProgressionType progressionType, int progression, string? reason, int score)
    {
        Progression = progression;
        Reason = reason;
        Score = score;
        DataAsDictionary = AnalyticsData.Create(7);
        // Level with progression 7 stores 7 under ATTR_LEVEL and adds no ATTR_ROUNDS entry; any
        // other value, including the default, uses ATTR_ROUNDS.
        DataAsDictionary.Add(progressionType == ProgressionType.Level ? EventStrings.ATTR_LEVEL : EventStrings.ATTR_ROUNDS, Progression);
        DataAsDictionary.Add(EventStrings.ATTR_REASON, Reason);
        DataAsDictionary.Add(EventStrings.ATTR_SCORE, Score);
    }

    /// <summary>Selects the key of the progression number only; the record does not keep it.</summary>
    public enum ProgressionType
    {
        Rounds = 0,
        Level = 1,
    }

    public int Progression { get; }

    public string? Reason { get; }

    public int Score { get; }

    public IDictionary<string, object?> DataAsDictionary { get; }

    public string EventName => EventStrings.EVENT_MATCH_COMPLETE;
}
