namespace Corvane.Framework.Analytics.Events;

/// <summary>Creates the parameter maps records hold: ordered, insert-only, duplicate keys rejected.</summary>
public static class AnalyticsData
{
    public static IDictionary<string, object?> Create() => new OrderedDictionary<string, object?>();

    public static IDictionary<string, object?> Create(int capacity) => new OrderedDictionary<string, object?>(capacity);
}
