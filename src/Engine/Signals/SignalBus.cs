using Engine.Diagnostics;
using Engine.Injection;

namespace Engine.Signals;

/// <summary>
/// Synchronous publish/subscribe between the objects of one container scope. A scope's bus sees the signals
/// declared in its own scope and in every parent scope; subscriptions made through a bus belong to its scope,
/// so disposing a scene's bus ends its declarations and every subscription its scene made, project signals included.
/// Firing delivers to every current subscriber in subscription order before it returns; a firing made by a handler
/// completes inside the outer one.
/// </summary>
public sealed class SignalBus : IDisposable
{
    private readonly Dictionary<Type, SignalChannel> _declared = new();
    private readonly List<SignalChannel> _subscribedChannels = new();
    private readonly List<ISignalObserver> _observers = new();
    private readonly Log? _log;

    public SignalBus(Log? log = null, SignalBus? parent = null, string scopeName = "", bool catchHandlerExceptions = false)
    {
        _log = log;
        Parent = parent;
        ScopeName = scopeName;
        CatchHandlerExceptions = catchHandlerExceptions;
    }

    public SignalBus? Parent { get; }

    /// <summary>Name of the scope, for messages ("Project", a scene's name).</summary>
    public string ScopeName { get; }

    /// <summary>When true a failing handler is logged and the remaining subscribers still run; otherwise the exception propagates.</summary>
    public bool CatchHandlerExceptions { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Subscriptions made through this bus and still in place: the leak check of tests.</summary>
    public int LiveSubscriptionCount { get; private set; }

    /// <summary>Number of signal types declared in this scope (parents not counted).</summary>
    public int DeclaredSignalCount => _declared.Count;

    /// <summary>Declares <typeparamref name="T"/> in this scope with the default rule: a firing nobody hears writes a warning.</summary>
    public SignalDeclaration DeclareSignal<T>()
    {
        ThrowIfDisposed();
        if (_declared.ContainsKey(typeof(T)))
            throw new InvalidOperationException($"Signal {TypeNames.Of(typeof(T))} is already declared in scope '{ScopeName}'.");
        var channel = new SignalChannel<T>(this);
        _declared.Add(typeof(T), channel);
        return new SignalDeclaration(channel);
    }

    /// <summary>True when <typeparamref name="T"/> is declared in this scope or a parent one.</summary>
    public bool IsDeclared<T>() => Find<T>() is not null;

    public void Subscribe<T>(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        AddSubscription(Require<T>("subscribe to"), handler, null, handler);
    }

    public void Subscribe<T>(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        AddSubscription(Require<T>("subscribe to"), null, handler, handler);
    }

    /// <summary>Removes a subscription; throws when <paramref name="handler"/> is not subscribed to <typeparamref name="T"/>.</summary>
    public void Unsubscribe<T>(Action<T> handler) => StrictRemove<T>(handler);

    public void Unsubscribe<T>(Action handler) => StrictRemove<T>(handler);

    /// <summary>Removes a subscription if there is one; false (and no complaint) otherwise.</summary>
    public bool TryUnsubscribe<T>(Action<T> handler) => TryRemove<T>(handler);

    public bool TryUnsubscribe<T>(Action handler) => TryRemove<T>(handler);

    /// <summary>Delivers <paramref name="signal"/> to every subscriber of <typeparamref name="T"/> now, in subscription order.</summary>
    public void Fire<T>(T signal)
    {
        var channel = Require<T>("fire");
        NotifyObservers(signal);
        if (channel.Fire(signal, this) == 0)
            ReportUnheard(channel);
    }

    /// <summary>Fires a fresh instance of a signal without fields.</summary>
    public void Fire<T>()
        where T : new() => Fire(new T());

    /// <summary>Fires when <typeparamref name="T"/> is declared in reach; false, silently, when it is not.</summary>
    public bool TryFire<T>(T signal)
    {
        ThrowIfDisposed();
        var channel = Find<T>();
        if (channel is null)
            return false;
        NotifyObservers(signal);
        if (channel.Fire(signal, this) == 0)
            ReportUnheard(channel);
        return true;
    }

    /// <summary>Sees every firing made through this bus or a child bus, before its delivery (tests record signals this way).</summary>
    public void AddObserver(ISignalObserver observer) => _observers.Add(observer);

    public bool RemoveObserver(ISignalObserver observer) => _observers.Remove(observer);

    /// <summary>Current subscribers of <typeparamref name="T"/> from every scope; 0 when it is not declared in reach.</summary>
    public int SubscriberCount<T>() => Find<T>()?.LiveCount ?? 0;

    /// <summary>Ends this scope's subscriptions (also those to parent signals) and its declarations.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        foreach (var channel in _subscribedChannels)
            channel.RemoveOwnedBy(this);
        _subscribedChannels.Clear();
        foreach (var channel in _declared.Values)
            channel.Clear();
        _declared.Clear();
        _observers.Clear();
        LiveSubscriptionCount = 0;
        IsDisposed = true;
    }

