namespace Engine.Scheduling;

/// <summary>What a routine can yield. Yielding null waits one frame; yielding another IEnumerator runs it to its end first.</summary>
public abstract class YieldInstruction
{
    /// <summary>Returns true while the routine must keep waiting. Called once per frame.</summary>
    internal abstract bool KeepWaiting(Scheduler scheduler, ref float state);

    internal virtual void Begin(Scheduler scheduler, ref float state) { }
}

/// <summary>Waits the given scaled seconds. Cache and reuse an instance in a loop to avoid allocating per yield.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    internal override void Begin(Scheduler scheduler, ref float state) => state = scheduler.Clock.Time + Seconds;

    internal override bool KeepWaiting(Scheduler scheduler, ref float state) => scheduler.Clock.Time < state;
}

/// <summary>Waits the given unscaled seconds, ignoring time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    internal override void Begin(Scheduler scheduler, ref float state) => state = scheduler.Clock.UnscaledTime + Seconds;

    internal override bool KeepWaiting(Scheduler scheduler, ref float state) => scheduler.Clock.UnscaledTime < state;
}

public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition;

    internal override bool KeepWaiting(Scheduler scheduler, ref float state) => !_condition();
}

public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition) => _condition = condition;

    internal override bool KeepWaiting(Scheduler scheduler, ref float state) => _condition();
}
