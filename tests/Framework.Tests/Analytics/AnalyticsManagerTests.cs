/*
 * Drives an AnalyticsManager through an AnalyticsHarness: a test creates the manager, sends
 * records through h.Events and reads back the client calls (h.Args, h.Calls) and the log (h.Log).
 * CreateManager leaves the configured providers unstarted, so records sent before
 * InitializeProviders wait in the manager's queue, while CreateReadyManager gives a manager that
 * forwards at once. Becoming ready does not empty the queue. The next record to arrive does, which
 * is why the queue tests send one more record before they look at the calls.
 */
using System.Globalization;
using Corvane.Framework;
using Corvane.Framework.Analytics;
using Corvane.Framework.Analytics.Events;
using Engine.Diagnostics;

namespace Framework.Tests.Analytics;

public class AnalyticsManagerTests
{
    private const string Ga = AnalyticsServiceNames.GameAnalytics;
    private const string Af = AnalyticsServiceNames.AppsFlyer;

    /// <summary>
    /// The digits and their order stay the same while the separator follows the culture: "/" for
    /// en-GB, "." for de-DE, "-" for nl-NL. The th-TH row guards the year, since that culture's
    /// default calendar is Buddhist and would print 2021 as 2564.
    /// </summary>
    [Theory]
    [InlineData("en-GB", "05/03/2021")]
    [InlineData("de-DE", "05.03.2021")]
    [InlineData("nl-NL", "05-03-2021")]
    [InlineData("th-TH", "05/03/2021")]
    public void Common_parameters_end_the_map_in_order_with_the_cultures_date_separator(string culture, string installTime)
    {
        // The current culture is ambient state that outlives the test body, so the finally block
        // puts it back even when an assertion fails. Otherwise later tests could format dates and
        // numbers differently.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var h = new AnalyticsHarness();
            h.CreateManager();
            var start = Records.LevelStart(7);
            h.Events.Send(start);

            // The comparison is by position: the record's own five entries come first, then the
            // four the manager adds while handling Send. The map therefore has to keep insertion
            // order.
            Assert.Equal(new[] { "level", "reason", "currency_type", "currency_total", "currency_collected", "game_version", "session_time", "session_number", "install_time" },
                start.DataAsDictionary.Keys);
            Assert.Equal("1.4.2", start.DataAsDictionary["game_version"]);
            // Providers choose what to send by the type of the value, so session_time has to stay
            // a float in the map and not become text or a double.
            Assert.IsType<float>(start.DataAsDictionary["session_time"]);
            Assert.Equal(1234f, start.DataAsDictionary["session_time"]);
            Assert.Equal(3, start.DataAsDictionary["session_number"]);
            Assert.Equal(installTime, start.DataAsDictionary["install_time"]);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// With an empty provider list "all initialized" holds from the start, so the record skips the
    /// queue although InitializeProviders was never called. It still gets the common parameters: 5
    /// entries of its own plus 4 make 9.
    /// </summary>
    [Fact]
    public void With_no_providers_nothing_waits()
    {
        using var h = new AnalyticsHarness();
        var manager = h.CreateManager();
        var start = Records.LevelStart(1);
        h.Events.Send(start);
        Assert.Equal(0, manager.PendingCount);
        Assert.True(manager.AllProvidersInitialized);
        Assert.Equal(9, start.DataAsDictionary.Count);
    }

    /// <summary>
    /// Three records wait, the providers start, and a fourth record sets off the flush. The fourth
    /// must go out after the three, or the service would see level 2 end before it started.
    /// </summary>
    [Fact]
    public void Records_sent_before_the_providers_start_wait_then_go_in_arrival_order_before_the_next_record()
    {
        using var h = new AnalyticsHarness();
        var manager = h.CreateManager(EnabledAnalytics.GameAnalytics);
        h.Events.Send(Records.LevelStart(1));
        h.Events.Send(Records.LevelEnd(1, "win"));
        h.Events.Send(Records.LevelStart(2));
        // Changed after three records have arrived, so the new number shows up in the record sent
        // later, which is checked on the last line.
        h.Session.SessionNumber = 4;
        Assert.Equal(3, manager.PendingCount);
        Assert.Empty(h.Args(Ga, "newProgressionEvent"));

        manager.InitializeProviders("user-hash", CustomUserIdType.DeviceUniqueIdentifier);
        Assert.Equal(3, manager.PendingCount); // no timer: the queue waits for the next record
        Assert.False(h.Log.Contains("[AnalyticsManager] Sent 3 pended events"));

        var next = Records.LevelEnd(2, "lose");
        h.Events.Send(next);
        // Argument 0 is the status and argument 2 the padded level. Argument 1, the game version,
        // is the same for these calls and is left out.
        var sent = h.Args(Ga, "newProgressionEvent").Select(a => (a[0].GetString(), a[2].GetString())).ToList();
        Assert.Equal(new (string?, string?)[] { ("Start", "00001"), ("Complete", "00001"), ("Start", "00002"), ("Fail", "00002") }, sent);
        Assert.Equal(0, manager.PendingCount);
        Assert.Equal(1, h.Log.Count("[AnalyticsManager] Sent 3 pended events"));
        Assert.Equal(4, next.DataAsDictionary["session_number"]);
    }

    /// <summary>
    /// Common parameters are added when a record arrives, not when it leaves the queue. The first
    /// record arrives at session time 1234 and is sent after the time has moved to 9999, yet it
    /// must still report 1234.
    /// </summary>
    [Fact]
    public void Queued_records_keep_the_session_facts_of_their_arrival()
    {
        using var h = new AnalyticsHarness();
        var manager = h.CreateManager(EnabledAnalytics.AppsFlyer);
        h.Events.Send(Records.LevelStart(1));
        h.Session.SessionTime = 9999f;
        manager.InitializeProviders("user-hash", CustomUserIdType.DeviceUniqueIdentifier);
        h.Events.Send(Records.LevelStart(2));
        var times = h.Args(Af, "sendEvent").Select(a => a[1].GetProperty("session_time").GetString()).ToList();
        // AppsFlyer receives numbers as text in the current culture, so the expected text is
        // formatted the same way and the test passes whatever the machine's culture is.
        Assert.Equal(new[] { 1234f.ToString(CultureInfo.CurrentCulture), 9999f.ToString(CultureInfo.CurrentCulture) }, times);
    }

    /// <summary>
    /// The first AnalyticsConfig argument turns logging off. Both records still go out, the queued
    /// one and the one that sets off the flush, but the log has to stay empty, including the
    /// summary of the flush.
    /// </summary>
    [Fact]
    public void The_pended_line_stays_silent_with_logging_off()
    {
        using var h = new AnalyticsHarness();
        var manager = h.CreateManager(new AnalyticsConfig(false, 50, new[] { EnabledAnalytics.GameAnalytics }));
        h.Events.Send(Records.LevelStart(1));
        manager.InitializeProviders("user-hash", CustomUserIdType.DeviceUniqueIdentifier);
        h.Events.Send(Records.LevelStart(2));
        Assert.Equal(2, h.Args(Ga, "newProgressionEvent").Count);
        Assert.Empty(h.Log.Lines);
    }

    /// <summary>
    /// A full queue keeps the oldest records and turns the newcomers away. With capacity 2 and 5
    /// records sent, levels 1 and 2 wait and 3 to 5 are lost, so after the flush the service has
    /// 00001, 00002 and 01000. The rows 50/51 and 50/50 pin the limit itself as still usable.
    /// </summary>
    [Theory]
    [InlineData(50, 51, 50)]
    [InlineData(50, 50, 50)]
    [InlineData(0, 5, 0)]
    [InlineData(2, 5, 2)]
    public void Records_beyond_the_capacity_are_dropped_while_waiting(int capacity, int sent, int forwarded)
    {
        using var h = new AnalyticsHarness();
        var manager = h.CreateManager(new AnalyticsConfig(true, capacity, new[] { EnabledAnalytics.GameAnalytics }));
        for (int i = 1; i <= sent; i++)
            h.Events.Send(Records.LevelStart(i));
        Assert.Equal(forwarded, manager.PendingCount);

        manager.InitializeProviders("user-hash", CustomUserIdType.DeviceUniqueIdentifier);
        // This record arrives with the providers ready, so the capacity does not apply to it. Even
        // in the capacity 0 row, where nothing was queued, it goes out as 01000.
        h.Events.Send(Records.LevelStart(1000));
        var levels = h.Args(Ga, "newProgressionEvent").Select(a => a[2].GetString()).ToList();
        Assert.Equal(Enumerable.Range(1, forwarded).Select(i => i.ToString("00000")).Append("01000"), levels);
    }

    /// <summary>
    /// One slow provider holds the records back for the others too: GameAnalytics is ready right
    /// after InitializeProviders, but Facebook needs some frames more.
    /// </summary>
    [Fact]
    public void Records_wait_until_facebook_finishes_starting_on_a_later_frame()
    {
        using var h = new AnalyticsHarness();
        var manager = h.CreateManager(EnabledAnalytics.GameAnalytics, EnabledAnalytics.FacebookAnalytics);
        manager.InitializeProviders("user-hash", CustomUserIdType.DeviceUniqueIdentifier);
        h.Events.Send(Records.LevelStart(1));
        Assert.Equal(1, manager.PendingCount);

        // Enough frames pass for Facebook to finish starting, yet the record still waits, because
        // the manager looks at its queue when a record arrives and not on a frame.
        h.Frames(DesktopFacebookClient.DefaultInitFrames);
        Assert.Equal(1, manager.PendingCount);
        h.Events.Send(Records.LevelStart(2));
        Assert.Equal(0, manager.PendingCount);
        var facebookEvents = h.Args(AnalyticsServiceNames.Facebook, "logAppEvent");
        Assert.Equal(new[] { 1, 2 }, facebookEvents.Select(a => a[2].GetProperty("level").GetInt32()));
    }

    /// <summary>
    /// Readiness is remembered. After one record has found the providers ready, the manager goes on
    /// forwarding even when a client later reports that it is not initialized, so a second queueing
    /// phase cannot begin in mid-session.
    /// </summary>
    [Fact]
    public void Once_every_provider_was_ready_records_never_wait_again()
    {
        var facebook = new ManualFacebookClient();
        using var h = new AnalyticsHarness(facebook: facebook);
        var manager = h.CreateManager(EnabledAnalytics.FacebookAnalytics);
        manager.InitializeProviders("user-hash", CustomUserIdType.DeviceUniqueIdentifier);
        facebook.CompleteInit();
        h.Events.Send(Records.LevelStart(1));
        Assert.True(manager.AllProvidersInitialized);

        facebook.IsInitialized = false;
        h.Events.Send(Records.LevelStart(2));
        Assert.Equal(0, manager.PendingCount);
        Assert.Equal(2, facebook.Events.Count);
    }

    /// <summary>
    /// Duplicates in the configuration are not merged. Each entry builds its own provider and each
    /// provider makes its own client call, so one record gives two.
    /// </summary>
    [Fact]
    public void A_service_listed_twice_receives_every_record_twice()
    {
        using var h = new AnalyticsHarness();
        var manager = h.CreateReadyManager(EnabledAnalytics.GameAnalytics, EnabledAnalytics.GameAnalytics);
        Assert.Equal(2, manager.Providers.Count);
        h.Events.Send(Records.LevelStart(5));
        Assert.Equal(2, h.Args(Ga, "newProgressionEvent").Count);
    }

    /// <summary>
    /// The value 42 matches no service and is passed over without an exception, leaving three
    /// providers in the order listed. The handler counts are 1 although there are three providers:
    /// the manager subscribes once per record type and passes the record on itself.
    /// </summary>
    [Fact]
    public void The_manager_connects_once_to_each_record_type_and_builds_providers_in_configuration_order()
    {
        using var h = new AnalyticsHarness();
        var manager = h.CreateManager(EnabledAnalytics.AppsFlyer, EnabledAnalytics.EngineAnalytics, (EnabledAnalytics)42, EnabledAnalytics.FacebookAnalytics);
        Assert.Equal(new[] { typeof(AppsFlyerAnalyticsProvider), typeof(EngineAnalyticsProvider), typeof(FacebookAnalyticsProvider) },
            manager.Providers.Select(p => p.GetType()));
        Assert.Equal(1, h.Events.HandlerCount<OnAnalyticsMatchStart>());
        Assert.Equal(1, h.Events.HandlerCount<OnAnalyticsAdImpression>());
        Assert.Equal(1, h.Events.HandlerCount<OnAnalyticsCustomEvent>());
    }

    /// <summary>
    /// In each row the first service fails on the record and the second accepts it. AppsFlyer turns
    /// each value into text and fails on a null reason, GameAnalytics fails on a null placement,
    /// and Facebook puts its own custom_user_id in first, so a record bringing the same key
    /// collides with it. The rows hold factories because sending adds entries to a record's map, so
    /// a record is good for one send.
    /// </summary>
    public static TheoryData<string, Func<IAnalyticsEvent>, EnabledAnalytics[], string> FailingRecords() => new()
    {
        { "null reason reaching AppsFlyer", () => Records.LevelStart(3, reason: null), new[] { EnabledAnalytics.AppsFlyer, EnabledAnalytics.GameAnalytics }, "AppsFlyerAnalyticsProvider failed to send match_start" },
        { "null placement reaching GameAnalytics", () => new OnAnalyticsAdRewarded("win", null), new[] { EnabledAnalytics.GameAnalytics, EnabledAnalytics.AppsFlyer }, "GameAnalyticsProvider failed to send ad_rewarded" },
        { "second custom_user_id for Facebook", () => Custom("shop_open", ("custom_user_id", "spoofed")), new[] { EnabledAnalytics.FacebookAnalytics, EnabledAnalytics.AppsFlyer }, "FacebookAnalyticsProvider failed to send shop_open" },
    };

    [Theory]
    [MemberData(nameof(FailingRecords))]
    public void A_failing_provider_is_reported_and_the_next_provider_still_gets_the_record(string name, Func<IAnalyticsEvent> make, EnabledAnalytics[] services, string warning)
    {
        var facebook = new ManualFacebookClient { IsInitialized = true };
        using var h = new AnalyticsHarness(facebook: facebook);
        h.CreateReadyManager(services);
        var record = make();
        var exception = Record.Exception(() => SendBoxed(h.Events, record));

        Assert.Null(exception);
        // The start of the message is compared, up to the event name, so the details of the
        // exception that follow may change without breaking the test.
        Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("[AnalyticsManager] " + warning, StringComparison.Ordinal));
        // A ready harness begins with no recorded calls, so a count of 1 is exactly this record.
        // The second service in the rows is either GameAnalytics or AppsFlyer, which is why two
        // branches are enough.
        var second = services[1] == EnabledAnalytics.GameAnalytics ? h.Calls(Ga) : h.Calls(Af);
        Assert.True(second.Count == 1, name);
    }

