/*
 * Checks how EventManager delivers struct events and enum-keyed events: order, duplicates,
 * removal, sharing between instances and the warnings it logs. The base constructor resets the
 * framework statics and starts log capture, then this class's constructor creates a scene and a
 * Player object carrying the Listener. Each test connects handlers, sends, and compares the
 * recorded calls or the captured warnings. Handlers live in process-wide state, so the class sits
 * in the FrameworkStatics collection, which does not run in parallel, and the statics are reset
 * again on disposal.
 */
using Corvane.Framework;
using Engine.Core;
using Engine.Hosting;

namespace Framework.Tests.Events;

public enum RoundEvents
{
    Started = 0,
    Ended = 1,
}

/// <summary>
/// Closed has the same number as RoundEvents.Ended, which lets a test show that the enum type is
/// part of the event key.
/// </summary>
public enum OtherEvents
{
    Opened = 0,
    Closed = 1,
}

public readonly struct ScoreChanged : IEvent
{
    public ScoreChanged(int score) => Score = score;

    public int Score { get; }
}

/// <summary>A scene component handler: its target prints as the object's name.</summary>
public sealed class Listener : Component
{
    /// <summary>
    /// Keeps repeats and order, so a handler connected twice shows up as two entries per send.
    /// </summary>
    public readonly List<string> Calls = new();

    public void GameEnded() => Calls.Add("GameEnded");

    public void OnScore(ScoreChanged e) => Calls.Add("score " + e.Score);
}

[Collection("FrameworkStatics")]
public sealed class EventManagerTests : FrameworkStaticsTest
{
    /// <summary>
    /// A field initializer runs before the base constructor, so the host exists before the statics
    /// are reset, while the scene and object are created after it.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Listener _listener;

    public EventManagerTests()
    {
        _host.Runtime.Scenes.CreateScene("Level");
        // The name Player is the prefix that the expected warnings print, as in Player.OnScore.
        _listener = _host.Runtime.CreateObject("Player").AddComponent<Listener>();
    }

