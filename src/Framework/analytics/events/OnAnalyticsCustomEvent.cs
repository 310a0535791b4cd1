namespace Corvane.Framework.Analytics.Events;

/// <summary>An event of the game's own naming. It holds the sender's map itself, not a copy.</summary>
public readonly struct OnAnalyticsCustomEvent : IAnalyticsEvent
{
    public OnAnalyticsCustomEvent(string eventName, IDictionary<string, object?> eventData)
    {
        EventName = eventName;
        DataAsDictionary = eventData;
    }

    public string EventName { get; }

    public IDictionary<string, object?> DataAsDictionary { get; }
}
