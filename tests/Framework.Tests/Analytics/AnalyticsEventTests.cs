/*
 * Pins down the name and data map that each analytics record produces, since these are what the
 * services receive. RecordMaps lists records beside their expected keys and values, and one theory
 * compares them for order, content and runtime type. The remaining tests cover how the map behaves
 * as an object: null values, sharing between copies of a struct, duplicate keys and a record made
 * without its constructor.
 */
using Corvane.Framework.Analytics.Events;

namespace Framework.Tests.Analytics;

public class AnalyticsEventTests
{
    /// <summary>
    /// Each row holds a label for failure messages, the record, its event name, and a flat array
    /// that alternates key and value. For the match records the first key depends on the
    /// progression type: Level gives "level", while Rounds and the undefined value 9 give "rounds".
    /// The impression record takes its event name from its first argument, and its map order
    /// differs from its argument order.
    /// </summary>
    public static TheoryData<string, IAnalyticsEvent, string, object?[]> RecordMaps() => new()
    {
        {
            "match start, level", new OnAnalyticsMatchStart(OnAnalyticsMatchStart.ProgressionType.Level, 7, "start", "coins", 120, 15),
            "match_start", new object?[] { "level", 7, "reason", "start", "currency_type", "coins", "currency_total", 120, "currency_collected", 15 }
        },
        {
            "match start, rounds", new OnAnalyticsMatchStart(OnAnalyticsMatchStart.ProgressionType.Rounds, 2, "start", "none", 0, 0),
            "match_start", new object?[] { "rounds", 2, "reason", "start", "currency_type", "none", "currency_total", 0, "currency_collected", 0 }
        },
        {
            "match start, unknown progression type", new OnAnalyticsMatchStart((OnAnalyticsMatchStart.ProgressionType)9, 2, "start", "none", 0, 0),
            "match_start", new object?[] { "rounds", 2, "reason", "start", "currency_type", "none", "currency_total", 0, "currency_collected", 0 }
        },
        {
            "match complete, level", new OnAnalyticsMatchComplete(OnAnalyticsMatchComplete.ProgressionType.Level, 4, "win", 30),
            "match_complete", new object?[] { "level", 4, "reason", "win", "score", 30 }
        },
        {
            "match complete, rounds", new OnAnalyticsMatchComplete(OnAnalyticsMatchComplete.ProgressionType.Rounds, 4, "lose", 0),
            "match_complete", new object?[] { "rounds", 4, "reason", "lose", "score", 0 }
        },
        {
            "currency", new OnAnalyticsMatchCompleteCurrency("coins", 200, 30),
            "match_complete_currency", new object?[] { "currency_type", "coins", "currency_total", 200, "currency_collected", 30 }
        },
        {
            "ad start", new OnAnalyticsAdStart("win_screen", "rv_1", 2, 9),
            "ad_start", new object?[] { "screen", "win_screen", "placement_id", "rv_1", "ads_session", 2, "ads_lifetime", 9 }
        },
        {
            "ad complete", new OnAnalyticsAdComplete("win_screen", "rv_1", 1, 8),
            "ad_complete", new object?[] { "screen", "win_screen", "placement_id", "rv_1", "ads_session", 1, "ads_lifetime", 8 }
        },
        {
            "ad click", new OnAnalyticsAdClick("shop", "int_2", 3, 4),
            "ad_click", new object?[] { "screen", "shop", "placement_id", "int_2", "ads_session", 3, "ads_lifetime", 4 }
        },
        {
            "ad rewarded keeps its placement out of the map", new OnAnalyticsAdRewarded("win_screen", "rv_1"),
            "ad_rewarded", new object?[] { "screen", "win_screen" }
        },
        {
            "ad impression", new OnAnalyticsAdImpression("ad_impression_rv", 0.0125, "USD", "exact", "net_7", "unit_a"),
            "ad_impression_rv", new object?[] { "floor_revenue", 0.0125, "currency", "USD", "adunit_name", "unit_a", "network_placement_id", "net_7", "precision", "exact" }
        },
    };

