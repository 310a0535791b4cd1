namespace Corvane.Framework;

public sealed partial class EventManager
{
    /// <summary>The handler chain of one typed event, shared by every event manager.</summary>
    internal static class EventTypeHandler<T> where T : struct, IEvent
    {
        internal static Action<T>[] handler = Array.Empty<Action<T>>();

        static EventTypeHandler() => OnFirstUse(static () => handler = Array.Empty<Action<T>>());
    }

    /// <summary>The chains of one enumeration's simple events, by value.</summary>
    internal static class SimpleEventTypeHandler<T> where T : struct, Enum
    {
        internal static readonly Dictionary<T, Action[]> SimpleEventMap = new();

        static SimpleEventTypeHandler() => OnFirstUse(static () => SimpleEventMap.Clear());
    }
}
