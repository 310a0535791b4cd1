using Engine.Injection;

namespace Engine.Signals;

/// <summary>What a firing that reaches no subscriber does.</summary>
public enum MissingSubscriberRule
{
    /// <summary>Writes a warning naming the signal (the default: somebody is expected to listen).</summary>
    Warn,

    /// <summary>Nothing: having no listener is normal for this signal.</summary>
    Silent,

    /// <summary>Throws: a firing without listener is a fault.</summary>
    Throw,
}

/// <summary>One declared signal type and its subscribers, owned by the bus that declared it.</summary>
internal abstract class SignalChannel
{
    protected SignalChannel(Type signalType, SignalBus owner)
    {
        SignalType = signalType;
        Owner = owner;
        Name = TypeNames.Of(signalType);
        UnheardMessage = $"Signal {Name} was fired with no subscriber.";
    }

    public Type SignalType { get; }

    /// <summary>The bus whose scope declared the signal; the channel ends with it.</summary>
    public SignalBus Owner { get; }

    public string Name { get; }

    // Built once: a default-rule signal fired every frame without listener must not allocate a message each time.
    public string UnheardMessage { get; }

    public MissingSubscriberRule Rule { get; set; } = MissingSubscriberRule.Warn;

    public abstract int LiveCount { get; }

    /// <summary>Removes every subscription made through <paramref name="bus"/>; returns how many.</summary>
    public abstract int RemoveOwnedBy(SignalBus bus);

    public abstract void Clear();
}

/// <summary>
/// Subscribers of one signal type in subscription order. Firing walks the array in place: an unsubscribe during
/// a firing leaves a hole that is compacted once no firing is under way, and a subscription made during a firing
/// takes effect from the next one. Firing therefore allocates nothing and never copies the list.
/// </summary>
internal sealed class SignalChannel<T> : SignalChannel
{
    private Entry[] _entries = new Entry[4];
    private int _count;
    private int _holes;
    private int _walking;

    public SignalChannel(SignalBus owner)
        : base(typeof(T), owner)
    {
    }

    public override int LiveCount => _count - _holes;

    public bool Contains(Delegate handler) => IndexOf(handler) >= 0;

    public void Add(Action<T>? withPayload, Action? plain, SignalBus subscriber)
    {
        if (_count == _entries.Length)
        {
            if (_holes > 0 && _walking == 0)
                Compact();
            else
                Array.Resize(ref _entries, _entries.Length * 2);
        }

        _entries[_count++] = new Entry(withPayload, plain, subscriber);
    }

    /// <summary>Removes the first subscription of <paramref name="handler"/>; false if there is none.</summary>
    public bool Remove(Delegate handler)
    {
        int index = IndexOf(handler);
        if (index < 0)
            return false;
        var subscriber = _entries[index].Subscriber!;
        RemoveAt(index);
        subscriber.SubscriptionRemoved();
        return true;
    }

    public override int RemoveOwnedBy(SignalBus bus)
    {
        int removed = 0;
        for (int i = 0; i < _count; i++)
        {
            if (ReferenceEquals(_entries[i].Subscriber, bus))
            {
                RemoveAt(i);
                removed++;
            }
        }

        if (_walking == 0)
            Compact();
        return removed;
    }

    public override void Clear()
    {
        for (int i = 0; i < _count; i++)
            _entries[i].Subscriber?.SubscriptionRemoved();
        Array.Clear(_entries, 0, _count);
        _holes = 0;
        _count = 0;
    }

    /// <summary>Calls every current subscriber; returns how many were called.</summary>
    public int Fire(T signal, SignalBus bus)
    {
        _walking++;
        int called = 0;
        try
        {
            int count = _count;
            for (int i = 0; i < count && i < _count; i++)
            {
                // Copy out: a handler may subscribe and grow (replace) the array.
                var entry = _entries[i];
                if (entry.Subscriber is null)
                    continue;
                called++;
                if (bus.CatchHandlerExceptions)
                {
                    try
                    {
                        Invoke(entry, signal);
                    }
                    catch (Exception e)
                    {
                        bus.ReportHandlerFailure(Name, entry.Handler, e);
                    }
                }
                else
                {
                    Invoke(entry, signal);
                }
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0 && _holes > 0)
                Compact();
        }

        return called;
    }

    private static void Invoke(in Entry entry, T signal)
    {
        if (entry.WithPayload is not null)
            entry.WithPayload(signal);
        else
            entry.Plain!();
    }

    private int IndexOf(Delegate handler)
    {
        for (int i = 0; i < _count; i++)
        {
            var h = _entries[i].Handler;
            if (h is not null && h.Equals(handler))
                return i;
        }

        return -1;
    }

    private void RemoveAt(int index)
    {
        if (_walking > 0)
        {
            _entries[index] = default;
            _holes++;
            return;
        }

        _count--;
        if (index < _count)
            Array.Copy(_entries, index + 1, _entries, index, _count - index);
        _entries[_count] = default;
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            if (_entries[read].Subscriber is null)
                continue;
            _entries[write++] = _entries[read];
        }

        Array.Clear(_entries, write, _count - write);
        _count = write;
        _holes = 0;
    }

    private readonly struct Entry
    {
        public readonly Action<T>? WithPayload;
        public readonly Action? Plain;

        /// <summary>The bus the subscription was made through (a scene's bus ends it with the scene); null marks a hole.</summary>
        public readonly SignalBus? Subscriber;

        public Entry(Action<T>? withPayload, Action? plain, SignalBus subscriber)
        {
            WithPayload = withPayload;
            Plain = plain;
            Subscriber = subscriber;
        }

        public Delegate? Handler => (Delegate?)WithPayload ?? Plain;
    }
}