    /// <summary>
    /// The second queued record has a null reason, which AppsFlyer cannot send. AppsFlyer therefore
    /// gets levels 1, 3, 4 and 5, while GameAnalytics gets all five.
    /// </summary>
    [Fact]
    public void A_provider_failing_during_the_flush_does_not_stop_it_and_the_queue_is_cleared()
    {
        using var h = new AnalyticsHarness();
        var manager = h.CreateManager(EnabledAnalytics.AppsFlyer, EnabledAnalytics.GameAnalytics);
        h.Events.Send(Records.LevelStart(1));
        h.Events.Send(Records.LevelStart(2, reason: null));
        h.Events.Send(Records.LevelStart(3));
        manager.InitializeProviders("user-hash", CustomUserIdType.DeviceUniqueIdentifier);
        h.ClearCalls();

        h.Events.Send(Records.LevelStart(4));
        h.Events.Send(Records.LevelStart(5));
        Assert.Equal(new[] { 1, 3, 4, 5 }, h.Args(Af, "sendEvent").Select(a => a[1].GetProperty("level").GetString()!).Select(int.Parse));
        Assert.Equal(5, h.Args(Ga, "newProgressionEvent").Count);
        // The count covers the records taken from the queue, including the one AppsFlyer failed
        // on. Finding the line once after two further sends shows that the queue was emptied and
        // not flushed again.
        Assert.Equal(1, h.Log.Count("[AnalyticsManager] Sent 3 pended events"));
        Assert.Single(h.Log.Warnings);
    }

