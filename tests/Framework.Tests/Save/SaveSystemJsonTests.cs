/*
 * Pins down the file format and the behaviour of SaveSystemJson. The file is one JSON object whose
 * values are themselves JSON texts, so the int 3 is stored as the string 3 and a string value
 * carries its own escaped quotes. Tests usually write through one store and read through a second
 * on the same temporary directory, or put raw text into Dictionary to get past the serializer.
 * Open builds these stores and passes in a hand-moved clock for the throttling test. Damaged
 * files, failed writes, key checks and removal make up the rest.
 */
using System.Text;
using Corvane.Framework;

namespace Framework.Tests.Save;

/// <summary>
/// Next lets a test build loops, and the order of the properties is the order expected in the JSON
/// texts below.
/// </summary>
public sealed class Node
{
    public string Name { get; set; } = "";

    public Node? Next { get; set; }

    public List<int> Values { get; set; } = new();
}

/// <summary>
/// Uses public fields instead of properties, to check that the serializer includes them under their
/// exact names.
/// </summary>
public sealed class Progress
{
    public int level;
    public string? skin;
    public List<string> unlocked = new();
    public float best;
}

public sealed class SaveSystemJsonTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly ManualClock _clock = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Must match the file name that Open passes to the store.
    /// </summary>
    private string SavePath => _dir.File("SaveData");

    [Fact]
    public void A_bool_an_int_and_a_string_are_written_byte_for_byte()
    {
        var save = Open();
        save.SetValue("hapticsEnabled", true);
        save.SetValue("sessionNumber", 3);
        save.SetValue("customUserId", "abc");

        var bytes = File.ReadAllBytes(SavePath);
        // Comparing bytes also catches a byte order mark, extra white space or a changed key
        // order, which a parsed comparison would miss.
        Assert.Equal(Encoding.UTF8.GetBytes("""{"hapticsEnabled":"true","sessionNumber":"3","customUserId":"\"abc\""}"""), bytes);
        Assert.Equal("abc", Open().GetValue<string>("customUserId"));
    }

    [Fact]
    public void The_first_start_creates_an_empty_file_and_an_empty_store()
    {
        var save = Open();
        Assert.True(File.Exists(SavePath));
        // Opening creates a file of zero bytes, not an empty JSON object, and a missing key reads
        // as the type's default.
        Assert.Equal(0, new FileInfo(SavePath).Length);
        Assert.False(save.HasKey("sessionNumber"));
        Assert.Equal(0, save.GetValue<int>("sessionNumber"));
    }

    /// <summary>
    /// A tick is 100 ns, so 1,230,000 ticks are 0.123 s, a single tick is the seventh decimal, and
    /// 5,000,000 ticks shorten to .5. Only the UTC values end in Z; unspecified ones have no
    /// suffix.
    /// </summary>
    public static TheoryData<DateTime, string> DateTimes => new()
    {
        { new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc), "2026-03-04T05:06:07Z" },
        { new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc).AddTicks(1_230_000), "2026-03-04T05:06:07.123Z" },
        { new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Unspecified).AddTicks(1), "2026-03-04T05:06:07.0000001" },
        { new DateTime(2026, 12, 31, 23, 59, 59, DateTimeKind.Unspecified).AddTicks(5_000_000), "2026-12-31T23:59:59.5" },
    };

    [Theory]
    [MemberData(nameof(DateTimes))]
    public void Date_times_are_iso_texts_with_their_kind_and_no_trailing_fraction_zeros(DateTime value, string expected)
    {
        var save = Open();
        save.SetValue("installDate", value);
        Assert.Equal("\"" + expected + "\"", save.Dictionary["installDate"]);
        var read = Open().GetValue<DateTime>("installDate");
        Assert.Equal(value, read);
        // DateTime equality ignores Kind, so it needs its own check.
        Assert.Equal(value.Kind, read.Kind);
    }

    [Fact]
    public void A_local_date_time_carries_its_offset()
    {
        var local = new DateTime(2026, 7, 1, 12, 0, 0, DateTimeKind.Local);
        var offset = TimeZoneInfo.Local.GetUtcOffset(local);
        // The offset comes from the machine's own zone, so the test holds anywhere. The TimeSpan
        // format prints no sign, which is why it is added by hand.
        string zone = (offset < TimeSpan.Zero ? "-" : "+") + offset.ToString(@"hh\:mm");

        var save = Open();
        save.SetValue("installDate", local);

        Assert.Equal("\"2026-07-01T12:00:00" + zone + "\"", save.Dictionary["installDate"]);
        Assert.Equal(local, Open().GetValue<DateTime>("installDate"));
    }

    [Theory]
    [InlineData("+01:00")]
    [InlineData("-05:30")]
    public void A_local_date_time_text_reads_back_as_the_same_instant(string zone)
    {
        var save = Open();
        // Set as raw text because a local value would be written with the machine's own offset,
        // not with these.
        save.Dictionary["installDate"] = "\"2026-07-01T12:00:00" + zone + "\"";
        var read = save.GetValue<DateTime>("installDate");
        Assert.Equal(DateTimeKind.Local, read.Kind);
        // For +01:00 noon is 11:00 UTC, and for -05:30 it is 17:30 UTC.
        Assert.Equal(DateTimeOffset.Parse("2026-07-01T12:00:00" + zone).UtcDateTime, read.ToUniversalTime());
    }

    [Fact]
    public void A_member_that_loops_back_into_an_object_being_written_is_left_out()
    {
        var a = new Node { Name = "a", Values = [1, 2] };
        var b = new Node { Name = "b", Next = a };
        // Closes the loop a, b, a. When b is written, a is still open, so b's Next is left out
        // altogether; a Next that is simply null would appear as null.
        a.Next = b;

        var save = Open();
        save.SetValue("graph", a);

        Assert.Equal("""{"Name":"a","Next":{"Name":"b","Values":[]},"Values":[1,2]}""", save.Dictionary["graph"]);
        var read = save.GetValue<Node>("graph")!;
        Assert.Equal("b", read.Next!.Name);
        Assert.Null(read.Next.Next);
    }

    [Fact]
    public void A_loop_through_a_list_element_is_written_as_null_instead_of_failing()
    {
        var holder = new List<object?>();
        // The list contains itself. An array element cannot be left out without shifting the
        // others, so null takes its place.
        holder.Add(holder);
        var save = Open();
        save.SetValue("list", holder);
        Assert.Equal("[null]", save.Dictionary["list"]);
    }

    [Fact]
    public void Public_fields_and_odd_floats_are_kept()
    {
        var save = Open();
        // JSON has no number for NaN, so it is written as a string and must be read back as a
        // float.
        save.SetValue("progress", new Progress { level = 4, skin = "gold", unlocked = ["a", "b"], best = float.NaN });

        Assert.Equal("""{"level":4,"skin":"gold","unlocked":["a","b"],"best":"NaN"}""", save.Dictionary["progress"]);
        var read = Open().GetValue<Progress>("progress")!;
        Assert.Equal(4, read.level);
        Assert.Equal(["a", "b"], read.unlocked);
        Assert.True(float.IsNaN(read.best));
    }

    [Fact]
    public void A_shared_object_that_is_not_a_loop_is_written_each_time()
    {
        var shared = new Node { Name = "shared" };
        var save = Open();
        // The same object appears twice side by side, but never inside itself, so both copies are
        // written in full. Only objects still being written count as a loop.
        save.SetValue("pair", new[] { shared, shared });
        Assert.Equal("""[{"Name":"shared","Next":null,"Values":[]},{"Name":"shared","Next":null,"Values":[]}]""", save.Dictionary["pair"]);
    }

    /// <summary>
    /// None of these texts reads as an int: a bool, a quoted number, a fraction and broken JSON.
    /// The quoted 3 shows that strings are not converted.
    /// </summary>
    [Theory]
    [InlineData("true", 0)]
    [InlineData("\"3\"", 0)]
    [InlineData("3.5", 0)]
    [InlineData("{", 0)]
    public void A_failed_read_returns_the_default_and_leaves_the_text(string stored, int expectedDefault)
    {
        var save = Open();
        save.Dictionary["k"] = stored;
        Assert.Equal(expectedDefault, save.GetValue<int>("k"));
        Assert.Equal(77, save.GetValue("k", 77));
        // The failed reads must not replace or drop the entry, so its text stays available.
        Assert.Equal(stored, save.Dictionary["k"]);
    }

    /// <summary>
    /// Entries completed before the damage survive, and reading stops there: with @@ as the value
    /// of b, c is lost although it is well formed. A value cut off midway is dropped. A bare number
    /// is kept as its text, so 1 becomes the stored text 1, but null is not kept. Zero bytes after
    /// a closed object cost no values.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        // file, what the store holds afterwards (key=stored text, in key order)
        { "[1,2,3]", "" },
        { "not json at all", "" },
        { "\u0001\u00ff\u0000binary", "" },
        { "{\"a\":null}", "" },
        { "{\"sessionNumber\":", "" },
        { "{\"a\":\"1\"", "a=1" },
        { "{\"a\":\"1\",\"customUserId\":\"\\\"ab", "a=1" },
        { "{\"a\":\"1\",\"b\":\"true\"}\u0000\u0000\u0000", "a=1 b=true" },
        { "{\"a\":\"1\",\"b\":@@,\"c\":\"2\"}", "a=1" },
        { "{\"a\":1,\"b\":\"2\"}", "a=1 b=2" },
        { "{\"a\":\"1\",\"b\":[1,2", "a=1" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_every_value_before_the_damage_and_is_copied_aside_before_the_first_save(string content, string kept)
    {
        File.WriteAllText(SavePath, content);
        var save = Open();
        // Sorted by ordinal key, so the comparison does not depend on dictionary order.
        Assert.Equal(kept, string.Join(" ", save.Dictionary.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")));
        // Opening alone leaves the damaged file as it was; the copy is made by the first save.
        Assert.Equal(content, File.ReadAllText(SavePath));

        save.SetValue("sessionNumber", 1);

        var reread = Open();
        Assert.Equal("1", reread.Dictionary["sessionNumber"]);
        // The rescued entries must have been written along with the new one, not just kept in
        // memory.
        Assert.Equal(save.Dictionary.Count, reread.Dictionary.Count);
        Assert.Equal(content, File.ReadAllText(SavePath + ".damaged"));
    }

    [Fact]
    public void An_earlier_damaged_copy_is_kept_and_the_copy_is_made_only_once()
    {
        File.WriteAllText(SavePath + ".damaged", "older");
        File.WriteAllText(SavePath, "[]");
        var save = Open();
        save.SetValue("a", 1);
        save.SetValue("b", 2);

        Assert.Equal("older", File.ReadAllText(SavePath + ".damaged"));
        // The name .damaged is taken, so the copy gets the next number. The second save finds a
        // sound file and makes no third copy.
        Assert.Equal("[]", File.ReadAllText(SavePath + ".damaged.2"));
        Assert.False(File.Exists(SavePath + ".damaged.3"));
    }

    [Fact]
    public void An_empty_or_null_file_is_not_damaged()
    {
        // The text null is valid JSON and counts as an empty store, so saving over it sets no copy
        // aside.
        File.WriteAllText(SavePath, "null");
        Open().SetValue("a", 1);
        Assert.False(File.Exists(SavePath + ".damaged"));
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_file_whole()
    {
        var save = Open();
        save.SetValue("a", 1);
        var before = File.ReadAllBytes(SavePath);

        // A folder in the way of the rename makes the write fail after the temporary file was written.
        var blocked = new SaveSystemJson(_dir.Path, "Blocked");
        // Opening the store created this file, and it has to go before a folder can take its name.
        File.Delete(_dir.File("Blocked"));
        Directory.CreateDirectory(_dir.File("Blocked"));
        bool saved = false;
        blocked.SetValue("a", 2, () => saved = true);
        Assert.False(saved);
        // The value stays in memory although the write failed and the callback did not run.
        Assert.Equal(2, blocked.GetValue<int>("a"));

        Assert.Equal(before, File.ReadAllBytes(SavePath));
        // The temporary file must be cleaned up after the failed rename.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// With an interval of one second, the save at 0.5 is skipped and the one at 1.0 goes through.
    /// The forced save at 1.5 ignores the interval but restarts it, so 2.0 is too early and 2.5 is
    /// late enough. Callbacks count only saves that were carried out.
    /// </summary>
    [Fact]
    public void Throttled_saves_are_skipped_unless_forced_and_the_change_reaches_the_next_save()
    {
        var save = Open(limit: true);
        int callbacks = 0;

        _clock.Seconds = 0.5;
        save.SetValue("a", 1, () => callbacks++);
        Assert.Equal(0, callbacks);
        Assert.Equal(0, new FileInfo(SavePath).Length);

        _clock.Seconds = 1.0;
        save.SetValue("b", 2, () => callbacks++);
        Assert.Equal(1, callbacks);
        // The file holds a as well: its own save was skipped, but the value waited in memory for
        // this one.
        Assert.Equal("""{"a":"1","b":"2"}""", File.ReadAllText(SavePath));

        _clock.Seconds = 1.5;
        save.SetValue("c", 3, () => callbacks++);
        Assert.Equal(1, callbacks);

        save.SetValue("d", 4, () => callbacks++, forced: true);
        Assert.Equal(2, callbacks);
        Assert.Equal("""{"a":"1","b":"2","c":"3","d":"4"}""", File.ReadAllText(SavePath));

        _clock.Seconds = 2.0;
        save.SaveData(() => callbacks++);
        Assert.Equal(2, callbacks);
        _clock.Seconds = 2.5;
        save.SaveData(() => callbacks++);
        Assert.Equal(3, callbacks);
    }

    /// <summary>
    /// Covers null and empty keys across reading, checking, writing and removing, as all of them
    /// must refuse such a key alike.
    /// </summary>
    public static TheoryData<Action<SaveSystemJson>> KeyedOperations => new()
    {
        s => s.GetValue<int>(""),
        s => s.GetValue<int>(null!, 1),
        s => s.HasKey(""),
        s => s.SetValue("", 1),
        s => s.RemoveKey(null!),
        s => s.ValueContains("", 1),
    };

    [Theory]
    [MemberData(nameof(KeyedOperations))]
    public void A_missing_or_empty_key_is_an_argument_error(Action<SaveSystemJson> operation)
    {
        // Throws accepts only this exact type, so an ArgumentNullException for the null keys would
        // fail the test.
        var error = Assert.Throws<ArgumentException>(() => operation(Open()));
        Assert.StartsWith("Key cannot be null or empty!", error.Message);
    }

    [Fact]
    public void RemoveKeys_removes_in_list_order_and_an_empty_element_stops_it_before_any_save()
    {
        var save = Open();
        save.SetValue("a", 1);
        save.SetValue("b", 2);
        save.SetValue("c", 3);
        var before = File.ReadAllText(SavePath);

        // a is removed in memory, then the empty key throws before c is reached and before
        // anything is saved, so the file still holds all three.
        Assert.Throws<ArgumentException>(() => save.RemoveKeys(["a", "", "c"]));

        Assert.False(save.HasKey("a"));
        Assert.True(save.HasKey("c"));
        Assert.Equal(before, File.ReadAllText(SavePath));
    }

    [Fact]
    public void Removing_absent_keys_neither_saves_nor_calls_back()
    {
        var save = Open(limit: true);
        // Placed directly in memory without a save, so the file stays at zero bytes and any
        // unwanted write would show in its length.
        save.Dictionary["x"] = "1";
        int callbacks = 0;
        // Even a forced call does nothing when there is no key to remove.
        save.RemoveKey("missing", () => callbacks++, forced: true);
        save.RemoveKeys(["missing", "other"]);
        Assert.Equal(0, callbacks);
        Assert.Equal(0, new FileInfo(SavePath).Length);

        // Present keys save at once, throttle or not.
        save.RemoveKeys(["x"]);
        Assert.Equal("{}", File.ReadAllText(SavePath));
    }

    [Fact]
    public void RemoveAllData_empties_the_file()
    {
        var save = Open();
        save.SetValue("a", 1);
        save.RemoveAllData();
        // Cleared data is written as an empty object, unlike the zero bytes of a first start.
        Assert.Equal("{}", File.ReadAllText(SavePath));
        Assert.Empty(Open().Dictionary);
    }

    /// <summary>
    /// The last case stores a value that is not an array: the answer is false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]", 2, true)]
    [InlineData("[1,2,3]", 4, false)]
    [InlineData("true", 1, false)]
    public void ValueContains_reads_a_json_array(string stored, int search, bool expected)
    {
        var save = Open();
        save.Dictionary["list"] = stored;
        Assert.Equal(expected, save.ValueContains("list", search));
        Assert.False(save.ValueContains("absent", search));
    }

    [Fact]
    public void Strings_with_quotes_and_non_ascii_characters_round_trip()
    {
        var save = Open();
        // Mixes characters that JSON must escape, such as the quote, backslash and line break,
        // with others a serializer may or may not escape. Only the value read back is compared,
        // not the escaped form.
        const string tricky = "He said \"hi\" \\ <b> & é 雪 \n";
        save.SetValue("s", tricky);
        Assert.Equal(tricky, Open().GetValue<string>("s"));
    }

    /// <summary>
    /// Names with a folder part, the parent folder itself and an empty name are all refused in the
    /// constructor, before a store exists.
    /// </summary>
    [Theory]
    [InlineData("../SaveData")]
    [InlineData("sub/SaveData")]
    [InlineData("..")]
    [InlineData("")]
    public void The_file_name_cannot_leave_the_data_directory(string dataFile)
    {
        Assert.Throws<ArgumentException>(() => new SaveSystemJson(_dir.Path, dataFile));
    }

    [Fact]
    public void A_store_without_a_directory_keeps_everything_in_memory()
    {
        var save = new SaveSystemJson(null);
        int callbacks = 0;
        save.SetValue("a", 1, () => callbacks++);
        Assert.Equal(1, save.GetValue<int>("a"));
        // With no file to write, a save still counts as done and calls back.
        Assert.Equal(1, callbacks);
        Assert.Null(save.FilePath);
    }

    /// <summary>
    /// Every call builds a new store that reads the file again. The interval of 1.0 second matters
    /// only when limit is true.
    /// </summary>
    private SaveSystemJson Open(bool limit = false) => new(_dir.Path, "SaveData", limit, 1.0f, _clock.Read);
}
