using System.Collections;

namespace Corvane.Framework;

/// <summary>
/// Runs work queued from any thread on the main thread, once per frame, in arrival order. Steps are taken off
/// the queue under the lock and run outside it, so a step that waits for another thread cannot deadlock it;
/// work a step queues from the main thread still runs in the same drain.
/// </summary>
public sealed class MainThreadDispatcher : SingletonComponent<MainThreadDispatcher>
{
    private static readonly object Gate = new();
    private static readonly Queue<Action> Steps = new();
    private readonly Queue<Action> _batch = new();

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate)
            Steps.Enqueue(action);
    }

    public void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Enqueue(() => StartRoutine(routine));
    }

    protected override void Update()
    {
        if (IsInstance)
            Drain();
    }

    internal void Drain()
    {
        while (true)
        {
            lock (Gate)
            {
                if (Steps.Count == 0)
                    return;
                while (Steps.Count > 0)
                    _batch.Enqueue(Steps.Dequeue());
            }

            try
            {
                while (_batch.Count > 0)
                    _batch.Dequeue()();
            }
            catch
            {
                // The failed step is gone; the rest go back to the front so a later frame runs them in order.
                Requeue();
                throw;
            }
        }
    }

    internal static int PendingCount
    {
        get
        {
            lock (Gate)
                return Steps.Count;
        }
    }

    internal static new void ResetForTests()
    {
        lock (Gate)
            Steps.Clear();
        SingletonComponent<MainThreadDispatcher>.ResetForTests();
    }

    private void Requeue()
    {
        lock (Gate)
        {
            while (Steps.Count > 0)
                _batch.Enqueue(Steps.Dequeue());
            while (_batch.Count > 0)
                Steps.Enqueue(_batch.Dequeue());
        }
    }
}
