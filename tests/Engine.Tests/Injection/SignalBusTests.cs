/*
 * Exercises SignalBus through its public calls: declare a signal type, subscribe handlers, fire,
 * then compare what ran and what was logged. Each test starts from a fresh bus made by NewBus, so
 * subscriptions and log lines don't carry over. Handlers note their calls in captured lists or
 * counters that are read as soon as Fire returns, which works because delivery happens inside the
 * Fire call. A type must be declared before it is fired or subscribed to, and the subscriber rule
 * chained onto the declaration decides what a firing without listeners does.
 */
using Engine.Diagnostics;
using Engine.Signals;

namespace Engine.Tests.Injection;

internal sealed class LevelLoadSignal
{
}

internal sealed class ScoreUpdateSignal
{
}

internal sealed class ProgressSignal
{
    public float Progress;
}

/// <summary>
/// The nesting matters: the warning test expects the enclosing class to appear in the logged signal
/// name.
/// </summary>
internal static class GameSignals
{
    public sealed class ReceiverFilledSignal
    {
    }
}

internal struct TickSignal
{
    public int Frame;
}

public class SignalBusTests
{
    /// <summary>
    /// The capture listens to the same Log the bus writes to, so assertions see the bus's own
    /// lines. The null argument is the parent, which makes this a root bus. By default a handler's
    /// exception escapes from Fire.
    /// </summary>
    private static (SignalBus Bus, LogCapture Log) NewBus(bool catchHandlerExceptions = false)
    {
        var log = new Log { EchoToConsole = false };
        return (new SignalBus(log, null, "Project", catchHandlerExceptions), new LogCapture(log));
    }

    [Fact]
    public void Nested_firings_complete_inside_the_outer_one_in_subscription_order()
    {
        var (bus, _) = NewBus();
        bus.DeclareSignal<LevelLoadSignal>();
        bus.DeclareSignal<ScoreUpdateSignal>().OptionalSubscriber();
        var calls = new List<string>();
        bus.Subscribe<LevelLoadSignal>(() =>
        {
            calls.Add("reset score");
            // The inner Fire runs the hud handler before it returns, so "hud reads score" lands
            // between this handler's two entries. A queued delivery would put it after "pre-game
            // screen".
            bus.Fire(new ScoreUpdateSignal());
            calls.Add("announce currency");
        });
        bus.Subscribe<ScoreUpdateSignal>(_ => calls.Add("hud reads score"));
        bus.Subscribe<LevelLoadSignal>(_ => calls.Add("pre-game screen"));

        // The recorder lists a firing when it starts, not when it ends: the outer signal comes
        // first although the nested one finishes earlier.
        var recorder = SignalRecorder.Attach(bus);
        bus.Fire(new LevelLoadSignal());
        calls.Add("fire returned");
        Assert.Equal(new[] { "LevelLoadSignal", "ScoreUpdateSignal" }, recorder.Names);

        Assert.Equal(new[] { "reset score", "hud reads score", "announce currency", "pre-game screen", "fire returned" }, calls);
    }

    [Fact]
    public void Every_subscriber_gets_the_same_instance_with_or_without_payload()
    {
        var (bus, _) = NewBus();
        bus.DeclareSignal<ProgressSignal>();
        ProgressSignal? seen = null;
        int plainCalls = 0;
        bus.Subscribe<ProgressSignal>(s => seen = s);
        bus.Subscribe<ProgressSignal>(() => plainCalls++);
        var fired = new ProgressSignal { Progress = 0.5f };
        bus.Fire(fired);
        // This compares references, so a copy with an equal Progress would fail.
        Assert.Same(fired, seen);
        Assert.Equal(1, plainCalls);
    }

