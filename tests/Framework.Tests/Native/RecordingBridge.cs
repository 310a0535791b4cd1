using Corvane.Framework.Native;

namespace Framework.Tests.Native;

/// <summary>Stands in for the Java side: records every static call and answers from a table.</summary>
public sealed class RecordingBridge : IJavaBridge
{
    private readonly object _gate = new();
    private readonly List<(string Class, string Method, object[] Args)> _calls = new();

    /// <summary>
    /// Looked up by method name alone, whatever the class. The boxed type matters to callers that
    /// unbox: the scale is a float, the sizes are ints.
    /// </summary>
    public Dictionary<string, object?> Answers { get; } = new()
    {
        ["hapticSupported"] = true,
        ["getScreenScaleFactor"] = 2f,
        ["getScreenWidth"] = 1080,
        ["getScreenHeight"] = 2400,
    };

    public List<string> OpenedClasses { get; } = new();

    public IReadOnlyList<(string Class, string Method, object[] Args)> Calls
    {
        get
        {
            // Hands out a copy, so a test can walk the list while later calls are added.
            lock (_gate)
                return _calls.ToArray();
        }
    }

    /// <summary>
    /// The casts unbox, so arguments that are not exactly int throw here.
    /// </summary>
    public IEnumerable<(int Milliseconds, int Amplitude)> Pulses =>
        Calls.Where(c => c.Method == "vibrate").Select(c => ((int)c.Args[0], (int)c.Args[1]));

    public IJavaClass FindClass(string className)
    {
        OpenedClasses.Add(className);
        return new JavaClass(this, className);
    }

    private sealed class JavaClass(RecordingBridge bridge, string className) : IJavaClass
    {
        public string ClassName => className;

        public object? CallStatic(string methodName, params object[] args)
        {
            lock (bridge._gate)
                bridge._calls.Add((className, methodName, args));
            // Methods without an entry, such as vibrate, give null.
            return bridge.Answers.GetValueOrDefault(methodName);
        }
    }
}

/// <summary>A timer facility the test moves by hand; due timers fire on another thread, as real ones do.</summary>
public sealed class ManualTime : TimeProvider
{
    private readonly List<ManualTimer> _timers = new();
    private TimeSpan _now;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        lock (_timers)
            _timers.Add(timer);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        _now += by;
        ManualTimer[] due;
        // A disarmed timer has a null DueAt and is skipped. One set for 200 is due at 200 but not
        // at 199.
        lock (_timers)
            due = _timers.Where(t => t.DueAt is { } at && at <= _now).ToArray();
        foreach (var timer in due)
        {
            // Cleared before the callback runs, so a callback that calls Change keeps its new due
            // time.
            timer.DueAt = null;
            var thread = new Thread(() => timer.Fire());
            thread.Start();
            thread.Join();
        }
    }

    public void Advance(int milliseconds) => Advance(TimeSpan.FromMilliseconds(milliseconds));

    private sealed class ManualTimer(ManualTime time, TimerCallback callback, object? state) : ITimer
    {
        public TimeSpan? DueAt { get; set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            // Due times count from the current manual time. The period is not used, so a timer
            // fires once per Change.
            DueAt = dueTime == Timeout.InfiniteTimeSpan ? null : time._now + dueTime;
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose() => DueAt = null;

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
