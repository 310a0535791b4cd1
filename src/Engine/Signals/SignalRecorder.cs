using Engine.Injection;

namespace Engine.Signals;

/// <summary>Keeps every signal fired in reach of the bus it observes, in firing order (an outer firing before the ones its handlers make).</summary>
public sealed class SignalRecorder : ISignalObserver
{
    private readonly List<(Type Type, object? Signal, string Scope)> _fired = new();

    public int Count => _fired.Count;

    /// <summary>"LevelStartSignal", "GameSignals.ReceiverFilledSignal", ... in firing order.</summary>
    public IReadOnlyList<string> Names => _fired.Select(f => TypeNames.Of(f.Type)).ToArray();

    public static SignalRecorder Attach(SignalBus bus)
    {
        var recorder = new SignalRecorder();
        bus.AddObserver(recorder);
        return recorder;
    }

    public int CountOf<T>() => _fired.Count(f => f.Type == typeof(T));

    public IEnumerable<T> All<T>() => _fired.Where(f => f.Type == typeof(T)).Select(f => (T)f.Signal!);

    /// <summary>The last <typeparamref name="T"/> fired, or default when none was.</summary>
    public T? Last<T>()
    {
        for (int i = _fired.Count - 1; i >= 0; i--)
        {
            if (_fired[i].Type == typeof(T))
                return (T)_fired[i].Signal!;
        }

        return default;
    }

    public void Clear() => _fired.Clear();

    void ISignalObserver.OnFired<T>(SignalBus bus, T signal) => _fired.Add((typeof(T), signal, bus.ScopeName));
}