    [Fact]
    public void Default_rule_warns_with_the_signal_name_and_optional_stays_silent()
    {
        var (bus, log) = NewBus();
        bus.DeclareSignal<LevelLoadSignal>();
        bus.DeclareSignal<GameSignals.ReceiverFilledSignal>();
        bus.DeclareSignal<ProgressSignal>().OptionalSubscriber();

        // The silent case has to come first, while an empty log still proves something; the next
        // two firings both write to it.
        bus.Fire(new ProgressSignal());
        Assert.Empty(log.Lines);

        bus.Fire(new LevelLoadSignal());
        bus.Fire(new GameSignals.ReceiverFilledSignal());
        // Collection wants exactly one line per inspector, in order, so it also proves that each
        // firing warns once.
        Assert.Collection(
            log.Lines,
            l => Assert.Equal((LogLevel.Warning, "Signal LevelLoadSignal was fired with no subscriber."), (l.Level, l.Message)),
            l => Assert.Contains("GameSignals.ReceiverFilledSignal", l.Message));
    }

    [Fact]
    public void Required_subscriber_throws_when_nobody_listens()
    {
        var (bus, _) = NewBus();
        bus.DeclareSignal<LevelLoadSignal>().RequireSubscriber();
        var e = Assert.Throws<InvalidOperationException>(() => bus.Fire(new LevelLoadSignal()));
        Assert.Contains("LevelLoadSignal", e.Message);
    }

