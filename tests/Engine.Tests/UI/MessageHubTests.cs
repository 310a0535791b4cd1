/*
 * Checks the runtime's message hub: who receives a game event, when changes to the subscriptions
 * count, and what happens if a handler throws. The tests subscribe delegates that record what they
 * get, send events by name and compare the records. Delivery happens inside the send call, so the
 * direct sends need no frames; the button test goes through a tap instead.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class MessageHubTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Game_events_arrive_with_or_without_their_source(bool withSource)
    {
        using var kit = new UITestKit();
        var hub = kit.Runtime.Messages;
        // A null source is allowed: the message then carries null and HasSource is false.
        var source = withSource ? kit.Runtime.CreateObject("Sender") : null;
        var received = new List<GameEventMessage>();
        hub.Subscribe<GameEventMessage>(received.Add);

        hub.SendGameEvent("LevelButton", source);

        var message = Assert.Single(received);
        Assert.Equal("LevelButton", message.EventName);
        Assert.Same(source, message.Source);
        Assert.Equal(withSource, message.HasSource);
    }

    [Fact]
    public void Unsubscribed_and_newly_subscribed_handlers_take_effect_from_the_next_message()
    {
        using var kit = new UITestKit();
        var hub = kit.Runtime.Messages;
        var log = new List<string>();
        // Held in a variable so that the same delegate can later be passed to Unsubscribe.
        Action<GameEventMessage> late = m => log.Add("late " + m.EventName);
        // Assigned null first because the lambda refers to the variable, which C# requires to be
        // assigned before it is captured.
        Action<GameEventMessage>? first = null;
        first = m =>
        {
            log.Add("first " + m.EventName);
            // Both changes happen while "a" is being delivered. The late handler must not get "a",
            // and the first one must not get "b".
            hub.Unsubscribe(first!);
            hub.Subscribe(late);
        };
        hub.Subscribe(first);

        hub.SendGameEvent("a");
        hub.SendGameEvent("b");

        Assert.Equal(new[] { "first a", "late b" }, log);
        Assert.True(hub.Unsubscribe(late));
        // The result tells whether a handler was found, so removing the same one again gives
        // false.
        Assert.False(hub.Unsubscribe(late));
        Assert.Equal(0, hub.SubscriberCount<GameEventMessage>());
    }

    [Fact]
    public void A_failing_subscriber_is_logged_and_the_rest_still_receive()
    {
        var backend = new Engine.Platform.HeadlessBackend();
        using var host = new Engine.Hosting.HeadlessHost(new RuntimeOptions { Backend = backend, EchoLogToConsole = false });
        var hub = host.Runtime.Messages;
        int after = 0;
        // The failing handler is subscribed first, so the counter can only reach 1 if delivery
        // goes on after the exception.
        hub.Subscribe<GameEventMessage>(_ => throw new InvalidOperationException("boom"));
        hub.Subscribe<GameEventMessage>(_ => after++);
        hub.SendGameEvent("x");
        Assert.Equal(1, after);
        Assert.Contains(host.Log.Lines, l => l.Message.Contains("boom"));
    }

    [Fact]
    public void A_button_with_a_game_event_sends_it_with_itself_as_source()
    {
        using var kit = new UITestKit();
        var button = kit.Button("Play", Vector2.Zero);
        button.gameEvent = "Play";
        GameEventMessage? got = null;
        kit.Runtime.Messages.Subscribe<GameEventMessage>(m => got = m);
        kit.Tap(UITestKit.ScreenPoint(button));
        // The expected message is built anew, so this relies on messages being equal when their
        // name and source are.
        Assert.Equal(new GameEventMessage("Play", button.GameObject), got);
    }
}
