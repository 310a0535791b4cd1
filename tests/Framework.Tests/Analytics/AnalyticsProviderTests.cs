/*
 * Checks how each analytics provider turns a record into client calls, and in what order it starts
 * its client. Most tests send through the manager, which adds four common entries to a record
 * before the providers see it. Others call a provider directly, to keep the record's map as built
 * or to control when Facebook finishes starting. The harness records client calls as JSON
 * arguments, so the assertions read arguments by position.
 */
using System.Globalization;
using System.Text.Json;
using Corvane.Framework;
using Corvane.Framework.Analytics;
using Corvane.Framework.Analytics.Events;

namespace Framework.Tests.Analytics;

public class AnalyticsProviderTests
{
    private const string Ga = AnalyticsServiceNames.GameAnalytics;
    private const string Fb = AnalyticsServiceNames.Facebook;
    private const string Af = AnalyticsServiceNames.AppsFlyer;
    private const string Engine = AnalyticsServiceNames.EngineAnalytics;

    /// <summary>
    /// A start has three arguments and no score: the status, the game version and the level padded
    /// to five digits, so 12 becomes 00012.
    /// </summary>
    [Fact]
    public void A_level_start_reaches_gameanalytics_as_a_start_progression_with_version_and_padded_level()
    {
        using var h = new AnalyticsHarness();
        h.CreateReadyManager(EnabledAnalytics.GameAnalytics);
        h.Events.Send(Records.LevelStart(12));
        var args = Assert.Single(h.Args(Ga, "newProgressionEvent"));
        Assert.Equal(new[] { "Start", "1.4.2", "00012" }, args.Items().Select(a => a.GetString()));
    }

    /// <summary>
    /// Only "lose" and "quit" have a status of their own here. Any other reason counts as Complete,
    /// as the rows with null and the unknown "timeout" show, so a new losing reason would need its
    /// own mapping. The score follows as a fourth, numeric argument.
    /// </summary>
    [Theory]
    [InlineData("lose", "Fail")]
    [InlineData("quit", "Undefined")]
    [InlineData("win", "Complete")]
    [InlineData(null, "Complete")]
    [InlineData("timeout", "Complete")]
    public void A_level_end_reaches_gameanalytics_with_the_status_of_its_reason_and_the_score(string? reason, string status)
    {
        using var h = new AnalyticsHarness();
        h.CreateReadyManager(EnabledAnalytics.GameAnalytics);
        h.Events.Send(Records.LevelEnd(3, reason, score: 40));
        var args = Assert.Single(h.Args(Ga, "newProgressionEvent")).Items();
        Assert.Equal((status, "1.4.2", "00003", 40), (args[0].GetString(), args[1].GetString(), args[2].GetString(), args[3].GetInt32()));
    }

