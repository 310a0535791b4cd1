/*
 * Connects handlers to events and calls them synchronously when an event is sent. Typed events
 * keep one handler array per event type, and simple events keep a map from enumeration value to
 * array; both sit in static generic holders, so instances carry no state. Connect and Disconnect
 * build a new array through Appended or Removed and store it, while the send methods walk the
 * array they read at the start. Each holder registers a reset on first use, which ResetForTests
 * runs.
 */
namespace Corvane.Framework;

/// <summary>
/// Event manager whose handler chains are process-wide: every instance sees the same chains, which live
/// until the process ends. Main thread only; no locks.
/// </summary>
public sealed partial class EventManager : IEventManager
{
    /// <summary>
    /// One entry per holder type used so far; it lets ResetForTests reach generic statics that
    /// cannot be listed otherwise.
    /// </summary>
    private static readonly List<Action> Resets = new();

    public void Connect<T>(Action<T> handler) where T : struct, IEvent
    {
        ArgumentNullException.ThrowIfNull(handler);
        var chain = EventTypeHandler<T>.handler;
        foreach (var existing in chain)
        {
            // A duplicate only warns and is still appended: A, B plus A gives A, B, A, and A then
            // runs twice per send.
            if (existing.Equals(handler))
                FrameworkLog.Warning("Delegate " + HandlerText(handler) + " for event " + typeof(T).FullName + " already connected to EventManager!");
        }

        EventTypeHandler<T>.handler = Appended(chain, handler);
    }

    public void Disconnect<T>(Action<T> handler) where T : struct, IEvent
    {
        ArgumentNullException.ThrowIfNull(handler);
        var chain = EventTypeHandler<T>.handler;
        // Delegates compare by target and method, so a newly made delegate for the same method
        // matches. The latest connection goes first: A, B, A becomes A, B.
        int index = Array.LastIndexOf(chain, handler);
        if (index < 0)
        {
            FrameworkLog.Warning("Delegate " + HandlerText(handler) + " for event " + typeof(T).FullName + " is not connected to EventManager!");
            return;
        }

        EventTypeHandler<T>.handler = Removed(chain, index);
    }

    public void Send<T>(T data) where T : struct, IEvent
    {
        // The chain is replaced, never changed in place, so handlers may connect or disconnect during the send.
        var chain = EventTypeHandler<T>.handler;
        // Changes made by a handler count from the next send, so one disconnected midway is still
        // called in this one. An exception from a handler stops the loop and reaches the sender.
        for (int i = 0; i < chain.Length; i++)
            chain[i](data);
    }

    public void Connect<T>(T eventKey, Action handler) where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(handler);
        var map = SimpleEventTypeHandler<T>.SimpleEventMap;
        if (!map.TryGetValue(eventKey, out var chain))
        {
            map[eventKey] = new[] { handler };
            return;
        }

        foreach (var existing in chain)
        {
            if (existing.Equals(handler))
                FrameworkLog.Warning("Target " + TargetWord(handler) + "." + MethodWord(handler) + " already connected for event handler "
                    + typeof(T).FullName + " >> " + eventKey + "!");
        }

        map[eventKey] = Appended(chain, handler);
    }

    public void Disconnect<T>(T eventKey, Action handler) where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(handler);
        var map = SimpleEventTypeHandler<T>.SimpleEventMap;
        if (!map.TryGetValue(eventKey, out var chain))
        {
            FrameworkLog.Warning("Trying to disconnect " + TargetWord(handler) + "." + MethodWord(handler) + " from nonexistent simple event "
                + typeof(T).FullName + " >> " + eventKey);
            return;
        }

        if (chain.Length == 0)
            return;
        int index = Array.LastIndexOf(chain, handler);
        if (index < 0)
        {
            FrameworkLog.Warning("Trying to remove target from " + TargetWord(handler) + "." + MethodWord(handler) + " which is not connected to event handler "
                + typeof(T).FullName + " >> " + eventKey + "!");
            return;
        }

        var rest = Removed(chain, index);
        // The key leaves with its last handler, so HasSimpleEvent turns false and no empty chain
        // is stored.
        if (rest.Length == 0)
            map.Remove(eventKey);
        else
            map[eventKey] = rest;
    }

    public void SendEnum<T>(T eventKey) where T : struct, Enum
    {
        // An event without handlers is normal and gives no warning.
        if (!SimpleEventTypeHandler<T>.SimpleEventMap.TryGetValue(eventKey, out var chain))
            return;
        for (int i = 0; i < chain.Length; i++)
            chain[i]();
    }

    /// <summary>Empties every chain of every event type; tests only.</summary>
    internal static void ResetForTests()
    {
        // The resets stay listed after running: a holder's static constructor runs once per type,
        // so a removed entry would not be added again.
        lock (Resets)
        {
            foreach (var reset in Resets)
                reset();
        }
    }

    /// <summary>
    /// Counts connections, so a handler connected twice counts as two.
    /// </summary>
    internal static int HandlerCount<T>() where T : struct, IEvent => EventTypeHandler<T>.handler.Length;

    internal static bool HasSimpleEvent<T>(T eventKey) where T : struct, Enum => SimpleEventTypeHandler<T>.SimpleEventMap.ContainsKey(eventKey);

    /// <summary>"Target.Method(Parameters)" of a handler, as the warnings print it.</summary>
    internal static string HandlerText(Delegate handler) => TargetWord(handler) + "." + MethodWord(handler);

    /// <summary>The handler's target up to its first blank: a component prints as its object's name.</summary>
    internal static string TargetWord(Delegate handler)
    {
        // A static method has no target, so its declaring type's full name is used.
        string text = handler.Target?.ToString() ?? handler.Method.DeclaringType?.FullName ?? "null";
        int blank = text.IndexOf(' ');
        return blank < 0 ? text : text[..blank];
    }

    /// <summary>The handler's method after the return type: its name and parameter list, such as "GameEnded()".</summary>
    internal static string MethodWord(Delegate handler)
    {
        // Reflection prints the return type first: "Void GameEnded()" is cut after the blank at
        // index 4.
        string text = handler.Method.ToString() ?? handler.Method.Name;
        int blank = text.IndexOf(' ');
        return blank < 0 ? text : text[(blank + 1)..];
    }

    private static void OnFirstUse(Action reset)
    {
        // A static constructor runs on whichever thread first uses the holder, hence the lock
        // around the shared list.
        lock (Resets)
            Resets.Add(reset);
    }

    private static TDelegate[] Appended<TDelegate>(TDelegate[] chain, TDelegate handler)
    {
        // Always a fresh array, because a send may still be walking the old one.
        var next = new TDelegate[chain.Length + 1];
        chain.CopyTo(next, 0);
        next[^1] = handler;
        return next;
    }

    private static TDelegate[] Removed<TDelegate>(TDelegate[] chain, int index)
    {
        if (chain.Length == 1)
            return Array.Empty<TDelegate>();
        var next = new TDelegate[chain.Length - 1];
        // Copies the parts before and after the index: removing index 1 from A, B, C, D moves one
        // element, then 4 - 1 - 1 = 2, giving A, C, D. The caller has to pass a valid index.
        Array.Copy(chain, 0, next, 0, index);
        Array.Copy(chain, index + 1, next, index, chain.Length - index - 1);
        return next;
    }
}
