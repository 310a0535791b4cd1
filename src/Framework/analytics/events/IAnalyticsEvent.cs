namespace Corvane.Framework.Analytics.Events;

/// <summary>
/// A record reported to the analytics services. Records are copied by value; every copy shares one parameter map,
/// so entries the analytics manager adds are seen through all of them.
/// </summary>
public interface IAnalyticsEvent : IEvent
{
    string EventName { get; }

    /// <summary>
    /// Parameters in insertion order. Values are int, long, float, double, string (possibly null) or bool.
    /// Insert-only: adding a key that is present fails and leaves the map unchanged.
    /// </summary>
    IDictionary<string, object?> DataAsDictionary { get; }
}