    [Theory]
    [MemberData(nameof(RecordMaps))]
    public void Each_record_builds_its_map_in_order_with_its_value_kinds(string name, IAnalyticsEvent record, string eventName, object?[] keysAndValues)
    {
        Assert.Equal(eventName, record.EventName);
        // Pairs up the flat array: elements 0 and 1 form the first entry, 2 and 3 the second. Even
        // positions must be strings, and the length must be even. A list keeps the written order,
        // which SequenceEqual then compares entry by entry, so a map with the right entries in
        // another order fails.
        var expected = new List<KeyValuePair<string, object?>>();
        for (int i = 0; i < keysAndValues.Length; i += 2)
            expected.Add(new((string)keysAndValues[i]!, keysAndValues[i + 1]));
        Assert.True(expected.SequenceEqual(record.DataAsDictionary), name);
        // Exact kinds: ints stay 32-bit, the revenue stays a 64-bit float.
        Assert.Equal(expected.Select(e => e.Value?.GetType()), record.DataAsDictionary.Values.Select(v => v?.GetType()));
    }

    [Fact]
    public void Records_keep_their_constructor_arguments_in_their_fields()
    {
        var click = new OnAnalyticsAdClick("shop", "int_2", 3, 4);
        Assert.Equal(("shop", "int_2", 3, 4), (click.Screen, click.PlacementId, click.AdsClickedSession, click.AdsClickedLifeTime));
        var impression = new OnAnalyticsAdImpression("imp", 1.5, "EUR", "estimated", "net", "unit");
        Assert.Equal((1.5, "EUR", "estimated", "net", "unit", "imp"),
            (impression.PublisherRevenue, impression.Currency, impression.Precision, impression.NetworkPlacementId, impression.AdUnitName, impression.EventName));
        // The placement is readable from the field even though this record leaves it out of its
        // map.
        var rewarded = new OnAnalyticsAdRewarded("win", "rv_9");
        Assert.Equal("rv_9", rewarded.PlacementId);
    }

    [Fact]
    public void A_null_argument_stays_a_null_value_under_its_key()
    {
        // Null arguments must neither drop their keys nor turn into empty text. The count stays at
        // 5: level, reason, currency_type, currency_total and currency_collected.
        var start = new OnAnalyticsMatchStart(OnAnalyticsMatchStart.ProgressionType.Level, 1, null, null, 0, 0);
        Assert.True(start.DataAsDictionary.ContainsKey("reason"));
        Assert.Null(start.DataAsDictionary["reason"]);
        Assert.Null(start.DataAsDictionary["currency_type"]);
        Assert.Equal(5, start.DataAsDictionary.Count);
    }

    [Fact]
    public void A_custom_event_holds_the_senders_map_itself()
    {
        var data = AnalyticsData.Create();
        data.Add("id", 0);
        var custom = new OnAnalyticsCustomEvent("skin_bought", data);
        // The event keeps a reference to the sender's map and not a copy, so an entry added
        // through the event appears in the sender's data too. A sender that reuses one map for two
        // events would therefore change both.
        custom.DataAsDictionary.Add("price", 200);
        Assert.Same(data, custom.DataAsDictionary);
        Assert.Equal(new[] { "id", "price" }, data.Keys);
        Assert.Equal("skin_bought", custom.EventName);
    }

    [Fact]
    public void Copies_of_a_record_share_one_map()
    {
        var original = Records.LevelStart(3);
        // Assignment and boxing each copy the struct, but the copied field still points to the
        // same map. An entry added through the interface is thus visible in the original, so code
        // that adds common parameters to a record affects each holder of it.
        var copy = original;
        IAnalyticsEvent boxed = copy;
        boxed.DataAsDictionary.Add("game_version", "1.0");
        Assert.Same(original.DataAsDictionary, copy.DataAsDictionary);
        Assert.Equal("1.0", original.DataAsDictionary["game_version"]);
    }

    [Fact]
    public void The_map_is_insert_only()
    {
        var start = Records.LevelStart(3);
        // Add throws on a key that is present instead of overwriting it, and the first value and
        // the count stay as they were. Code that adds shared parameters must therefore not add
        // them twice to one record.
        Assert.Throws<ArgumentException>(() => start.DataAsDictionary.Add("reason", "again"));
        Assert.Equal("start", start.DataAsDictionary["reason"]);
        Assert.Equal(5, start.DataAsDictionary.Count);
    }

    [Fact]
    public void A_record_made_without_its_constructor_has_no_map()
    {
        // The constructor builds the map, and default skips the constructor, so the property is
        // null. Code handed a default record cannot read its map without a null check.
        Assert.Null(default(OnAnalyticsMatchStart).DataAsDictionary);
    }
}