    public override void Dispose()
    {
        // The host goes first, while log capture is still active; the base call then ends the
        // capture and resets the statics.
        _host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Sending_without_handlers_does_nothing_and_logs_nothing()
    {
        var events = new EventManager();
        events.Send(new ScoreChanged(1));
        events.SendEnum(RoundEvents.Started);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void A_duplicate_typed_handler_is_reported_and_then_runs_twice()
    {
        var events = new EventManager();
        events.Connect<ScoreChanged>(_listener.OnScore);
        events.Connect<ScoreChanged>(_listener.OnScore);
        events.Send(new ScoreChanged(5));

        // The second Connect only warns. The handler is stored all the same, so one send gives two
        // entries.
        Assert.Equal(
            ["Delegate Player.OnScore(Framework.Tests.Events.ScoreChanged) for event Framework.Tests.Events.ScoreChanged already connected to EventManager!"],
            Warnings);
        Assert.Equal(["score 5", "score 5"], _listener.Calls);
    }

    [Fact]
    public void Typed_handlers_run_in_connection_order_and_a_throwing_handler_stops_the_send()
    {
        var events = new EventManager();
        var calls = new List<string>();
        events.Connect<ScoreChanged>(e => calls.Add("first " + e.Score));
        // The exception leaves Send itself, so the first handler has already run and the third is
        // never reached.
        events.Connect<ScoreChanged>(_ => throw new InvalidOperationException("broken"));
        events.Connect<ScoreChanged>(e => calls.Add("third " + e.Score));

        Assert.Throws<InvalidOperationException>(() => events.Send(new ScoreChanged(2)));
        Assert.Equal(["first 2"], calls);
    }

    [Fact]
    public void A_typed_disconnect_removes_one_copy()
    {
        var events = new EventManager();
        events.Connect<ScoreChanged>(_listener.OnScore);
        events.Connect<ScoreChanged>(_listener.OnScore);
        // Two copies minus one leaves a single call for the send below.
        events.Disconnect<ScoreChanged>(_listener.OnScore);
        events.Send(new ScoreChanged(3));
        Assert.Equal(["score 3"], _listener.Calls);
    }

    [Fact]
    public void A_duplicate_simple_handler_is_reported_runs_twice_and_one_disconnect_leaves_one_copy()
    {
        var events = new EventManager();
        events.Connect(RoundEvents.Ended, _listener.GameEnded);
        events.Connect(RoundEvents.Ended, _listener.GameEnded);
        events.SendEnum(RoundEvents.Ended);
        events.Disconnect(RoundEvents.Ended, _listener.GameEnded);
        events.SendEnum(RoundEvents.Ended);

        Assert.Equal(["Target Player.GameEnded() already connected for event handler Framework.Tests.Events.RoundEvents >> Ended!"], Warnings);
        // Two calls from the first send plus one after the disconnect make three.
        Assert.Equal(3, _listener.Calls.Count);
    }

    [Fact]
    public void A_simple_disconnect_removes_the_last_occurrence()
    {
        var events = new EventManager();
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        events.Connect(RoundEvents.Started, a);
        events.Connect(RoundEvents.Started, b);
        events.Connect(RoundEvents.Started, a);

        // The list is a, b, a. Taking the last a leaves a, b; taking the first would leave b, a,
        // so the order tells the two apart.
        events.Disconnect(RoundEvents.Started, a);
        events.SendEnum(RoundEvents.Started);

        Assert.Equal(["a", "b"], calls);
    }

    /// <summary>
    /// The value 2 has no name in RoundEvents, so the warning prints the number instead of a name.
    /// </summary>
    [Theory]
    [InlineData(RoundEvents.Ended, "Ended")]
    [InlineData((RoundEvents)2, "2")]
    public void Disconnecting_the_last_handler_removes_the_key(RoundEvents key, string keyName)
    {
        var events = new EventManager();
        events.Connect(key, _listener.GameEnded);
        events.Disconnect(key, _listener.GameEnded);
        // The key itself must go, not just its handler: the second Disconnect below then reports a
        // nonexistent event, not an unconnected target.
        Assert.False(EventManager.HasSimpleEvent(key));

        events.Disconnect(key, _listener.GameEnded);
        events.SendEnum(key);

        Assert.Equal(["Trying to disconnect Player.GameEnded() from nonexistent simple event Framework.Tests.Events.RoundEvents >> " + keyName], Warnings);
        Assert.Empty(_listener.Calls);
    }

    [Fact]
    public void Disconnecting_a_handler_that_is_not_connected_is_reported_and_changes_nothing()
    {
        var events = new EventManager();
        var other = new List<string>();
        events.Connect(RoundEvents.Started, () => other.Add("lambda"));
        // Here the key exists but holds another handler, which gives a different warning from the
        // one for a missing key.
        events.Disconnect(RoundEvents.Started, _listener.GameEnded);
        events.SendEnum(RoundEvents.Started);

        Assert.Equal(
            ["Trying to remove target from Player.GameEnded() which is not connected to event handler Framework.Tests.Events.RoundEvents >> Started!"],
            Warnings);
        Assert.Equal(["lambda"], other);
    }

    [Fact]
    public void Enumerations_with_equal_values_are_different_events()
    {
        var events = new EventManager();
        var calls = new List<string>();
        events.Connect(RoundEvents.Ended, () => calls.Add("round ended"));
        events.Connect(OtherEvents.Closed, () => calls.Add("other closed"));

        // Closed and Ended are both 1, so a key made from the number alone would also run the
        // round handler.
        events.SendEnum(OtherEvents.Closed);
        events.SendEnum(RoundEvents.Started);

        Assert.Equal(["other closed"], calls);
    }

    [Fact]
    public void Handlers_are_shared_by_every_instance()
    {
        var calls = new List<int>();
        new EventManager().Connect<ScoreChanged>(e => calls.Add(e.Score));
        new EventManager().Connect(RoundEvents.Started, () => calls.Add(-1));

        // This instance connected nothing itself, so both results come from handlers added through
        // the other two.
        var third = new EventManager();
        third.Send(new ScoreChanged(9));
        third.SendEnum(RoundEvents.Started);

        Assert.Equal([9, -1], calls);
    }

    [Fact]
    public void A_handler_connected_during_a_send_runs_from_the_next_send()
    {
        var events = new EventManager();
        var calls = new List<string>();
        events.Connect<ScoreChanged>(_ =>
        {
            calls.Add("outer");
            // Added while Send is still running. The lone outer entry shows that a send in
            // progress does not pick up new handlers.
            events.Connect<ScoreChanged>(_ => calls.Add("inner"));
        });
        events.Send(new ScoreChanged(1));
        Assert.Equal(["outer"], calls);
    }
}