    /// <summary>
    /// Providers are started one by one, and an exception from one is turned into a warning.
    /// Facebook stands first in the list, so GameAnalytics can start only if the loop carries on
    /// past the failure.
    /// </summary>
    [Fact]
    public void A_provider_failing_to_start_is_reported_and_the_others_still_start()
    {
        using var h = new AnalyticsHarness(facebook: new ThrowingFacebookClient());
        var manager = h.CreateManager(EnabledAnalytics.FacebookAnalytics, EnabledAnalytics.GameAnalytics);
        manager.InitializeProviders("user-hash", CustomUserIdType.DeviceUniqueIdentifier);

        Assert.Equal(new[] { false, true }, manager.Providers.Select(p => p.Initialized));
        Assert.Contains("[AnalyticsManager] FacebookAnalyticsProvider failed to initialize: InvalidOperationException: no network", h.Log.Warnings);
        Assert.Equal(new[] { "setCustomId", "initialize" }, h.Calls(Ga).Select(c => c.Op));
    }

    /// <summary>
    /// Init throws before it calls back and IsInitialized stays false, so the provider built on
    /// this client never counts as initialized.
    /// </summary>
    private sealed class ThrowingFacebookClient : IFacebookClient
    {
        public bool IsInitialized => false;

        public void Init(Action onInitComplete) => throw new InvalidOperationException("no network");

