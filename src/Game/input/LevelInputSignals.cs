using Engine.Signals;

namespace Halvex;

/// <summary>How an input follows the level: on at <see cref="LevelStartSignal"/>, off at fail and complete.</summary>
internal static class LevelInputSignals
{
    public static void Subscribe(SignalBus? bus, Action start, Action? stop)
    {
        if (bus is null)
            return;
        bus.Subscribe<LevelStartSignal>(start);
        if (stop is null)
            return;
        bus.Subscribe<LevelFailSignal>(stop);
        bus.Subscribe<LevelCompleteSignal>(stop);
    }

    /// <summary>Tolerates subscriptions the scope's end already removed.</summary>
    public static void Unsubscribe(SignalBus? bus, Action start, Action? stop)
    {
        if (bus is null || bus.IsDisposed)
            return;
        bus.TryUnsubscribe<LevelStartSignal>(start);
        if (stop is null)
            return;
        bus.TryUnsubscribe<LevelFailSignal>(stop);
        bus.TryUnsubscribe<LevelCompleteSignal>(stop);
    }
}