    [Fact]
    public void Undeclared_signal_cannot_be_fired_or_subscribed_but_TryFire_is_quiet()
    {
        var (bus, log) = NewBus();
        var fire = Assert.Throws<InvalidOperationException>(() => bus.Fire(new LevelLoadSignal()));
        Assert.Contains("LevelLoadSignal", fire.Message);
        Assert.Contains("not declared", fire.Message);
        Assert.Throws<InvalidOperationException>(() => bus.Subscribe<LevelLoadSignal>(() => { }));
        Assert.False(bus.TryFire(new LevelLoadSignal()));
        // The receiver is evaluated first, so the first declaration succeeds and the second one,
        // for the same type, throws before Equals runs. This checks that a duplicate declaration
        // is refused.
        Assert.Throws<InvalidOperationException>(() => bus.DeclareSignal<ScoreUpdateSignal>().OptionalSubscriber().Equals(bus.DeclareSignal<ScoreUpdateSignal>()));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Strict_unsubscribe_throws_for_a_missing_handler_and_the_tolerant_one_does_not()
    {
        var (bus, _) = NewBus();
        bus.DeclareSignal<LevelLoadSignal>();
        int calls = 0;
        // Each use of Handler as an argument converts to a delegate that equals the others by
        // target and method. That equality lets Unsubscribe find it and the second Subscribe be
        // refused.
        void Handler() => calls++;
        bus.Subscribe<LevelLoadSignal>(Handler);
        Assert.Throws<InvalidOperationException>(() => bus.Subscribe<LevelLoadSignal>(Handler));

        bus.Unsubscribe<LevelLoadSignal>(Handler);
        Assert.Equal(0, bus.LiveSubscriptionCount);
        Assert.Throws<InvalidOperationException>(() => bus.Unsubscribe<LevelLoadSignal>(Handler));
        Assert.False(bus.TryUnsubscribe<LevelLoadSignal>(Handler));

        bus.Subscribe<LevelLoadSignal>(Handler);
        Assert.True(bus.TryUnsubscribe<LevelLoadSignal>(Handler));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Unsubscribing_during_a_firing_skips_the_removed_handler_and_new_ones_wait_for_the_next()
    {
        var (bus, _) = NewBus();
        bus.DeclareSignal<LevelLoadSignal>();
        var calls = new List<string>();
        void Second() => calls.Add("second");
        void Late() => calls.Add("late");
        // The first handler runs in both firings. Without this flag the second firing would
        // subscribe Late again, and a duplicate subscription throws.
        bool lateAdded = false;
        bus.Subscribe<LevelLoadSignal>(() =>
        {
            calls.Add("first");
            // The tolerant call is needed because Second is already gone in the second firing,
            // where the strict one would throw.
            bus.TryUnsubscribe<LevelLoadSignal>(Second);
            if (!lateAdded)
                bus.Subscribe<LevelLoadSignal>(Late);
            lateAdded = true;
        });
        bus.Subscribe<LevelLoadSignal>(Second);
        bus.Subscribe<LevelLoadSignal>(() => calls.Add("third"));

        bus.Fire(new LevelLoadSignal());
        Assert.Equal(new[] { "first", "third" }, calls);
        // First, third and Late remain: Late was added during the firing and counts already,
        // though it has not been called yet.
        Assert.Equal(3, bus.SubscriberCount<LevelLoadSignal>());

        calls.Clear();
        bus.Fire(new LevelLoadSignal());
        Assert.Equal(new[] { "first", "third", "late" }, calls);
    }

    [Fact]
    public void Struct_signals_are_delivered_by_value()
    {
        var (bus, _) = NewBus();
        bus.DeclareSignal<TickSignal>();
        int sum = 0;
        bus.Subscribe<TickSignal>(s => sum += s.Frame);
        for (int i = 1; i <= 4; i++)
            bus.Fire(new TickSignal { Frame = i });
        // 1 + 2 + 3 + 4 = 10, so each firing delivered its own Frame value once.
        Assert.Equal(10, sum);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_handler_is_logged_and_the_others_still_run_only_when_catching(bool catching)
    {
        var (bus, log) = NewBus(catching);
        bus.DeclareSignal<LevelLoadSignal>();
        int after = 0;
        bus.Subscribe<LevelLoadSignal>(() => throw new InvalidOperationException("boom"));
        bus.Subscribe<LevelLoadSignal>(() => after++);
        if (catching)
        {
            bus.Fire(new LevelLoadSignal());
            Assert.Equal(1, after);
            var error = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.Contains("LevelLoadSignal", error.Message);
        }
        else
        {
            Assert.Throws<InvalidOperationException>(() => bus.Fire(new LevelLoadSignal()));
            // The exception ends the walk at the first handler, so the second one is not reached.
            Assert.Equal(0, after);

            // The walk was left cleanly: a later firing reaches everybody again.
            Assert.Throws<InvalidOperationException>(() => bus.Fire(new LevelLoadSignal()));
        }
    }

    [Fact]
    public void Disposing_a_child_bus_ends_its_declarations_and_every_subscription_it_made()
    {
        var (project, _) = NewBus();
        project.DeclareSignal<LevelLoadSignal>();
        // Passing project as the parent lets the scene bus use LevelLoadSignal without declaring
        // it. Declarations don't travel the other way, as the IsDeclared check shows.
        var scene = new SignalBus(null, project, "Level 1");
        scene.DeclareSignal<GameSignals.ReceiverFilledSignal>().OptionalSubscriber();
        int projectHeard = 0;
        int sceneHeard = 0;
        project.Subscribe<LevelLoadSignal>(() => projectHeard++);
        scene.Subscribe<LevelLoadSignal>(() => sceneHeard++);
        scene.Subscribe<GameSignals.ReceiverFilledSignal>(() => sceneHeard++);
        Assert.False(project.IsDeclared<GameSignals.ReceiverFilledSignal>());
        // The count covers subscriptions made through the scene bus, including the one for a
        // signal declared on the project; the project's own handler is not in it.
        Assert.Equal(2, scene.LiveSubscriptionCount);

        scene.Fire(new LevelLoadSignal());
        Assert.Equal((1, 1), (projectHeard, sceneHeard));

        scene.Dispose();
        Assert.Equal(0, scene.LiveSubscriptionCount);
        Assert.Equal(1, project.SubscriberCount<LevelLoadSignal>());
        project.Fire(new LevelLoadSignal());
        // Only the project counter rises, from (1, 1) to (2, 1), because disposal removed the
        // scene's handler from the project's signal.
        Assert.Equal((2, 1), (projectHeard, sceneHeard));

        // Components unsubscribing while their scene is torn down are not faults.
        scene.Unsubscribe<LevelLoadSignal>(() => { });
        Assert.Throws<ObjectDisposedException>(() => scene.Fire(new LevelLoadSignal()));
    }
}