        public void ActivateApp()
        {
        }

        public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object?> parameters)
        {
        }
    }

    /// <summary>
    /// The manager checks for clashes before it adds anything. The install_time row shows this:
    /// that key is the last of the four common ones, so adding them one at a time would leave three
    /// extra entries in the map before the clash was found.
    /// </summary>
    [Theory]
    [InlineData("game_version")]
    [InlineData("install_time")]
    public void A_record_already_holding_a_common_key_is_reported_and_dropped_with_its_map_untouched(string key)
    {
        using var h = new AnalyticsHarness();
        h.CreateReadyManager(EnabledAnalytics.AppsFlyer);
        var custom = Custom("skin_bought", ("id", 0), (key, "x"));

        var exception = Record.Exception(() => h.Events.Send(custom));

        Assert.Null(exception);
        Assert.Equal(new[] { "id", key }, custom.DataAsDictionary.Keys);
        Assert.Empty(h.Calls(Af));
        Assert.Contains($"[AnalyticsManager] Dropped skin_bought: its parameters already hold \"{key}\".", h.Log.Warnings);
    }

    /// <summary>
    /// The first send writes the common parameters into the record's map, and the second finds them
    /// there and drops the record as a clash. Sending the same event again takes a newly built
    /// record.
    /// </summary>
    [Fact]
    public void A_record_sent_twice_goes_out_once()
    {
        using var h = new AnalyticsHarness();
        h.CreateReadyManager(EnabledAnalytics.AppsFlyer);
        var start = Records.LevelStart(1);
        h.Events.Send(start);
        h.Events.Send(start);
        Assert.Single(h.Args(Af, "sendEvent"));
        Assert.Single(h.Log.Warnings);
    }

    /// <summary>
    /// A default struct skips its constructor, so it has no map. The manager has to notice this
    /// before adding the common parameters, and it can still name the event in the warning.
    /// </summary>
    [Fact]
    public void A_record_without_a_map_is_reported_and_dropped()
    {
        using var h = new AnalyticsHarness();
        h.CreateReadyManager(EnabledAnalytics.AppsFlyer);
        Assert.Null(Record.Exception(() => h.Events.Send(default(OnAnalyticsAdStart))));
        Assert.Contains("[AnalyticsManager] Dropped ad_start: the record has no parameter map.", h.Log.Warnings);
    }

    private static OnAnalyticsCustomEvent Custom(string name, params (string Key, object? Value)[] entries)
    {
        var data = AnalyticsData.Create();
        foreach (var (key, value) in entries)
            data.Add(key, value);
        return new OnAnalyticsCustomEvent(name, data);
    }

    /// <summary>
    /// Send picks its handlers by the static type of the record, so a record held as
    /// IAnalyticsEvent has to be cast back to its own type first. A new kind of record in
    /// FailingRecords needs a case here, or the test ends in NotSupportedException.
    /// </summary>
    private static void SendBoxed(IEventManager events, IAnalyticsEvent record)
    {
        switch (record)
        {
            case OnAnalyticsMatchStart e: events.Send(e); break;
            case OnAnalyticsAdRewarded e: events.Send(e); break;
            case OnAnalyticsCustomEvent e: events.Send(e); break;
            default: throw new NotSupportedException(record.GetType().Name);
        }
    }
}