    /// <summary>
    /// Five is a minimum width and not a limit: 123456 keeps its six digits, and the minus sign is
    /// not counted, so -7 becomes -00007.
    /// </summary>
    [Theory]
    [InlineData(7, "00007")]
    [InlineData(123456, "123456")]
    [InlineData(-7, "-00007")]
    [InlineData(0, "00000")]
    public void Progression_numbers_are_padded_to_five_digits(int progression, string text)
    {
        var previous = CultureInfo.CurrentCulture;
        // Cultures can have their own text for the minus sign. Under ar-SA the plain "-00007"
        // shows that the formatting does not depend on the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ar-SA");
        try
        {
            Assert.Equal(text, GameAnalyticsProvider.FormatProgression(progression));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The id is built from the event name and one chosen entry. A text entry adds its key and
    /// value, so ad_start with screen rv_1 gives ad_start_screen_rv_1 and no number. A numeric
    /// entry adds its key and travels as the value, so 30 collected coins give
    /// match_complete_currency_currency_collected with 30. For the impression the ad unit is
    /// chosen, and the revenue of 0.5 is not sent as the value.
    /// </summary>
    public static TheoryData<string, IAnalyticsEvent, string, float?> DesignEvents() => new()
    {
        { "currency", new OnAnalyticsMatchCompleteCurrency("coins", 200, 30), "match_complete_currency_currency_collected", 30f },
        { "ad start uses the placement, not the screen", new OnAnalyticsAdStart("win_screen", "rv_1", 1, 1), "ad_start_screen_rv_1", null },
        { "ad complete", new OnAnalyticsAdComplete("win_screen", "rv_2", 1, 1), "ad_complete_screen_rv_2", null },
        { "ad click", new OnAnalyticsAdClick("win_screen", "int_3", 1, 1), "ad_click_screen_int_3", null },
        { "ad rewarded", new OnAnalyticsAdRewarded("win_screen", "rv_4"), "ad_rewarded_screen_rv_4", null },
        { "impression", new OnAnalyticsAdImpression("ad_impression", 0.5, "USD", "exact", "net", "unit_a"), "ad_impression_adunit_name_unit_a", null },
    };

    [Theory]
    [MemberData(nameof(DesignEvents))]
    public void Other_records_reach_gameanalytics_as_one_design_event(string name, IAnalyticsEvent record, string id, float? value)
    {
        using var h = new AnalyticsHarness();
        h.CreateReadyManager(EnabledAnalytics.GameAnalytics);
        // Send needs the concrete type of the record to find its handlers, so each kind is cast
        // back here. A new row in DesignEvents needs its own case, or nothing is sent and
        // Assert.Single below fails.
        switch (record)
        {
            case OnAnalyticsMatchCompleteCurrency r: h.Events.Send(r); break;
            case OnAnalyticsAdStart r: h.Events.Send(r); break;
            case OnAnalyticsAdComplete r: h.Events.Send(r); break;
            case OnAnalyticsAdClick r: h.Events.Send(r); break;
            case OnAnalyticsAdRewarded r: h.Events.Send(r); break;
            case OnAnalyticsAdImpression r: h.Events.Send(r); break;
        }

        var args = Assert.Single(h.Args(Ga, "newDesignEvent")).Items();
        Assert.Equal(id, args[0].GetString());
        // An event without a number must leave the argument out, not send null or 0, so the
        // argument count is checked.
        if (value is null)
            Assert.True(args.Count == 1, name);
        else
            Assert.Equal(value.Value, args[1].GetSingle());
    }

    /// <summary>
    /// Numbers become the event's value and are converted to float, while text and booleans become
    /// part of the id, with booleans written as True or False. A long keeps just its low 32 bits:
    /// 4294967297 is 2^32 + 1 and arrives as 1.
    /// </summary>
    [Theory]
    [InlineData(5, "custom_bonus", 5f)]
    [InlineData(5L, "custom_bonus", 5f)]
    [InlineData(4294967297L, "custom_bonus", 1f)]
    [InlineData(2.5f, "custom_bonus", 2.5f)]
    [InlineData(2.5, "custom_bonus", 2.5f)]
    [InlineData("gold", "custom_bonus_gold", null)]
    [InlineData(true, "custom_bonus_True", null)]
    [InlineData(false, "custom_bonus_False", null)]
    public void A_single_entry_record_becomes_a_design_event_by_its_value_kind(object value, string id, float? numeric)
    {
        var data = AnalyticsData.Create();
        data.Add("bonus", value);
        var record = new OnAnalyticsCustomEvent("custom", data);
        var platform = new AnalyticsHarness();
        using (platform)
        {
            // The provider is called directly because the manager would add its common entries,
            // and the record would then no longer hold the single entry this rule depends on.
            var provider = new GameAnalyticsProvider(false, platform.Platform);
            provider.Send(record);
            var args = Assert.Single(platform.Args(Ga, "newDesignEvent")).Items();
            Assert.Equal(id, args[0].GetString());
            // A call without a second argument is read as null, which matches the null in the text
            // and boolean rows.
            Assert.Equal(numeric, args.Count > 1 ? args[1].GetSingle() : null);
        }
    }

    /// <summary>
    /// A short is a number too, but not one of the kinds the provider handles, and it is not
    /// widened to int. The record is passed over without a call or an exception.
    /// </summary>
    [Fact]
    public void A_value_of_another_kind_sends_nothing_to_gameanalytics()
    {
        using var h = new AnalyticsHarness();
        var data = AnalyticsData.Create();
        data.Add("bonus", (short)3);
        new GameAnalyticsProvider(false, h.Platform).Send(new OnAnalyticsCustomEvent("custom", data));
        Assert.Empty(h.Calls(Ga));
    }

    /// <summary>
    /// Two entries plus the manager's four make six, and GameAnalytics sends nothing for a custom
    /// event with more than one entry. The other two services take the whole map, so they receive
    /// it.
    /// </summary>
    [Fact]
    public void A_custom_event_reaches_facebook_and_appsflyer_but_not_gameanalytics()
    {
        using var h = new AnalyticsHarness();
        h.CreateReadyManager(EnabledAnalytics.GameAnalytics, EnabledAnalytics.FacebookAnalytics, EnabledAnalytics.AppsFlyer);
        var data = AnalyticsData.Create();
        data.Add("id", 0);
        data.Add("price", 200);
        h.Events.Send(new OnAnalyticsCustomEvent("skin_bought", data));

        Assert.Empty(h.Calls(Ga));
        Assert.Equal("skin_bought", Assert.Single(h.Args(Fb, "logAppEvent"))[0].GetString());
        Assert.Equal("skin_bought", Assert.Single(h.Args(Af, "sendEvent"))[0].GetString());
    }

    /// <summary>
    /// The null reason is left out of the map, not sent as an empty entry, and the other entries
    /// keep their order. The user id given at start comes first. Argument 1, the value to sum, is
    /// null for this event.
    /// </summary>
    [Fact]
    public void Facebook_gets_custom_user_id_first_then_the_records_entries_without_nulls()
    {
        using var h = new AnalyticsHarness();
        h.CreateReadyManager(EnabledAnalytics.FacebookAnalytics);
        h.Events.Send(Records.LevelStart(2, reason: null));

        var args = Assert.Single(h.Args(Fb, "logAppEvent")).Items();
        Assert.Equal("match_start", args[0].GetString());
        Assert.Equal(JsonValueKind.Null, args[1].ValueKind);
        Assert.Equal(new[] { "custom_user_id", "level", "currency_type", "currency_total", "currency_collected", "game_version", "session_time", "session_number", "install_time" },
            args[2].Keys());
        Assert.Equal("user-hash", args[2].GetProperty("custom_user_id").GetString());
        Assert.Equal(2, args[2].GetProperty("level").GetInt32());
    }

    /// <summary>
    /// There is no custom_user_id among the values, because AppsFlyer is given the id once at start
    /// through setCustomerUserId. A score of 0 must arrive as "0" and not be dropped as if it were
    /// missing.
    /// </summary>
    [Fact]
    public void Appsflyer_gets_every_value_as_text_in_order_without_custom_user_id()
    {
        var previous = CultureInfo.CurrentCulture;
        // Values are turned into text with the current culture. Under a culture with a decimal
        // comma, 1500.5 would arrive as "1500,5", so the test fixes en-US.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            using var h = new AnalyticsHarness();
            h.CreateReadyManager(EnabledAnalytics.AppsFlyer);
            h.Session.SessionTime = 1500.5f;
            h.Events.Send(Records.LevelEnd(4, "win", score: 0));

            var values = Assert.Single(h.Args(Af, "sendEvent"))[1];
            Assert.Equal(new[] { "level", "reason", "score", "game_version", "session_time", "session_number", "install_time" }, values.Keys());
            Assert.All(values.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
            Assert.Equal(new[] { "4", "win", "0", "1.4.2", "1500.5", "3", "05/03/2021" }, values.EnumerateObject().Select(p => p.Value.GetString()));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The order of the calls is part of the contract: ids and settings are passed on before the
    /// client is initialized, so that its first traffic already carries them.
    /// </summary>
    [Fact]
    public void Each_provider_starts_its_client_in_its_order()
    {
        using var h = new AnalyticsHarness();
        var manager = h.CreateManager(new AnalyticsConfig(true, 50,
            new[] { EnabledAnalytics.EngineAnalytics, EnabledAnalytics.GameAnalytics, EnabledAnalytics.AppsFlyer },
            new AppsFlyerConfig("secret-dev-key", isDebug: true, currencyCode: "EUR")));
        // Building the manager is enough to make engine analytics switch itself off: the three
        // calls pass false. It collects nothing until InitializeProviders turns it on again.
        Assert.Equal(new[] { "setInitializeOnStartup", "setEnabled", "setDeviceStatsEnabled" }, h.Calls(Engine).Select(c => c.Op));
        Assert.All(h.Calls(Engine), c => Assert.False(c.Args[0].GetBoolean()));
        h.ClearCalls();

        manager.InitializeProviders("user-hash", CustomUserIdType.DeviceUniqueIdentifier);

        Assert.Equal(new[] { "setDeviceStatsEnabled", "setEnabled", "resumeInitialization" }, h.Calls(Engine).Select(c => c.Op));
        // The initialize call has no arguments, so FirstOrDefault gives an element of undefined
        // kind. The check on the kind turns that into an empty text and avoids indexing an empty
        // array.
        Assert.Equal(new[] { ("setCustomId", "user-hash"), ("initialize", "") },
            h.Calls(Ga).Select(c => (c.Op, c.Args.Items().FirstOrDefault().ValueKind == JsonValueKind.String ? c.Args[0].GetString()! : "")));
        Assert.Equal(new[] { "setIsDebug", "setCustomerUserId", "setCurrencyCode", "initSDK", "startSDK" }, h.Calls(Af).Select(c => c.Op));
        Assert.True(h.Args(Af, "setIsDebug")[0][0].GetBoolean());
        Assert.Equal("EUR", h.Args(Af, "setCurrencyCode")[0][0].GetString());
        Assert.Equal("com.corvane.halvex", h.Args(Af, "initSDK")[0][1].GetString());
        Assert.True(manager.Providers.All(p => p.Initialized));
    }

    /// <summary>
    /// The key is passed to the client at start, so the place where it could leak is the recorded
    /// initSDK call. A redacted text stands there instead.
    /// </summary>
    [Fact]
    public void The_appsflyer_developer_key_reaches_neither_the_outbox_nor_the_log()
    {
        using var h = new AnalyticsHarness();
        var lines = new List<string>();
        // Subscribed before the manager is created, so the lines written while the provider is
        // built and started are seen as well.
        h.Platform.Outbox!.LineRecorded += (_, line) => lines.Add(line);
        var manager = h.CreateManager(new AnalyticsConfig(true, 50, new[] { EnabledAnalytics.AppsFlyer }, new AppsFlyerConfig("secret-dev-key", false, "USD")));
        manager.InitializeProviders("user-hash", CustomUserIdType.DeviceUniqueIdentifier);

        Assert.Equal(DesktopAppsFlyerClient.RedactedKey, h.Args(Af, "initSDK")[0][0].GetString());
        Assert.DoesNotContain(lines, l => l.Contains("secret-dev-key"));
        Assert.DoesNotContain(h.Log.Lines, l => l.Message.Contains("secret-dev-key"));
    }

    /// <summary>
    /// The provider listens for pauses from Init onwards. While the client is still starting, a
    /// return to the foreground must neither call Init a second time nor activate the app early.
    /// The activation comes when the start completes.
    /// </summary>
    [Fact]
    public void Returning_to_the_foreground_before_facebook_started_starts_nothing_new()
    {
        var facebook = new ManualFacebookClient();
        using var h = new AnalyticsHarness(facebook: facebook);
        var provider = new FacebookAnalyticsProvider(h.Events, false, h.Platform);
        h.Events.Send(new OnApplicationPause(false)); // before Init: not listening yet
        provider.Init("user-hash");
        Assert.Equal(1, facebook.InitCalls);

        h.Events.Send(new OnApplicationPause(true));
        h.Events.Send(new OnApplicationPause(false));
        Assert.Equal((1, 0), (facebook.InitCalls, facebook.ActivateCalls));
        Assert.False(provider.Initialized);

        facebook.CompleteInit();
        Assert.True(provider.Initialized);
        Assert.Equal(1, facebook.ActivateCalls);
    }

    /// <summary>
    /// Each return to the foreground activates the app, even when two come in a row without a pause
    /// between them: one activation from completing the start plus two returns make 3, and the
    /// pause itself adds none. Init stays at one call.
    /// </summary>
    [Fact]
    public void Returning_to_the_foreground_after_facebook_started_activates_the_app_again()
    {
        var facebook = new ManualFacebookClient();
        using var h = new AnalyticsHarness(facebook: facebook);
        var provider = new FacebookAnalyticsProvider(h.Events, false, h.Platform);
        provider.Init("user-hash");
        facebook.CompleteInit();

        h.Events.Send(new OnApplicationPause(true));
        Assert.Equal(1, facebook.ActivateCalls);
        h.Events.Send(new OnApplicationPause(false));
        h.Events.Send(new OnApplicationPause(false));
        Assert.Equal((1, 3), (facebook.InitCalls, facebook.ActivateCalls));
    }

    [Fact]
    public void Provider_log_lines_carry_their_prefix_only_with_logging_on()
    {
        using var h = new AnalyticsHarness();
        var loud = new EditorDummyProvider(true, h.Runtime.Log);
        loud.Init("user-hash");
        loud.Send(Records.LevelStart(1));
        // This provider has logging off, so its start must add nothing. The single line expected
        // below comes from the loud provider's Send and carries the id given to its Init.
        new EngineAnalyticsProvider(false, h.Platform).Init("quiet");

        Assert.Equal(new[] { "[EditorDummyAnalytics] OnAnalyticsCustomEvent | match_start | user-hash" }, h.Log.Lines.Select(l => l.Message));
        Assert.True(loud.Initialized);
    }
}
