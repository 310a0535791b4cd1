/*
 * Keeps two lists that Run works through in order: timed calls, compared with Clock.Time, then
 * routines built on IEnumerator. Cancelling and stopping only set a flag, so callbacks can do
 * either while Run walks the lists; Run drops the flagged entries after each pass. Advance drives
 * one routine to its next wait, called by StartRoutine for the first step and by Run for later
 * ones. Calls by name are compiled once per component type and shared by all schedulers through a
 * static cache.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;
using Engine.Timing;

namespace Engine.Scheduling;

/// <summary>Delayed calls of a named operation of a component, repeating calls, and routines over several frames.</summary>
public sealed class Scheduler
{
    /// <summary>A compiled call of each named method, per component type: an invoke then costs no delegate.</summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> MethodCache = new();

    /// <summary>
    /// In order of scheduling, not of due time, so calls due in the same frame run in the order
    /// they were added.
    /// </summary>
    private readonly List<PendingInvoke> _invokes = new();
    private readonly Stack<PendingInvoke> _spare = new();
    private readonly List<Routine> _routines = new();
    /// <summary>
    /// Snapshot that Run walks, since a routine being advanced may start another and so add to
    /// _routines.
    /// </summary>
    private readonly List<Routine> _routinesBatch = new();
    private readonly Runtime _runtime;

    internal Scheduler(Runtime runtime, Clock clock)
    {
        _runtime = runtime;
        Clock = clock;
    }

    public Clock Clock { get; }

    public int PendingInvokeCount => _invokes.Count;

    public int RunningRoutineCount => _routines.Count;

    internal void Invoke(Component owner, string methodName, float delay, float repeatRate)
    {
        // A failed lookup is cached as null too, so a missing name costs reflection only once but
        // still warns on every call.
        var call = MethodCache.GetOrAdd((owner.GetType(), methodName), static key => Compile(key.Item1, key.Item2));
        if (call is null)
        {
            _runtime.Log.Warning($"{owner.GetType().Name} has no parameterless method '{methodName}' to invoke.");
            return;
        }

        _invokes.Add(Take(owner, methodName, call, null, Clock.Time + MathF.Max(0f, delay), repeatRate));
    }

    /// <summary>Schedules a delegate under a name; used by plain code that has no component method to name.</summary>
    public void Invoke(Component owner, string name, Action action, float delay) =>
        _invokes.Add(Take(owner, name, null, action, Clock.Time + MathF.Max(0f, delay), -1f));

    private static Action<Component>? Compile(Type type, string methodName)
    {
        // Reflection does not return private methods of a base class here, so such a method must
        // be at least protected to be found by name.
        var method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null)
            return null;
        var component = System.Linq.Expressions.Expression.Parameter(typeof(Component));
        var body = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Convert(component, method.DeclaringType!), method);
        return System.Linq.Expressions.Expression.Lambda<Action<Component>>(body, component).Compile();
    }

    private PendingInvoke Take(Component owner, string name, Action<Component>? call, Action? action, float dueTime, float repeatRate)
    {
        // A recycled entry still holds old values, so every field must be set here; a field added
        // to PendingInvoke needs a line too.
        var p = _spare.Count > 0 ? _spare.Pop() : new PendingInvoke();
        p.Owner = owner;
        p.Name = name;
        p.Call = call;
        p.Action = action;
        p.DueTime = dueTime;
        p.RepeatRate = repeatRate;
        p.Cancelled = false;
        return p;
    }

    internal void CancelInvoke(Component owner, string? methodName)
    {
        for (int i = 0; i < _invokes.Count; i++)
        {
            var p = _invokes[i];
            // A null methodName matches all calls of the owner. The entry stays in the list until
            // Run compacts it, which keeps Run's indexes valid.
            if (p.Owner == owner && (methodName is null || p.Name == methodName))
                p.Cancelled = true;
        }
    }

    internal bool IsInvoking(Component owner, string methodName)
    {
        foreach (var p in _invokes)
        {
            if (!p.Cancelled && p.Owner == owner && p.Name == methodName)
                return true;
        }

        return false;
    }

    public Routine StartRoutine(Component? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);

        // A routine runs up to its first yield at once, like a call.
        Advance(routine);
        // A routine that finished in its first step never enters the list.
        if (routine.IsRunning)
            _routines.Add(routine);
        return routine;
    }

    /// <summary>
    /// Takes effect when the flag is next checked: a routine that stops itself still runs on to its
    /// next yield.
    /// </summary>
    public void StopRoutine(Routine routine) => routine.IsRunning = false;

    internal void StopRoutines(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
                r.IsRunning = false;
        }
    }

    internal void StopRoutines(GameObject obj)
    {
        foreach (var r in _routines)
        {
            if (r.Owner?.GameObject == obj)
                r.IsRunning = false;
        }
    }

    /// <summary>Runs due invokes, then advances routines. Called once per frame by the loop.</summary>
    internal void Run()
    {
        float now = Clock.Time;

        // Invokes added while running are due at the earliest next frame (their time is at least now, checked below).
        int count = _invokes.Count;
        // The count is fixed beforehand, so a call that schedules another with zero delay cannot
        // loop within this frame.
        for (int i = 0; i < count; i++)
        {
            var p = _invokes[i];
            if (p.Cancelled || p.DueTime > now)
                continue;
            if (p.Owner.IsDestroyed)
            {
                p.Cancelled = true;
                continue;
            }

            // Rescheduling happens before the call, so a CancelInvoke made inside it wins, and a
            // failing one-shot call is not retried. The step counts from the due time, not from
            // now: due 1.0 with rate 0.5, run at 1.2, is next due at 1.5. A late call runs once
            // per frame until it catches up.
            if (p.RepeatRate > 0f)
                p.DueTime += p.RepeatRate;
            else
                p.Cancelled = true;
            try
            {
                if (p.Call is not null)
                    p.Call(p.Owner);
                else
                    p.Action?.Invoke();
            }
            catch (Exception e) when (_runtime.CatchHookExceptions)
            {
                _runtime.Log.Error($"Invoked {p.Name} of {p.Owner} failed: {e}");
            }
        }

        // Finished entries go back to the spares, so steady delayed calls allocate nothing.
        int kept = 0;
        // Compacts in place, keeping order: with A, B, C and B cancelled, C moves to index 1, kept
        // ends at 2 and one slot is cut off. This covers the whole list, including entries added
        // during the calls above.
        for (int i = 0; i < _invokes.Count; i++)
        {
            var p = _invokes[i];
            if (p.Cancelled)
            {
                // Dropping the references keeps a spare from holding a component or closure alive.
                p.Owner = null!;
                p.Call = null;
                p.Action = null;
                _spare.Push(p);
            }
            else
            {
                _invokes[kept++] = p;
            }
        }

        _invokes.RemoveRange(kept, _invokes.Count - kept);

        _routinesBatch.AddRange(_routines);
        foreach (var r in _routinesBatch)
        {
            if (!r.IsRunning)
                continue;
            // An owner that is not live ends the routine for good rather than pausing it. A
            // routine without an owner skips this check.
            if (r.Owner is { } owner && (owner.IsDestroyed || !owner.GameObject.IsLive))
            {
                r.IsRunning = false;
                continue;
            }

            // When the wait is another routine, list order matters: if that one finishes earlier
            // in this pass, the waiter resumes in the same frame, otherwise in the next.
            if (r.Waiting is { } wait && wait.KeepWaiting(this, ref r.WaitState))
                continue;
            r.Waiting = null;
            Advance(r);
        }

        _routinesBatch.Clear();
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void Clear()
    {
        _invokes.Clear();
        foreach (var r in _routines)
            r.IsRunning = false;
        _routines.Clear();
    }

    /// <summary>
    /// Loops so that entering or leaving a nested enumerator costs no frame; only a yield of
    /// something else, the end or a failure returns.
    /// </summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (_runtime.CatchHookExceptions)
            {
                // A failure in a nested enumerator ends the whole routine; the enumerators below
                // it on the stack are not resumed.
                _runtime.Log.Error($"Routine of {r.Owner} failed: {e}");
                r.IsRunning = false;
                return;
            }

            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.IsRunning = false;
                    return;
                }

                continue;
            }

            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case YieldInstruction instruction:
                    r.Waiting = instruction;
                    // The state is stored in the routine, not the instruction, so several routines
                    // can share one WaitForSeconds. At time 2 with 0.5 seconds it becomes 2.5, and
                    // the wait ends once the clock reaches that.
                    instruction.Begin(this, ref r.WaitState);
                    if (instruction.KeepWaiting(this, ref r.WaitState))
                        return;
                    r.Waiting = null;

                    // A wait that is already over still costs a frame.
                    return;
                // Any other yielded value, such as a number, waits one frame just as null does.
                default:
                    return;
            }
        }
    }

    private sealed class PendingInvoke
    {
        public Component Owner = null!;

        public string Name = string.Empty;

        /// <summary>The named method's compiled call, or null when <see cref="Action"/> is the work.</summary>
        public Action<Component>? Call;

        public Action? Action;

        public float DueTime;

        /// <summary>
        /// Seconds between calls; zero or less means the call runs once.
        /// </summary>
        public float RepeatRate;

        public bool Cancelled;
    }
}
