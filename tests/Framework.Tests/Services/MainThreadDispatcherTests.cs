/*
 * Drives the framework's main-thread work queue through a headless host. The constructor creates a
 * scene, attaches the framework to the runtime and only then reads the static dispatcher, so a
 * test begins with a live one. Tests enqueue work, pump frames by hand and compare what was
 * recorded. Nothing runs at enqueue time, so the frame calls decide when results may be checked.
 */
using Corvane.Framework;
using Engine.Hosting;

namespace Framework.Tests.Services;

[Collection("FrameworkStatics")]
public sealed class MainThreadDispatcherTests : FrameworkStaticsTest
{
    private readonly HeadlessHost _host = new();
    private readonly MainThreadDispatcher _dispatcher;

    public MainThreadDispatcherTests()
    {
        _host.Runtime.Scenes.CreateScene("Level");
        FrameworkHost.Attach(_host.Runtime);
        _dispatcher = MainThreadDispatcher.instance!;
    }

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Steps_run_on_the_next_frame_in_arrival_order_and_work_they_add_runs_in_the_same_drain()
    {
        var calls = new List<string>();
        // When the frame starts the queue holds a and b. Running a appends its follow-up behind b,
        // which gives a, b, follow-up within a single frame.
        _dispatcher.Enqueue(() =>
        {
            calls.Add("a");
            _dispatcher.Enqueue(() => calls.Add("a's follow-up"));
        });
        _dispatcher.Enqueue(() => calls.Add("b"));
        Assert.Empty(calls);

        _host.Frame();

        Assert.Equal(["a", "b", "a's follow-up"], calls);
        Assert.Equal(0, MainThreadDispatcher.PendingCount);
    }

    [Fact]
    public void Steps_queued_from_other_threads_all_run_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
                _dispatcher.Enqueue(() => ran.Add(Environment.CurrentManagedThreadId));
        })).ToArray();
        foreach (var t in threads)
            t.Start();
        foreach (var t in threads)
            t.Join();

        _host.Frame();

        Assert.Equal(400, ran.Count);
        Assert.All(ran, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void A_step_may_wait_for_another_thread_that_enqueues_without_deadlocking()
    {
        var calls = new List<string>();
        _dispatcher.Enqueue(() =>
        {
            var worker = new Thread(() => _dispatcher.Enqueue(() => calls.Add("from worker")));
            worker.Start();
            // The step blocks the main thread here, so the worker can finish only if Enqueue does
            // not wait for the running step. The time limit turns a deadlock into a failure.
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "the worker could not enqueue while a step ran");
            calls.Add("step");
        });

        _host.Frame();

        Assert.Equal(["step", "from worker"], calls);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_steps_after_it_run_on_a_later_frame_in_order()
    {
        var calls = new List<string>();
        _dispatcher.Enqueue(() => calls.Add("1"));
        _dispatcher.Enqueue(() => throw new InvalidOperationException("broken step"));
        _dispatcher.Enqueue(() => calls.Add("3"));
        _dispatcher.Enqueue(() => calls.Add("4"));

        _host.Frame();
        Assert.Equal(["1"], calls);
        Assert.Contains(_host.Log.Lines, l => l.Message.Contains("broken step"));

        // The throwing step ended the first drain and was dropped. Had it stayed queued, it would
        // throw again here before 3 could run.
        _host.Frame();
        Assert.Equal(["1", "3", "4"], calls);
    }

    [Fact]
    public void A_queued_routine_runs_over_frames_on_the_dispatcher()
    {
        var calls = new List<int>();
        _dispatcher.Enqueue(Counting(calls));
        _host.RunFrames(4);
        Assert.Equal([0, 1, 2], calls);
    }

    private static System.Collections.IEnumerator Counting(List<int> calls)
    {
        for (int i = 0; i < 3; i++)
        {
            calls.Add(i);
            yield return null;
        }
    }
}
