using Engine.Core;

namespace Engine.UI;

/// <summary>A named game event sent through the <see cref="MessageHub"/>, with the object that sent it when there is one.</summary>
public sealed record GameEventMessage(string EventName, GameObject? Source = null)
{
    public bool HasSource => Source is not null;
}

/// <summary>
/// Typed messages between UI and game code, one hub per runtime. Delivery is synchronous, to every current
/// subscriber in subscription order; subscribing or unsubscribing during a delivery takes effect for the next one.
/// A failing subscriber is logged and the others still get the message.
/// </summary>
public sealed class MessageHub
{
    private readonly Runtime _runtime;
    private readonly Dictionary<Type, Delegate[]> _subscribers = new();

    private MessageHub(Runtime runtime) => _runtime = runtime;

    public static MessageHub Of(Runtime runtime) => runtime.GetOrAddFeature(static r => new MessageHub(r));

    public void Subscribe<T>(Action<T> handler) where T : class
    {
        ArgumentNullException.ThrowIfNull(handler);
        _subscribers[typeof(T)] = _subscribers.TryGetValue(typeof(T), out var list) ? [.. list, handler] : [handler];
    }

    /// <summary>Removes one subscription of <paramref name="handler"/>; false when it was not subscribed.</summary>
    public bool Unsubscribe<T>(Action<T> handler) where T : class
    {
        if (!_subscribers.TryGetValue(typeof(T), out var list))
            return false;
        int index = Array.LastIndexOf(list, handler);
        if (index < 0)
            return false;
        var next = new Delegate[list.Length - 1];
        Array.Copy(list, 0, next, 0, index);
        Array.Copy(list, index + 1, next, index, next.Length - index);
        _subscribers[typeof(T)] = next;
        return true;
    }

    public int SubscriberCount<T>() where T : class => _subscribers.TryGetValue(typeof(T), out var list) ? list.Length : 0;

    public void Send<T>(T message) where T : class
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!_subscribers.TryGetValue(typeof(T), out var list))
            return;
        foreach (var d in list)
        {
            try
            {
                ((Action<T>)d)(message);
            }
            catch (Exception e) when (_runtime.CatchHookExceptions)
            {
                _runtime.Log.Error($"{typeof(T).Name} subscriber {d.Method.DeclaringType?.Name}.{d.Method.Name} failed: {e}");
            }
        }
    }

    /// <summary>Sends a <see cref="GameEventMessage"/>; <paramref name="source"/> may be null.</summary>
    public void SendGameEvent(string eventName, GameObject? source = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        Send(new GameEventMessage(eventName, source));
    }
}