    public override string ToString() => $"SignalBus '{ScopeName}' ({LiveSubscriptionCount} subscriptions)";

    internal void SubscriptionRemoved() => LiveSubscriptionCount--;

    internal void ReportHandlerFailure(string signalName, Delegate? handler, Exception e)
    {
        string target = handler?.Target?.ToString() ?? handler?.Method.DeclaringType?.Name ?? "?";
        _log?.Error($"Handler {handler?.Method.Name} of {target} for signal {signalName} failed: {e}");
    }

    private void NotifyObservers<T>(T signal)
    {
        for (var bus = this; bus is not null; bus = bus.Parent)
        {
            var observers = bus._observers;
            for (int i = 0; i < observers.Count; i++)
                observers[i].OnFired(this, signal);
        }
    }

    private SignalChannel<T>? Find<T>()
    {
        for (var bus = this; bus is not null; bus = bus.Parent)
        {
            if (!bus.IsDisposed && bus._declared.TryGetValue(typeof(T), out var channel))
                return (SignalChannel<T>)channel;
        }

        return null;
    }

    private SignalChannel<T> Require<T>(string action)
    {
        ThrowIfDisposed();
        return Find<T>() ?? throw new InvalidOperationException(
            $"Cannot {action} signal {TypeNames.Of(typeof(T))}: it is not declared in scope '{ScopeName}' or a parent scope.");
    }

    private void AddSubscription<T>(SignalChannel<T> channel, Action<T>? withPayload, Action? plain, Delegate handler)
    {
        if (channel.Contains(handler))
            throw new InvalidOperationException($"{Describe(handler)} is already subscribed to signal {channel.Name}.");
        channel.Add(withPayload, plain, this);
        LiveSubscriptionCount++;
        if (!_subscribedChannels.Contains(channel))
            _subscribedChannels.Add(channel);
    }

    private void StrictRemove<T>(Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);

        // A scope that ended has already dropped its subscriptions; components unsubscribing while they are torn down are fine.
        if (IsDisposed)
            return;
        var channel = Require<T>("unsubscribe from");
        if (!channel.Remove(handler))
            throw new InvalidOperationException($"{Describe(handler)} is not subscribed to signal {channel.Name}.");
    }

    private bool TryRemove<T>(Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (IsDisposed)
            return false;
        return Find<T>()?.Remove(handler) ?? false;
    }

    private void ReportUnheard(SignalChannel channel)
    {
        switch (channel.Rule)
        {
            case MissingSubscriberRule.Warn:
                _log?.Warning(channel.UnheardMessage);
                break;
            case MissingSubscriberRule.Throw:
                throw new InvalidOperationException(channel.UnheardMessage);
        }
    }

    private void ThrowIfDisposed()
    {
        if (IsDisposed)
            throw new ObjectDisposedException(nameof(SignalBus), $"The signal bus of scope '{ScopeName}' has ended.");
    }

    private static string Describe(Delegate handler) =>
        handler.Target is null ? $"Handler {handler.Method.Name}" : $"Handler {handler.Method.Name} of {handler.Target}";
}
