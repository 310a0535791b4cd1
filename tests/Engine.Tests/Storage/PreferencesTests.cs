/*
 * Checks how key-value settings survive on disk: plain round trips, damaged or unreadable files,
 * failing writes, leftover temporary files, save timing and the lock on a data folder. A typical
 * test puts bytes at FilePath, builds a Preferences over them, then judges it by its values, the
 * captured log and the files left in the folder. What reached the disk is read through a second
 * Preferences on the same path, since the first one answers from memory. The timing tests go
 * through a HeadlessHost, whose frames trigger the saves.
 */
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the random name gives
    /// every run its own folder. Nothing creates it here: tests that place files first must call
    /// CreateDirectory, while the others leave that to the code they test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        // The check is needed because Directory.Delete throws on a missing folder, and a test that
        // fails early may not have created it.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        var log = new Log { EchoToConsole = false };
        var first = new Preferences(FilePath, log);
        first.SetInt("LEVELKEY", 7);
        first.SetString("GAMEDATAKEY", "{\"a\":1}");
        first.Flush();

        // A separate instance has only the file to go by, so these values prove that Flush wrote
        // them.
        var second = new Preferences(FilePath, log);
        Assert.Equal(7, second.GetInt("LEVELKEY"));
        Assert.Equal("{\"a\":1}", second.GetString("GAMEDATAKEY"));
        Assert.False(second.HasKey("CURRENCYKEY"));
    }

    /// <summary>
    /// Keys in the second column stand in the order Describe is given them, which is alphabetical.
    /// Of a repeated key the last value wins: LEVELKEY 5 then 7 gives 7. 3000000000 is dropped
    /// because an int ends at 2147483647. A number touching the cut is dropped because more digits
    /// may have followed: "CURRENCYKEY":12 could have been 123, whereas a 7 followed by a comma or
    /// brace is whole. Byte positions equal the length of the text that is left, 55 in the first
    /// cut row; columns count from 1, so junk after 41 good characters is at column 42.
    /// </summary>
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        // file, what is kept afterwards ("KEY=value" for ints, "KEY='text'" for strings), what the warning names
        { """{"ints":{"LEVELKEY":5,"LEVELKEY":7,"CURRENCYKEY":90}}""", "CURRENCYKEY=90 LEVELKEY=7", "LEVELKEY appears more than once" },
        { """{"ints":{"LEVELKEY":"7","CURRENCYKEY":250,"HIGHSCOREKEY":40}}""", "CURRENCYKEY=250 HIGHSCOREKEY=40", "LEVELKEY dropped (\"7\"" },
        { """{"ints":{"LEVELKEY":1.5,"CURRENCYKEY":250}}""", "CURRENCYKEY=250", "LEVELKEY dropped (1.5" },
        { """{"ints":{"LEVELKEY":3000000000,"CURRENCYKEY":250}}""", "CURRENCYKEY=250", "LEVELKEY dropped (3000000000" },
        { """{"ints":{"LEVELKEY":null,"CURRENCYKEY":250},"strings":{"GAMEDATAKEY":"{}"}}""", "CURRENCYKEY=250 GAMEDATAKEY='{}'", "LEVELKEY dropped (null" },
        { """{"ints":{"LEVELKEY":4},"strings":{"GAMEDATAKEY":5}}""", "LEVELKEY=4", "GAMEDATAKEY dropped (5 is not a string)" },
        { """{"ints":[1,2],"strings":{"GAMEDATAKEY":"x"}}""", "GAMEDATAKEY='x'", "\"ints\" is not an object" },
        { """{"ints":{"LEVELKEY":4},"extra":1}""", "LEVELKEY=4", "unknown part \"extra\"" },
        { "{ not json", "", "started from no saved values" },
        { "[1, 2, 3]", "", "holds a JSON array" },
        { "", "", "it is empty): starting from no saved values" },

        // Cut short by a crash or a full disk mid-write: every value before the cut is kept, a number at the cut is not.
        { """{"ints":{"CURRENCYKEY":123,"LEVELKEY":7,"HIGHSCOREKEY":""", "CURRENCYKEY=123 LEVELKEY=7", "cut short after byte 55. Kept 2 values (CURRENCYKEY, LEVELKEY)" },
        { """{"ints":{"CURRENCYKEY":123,"LEVELKEY":7,"HIGHSCOREKEY":4""", "CURRENCYKEY=123 LEVELKEY=7", "cut short" },
        { """{"ints":{"CURRENCYKEY":123,"LEVELKEY":7}""", "CURRENCYKEY=123 LEVELKEY=7", "cut short" },
        { "{\n  \"ints\": {\n    \"LEVELKEY\": 7\n  },\n  \"strings\": {\n    \"GAMEDATAKEY\": \"{\\\"a\\\":", "LEVELKEY=7", "cut short" },
        { """{"ints":{"LEVELKEY":7},"strings":{"GAMEDATAKEY":"{}"}}""" + "\n", "GAMEDATAKEY='{}' LEVELKEY=7", "" },
        { """{"ints":{"CURRENCYKEY":12""", "", "starting from no saved values" },
        { """{"ints":{"LEVELKEY":7,"CURRENCYKEY":"lots","HIGHSCOREKEY":""", "LEVELKEY=7", "it is cut short after byte 58; CURRENCYKEY dropped (\"lots\" is not a whole number within 32 bits). Kept 1 value (LEVELKEY)" },
        { """{"ints":{"LEVELKEY":7,"HIGHSCOREKEY":[1,2""", "LEVELKEY=7", "cut short" },

        // Junk over the end or the middle: what comes before it is kept.
        { """{"ints":{"LEVELKEY":7,"CURRENCYKEY":250}}""" + "\u0000\u0000\u0000\u0000", "CURRENCYKEY=250 LEVELKEY=7", "unreadable from line 1, column 42" },
        { """{"ints":{"LEVELKEY":7,"CURRENCYKEY":@#!,"HIGHSCOREKEY":40}}""", "LEVELKEY=7", "unreadable from line 1, column 37" },
        { "\u0089PNG\r\n\u001a\n\u0000\u0000\u00ff", "", "starting from no saved values" },
    };

    /// <summary>
    /// An empty warning marks a row whose file is sound: it must load in silence and leave no copy.
    /// Other rows expect one warning that names both the problem and the copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_every_value_that_reads_well_and_a_copy_of_itself(string damaged, string kept, string warning)
    {
        Directory.CreateDirectory(_dir);
        // One byte per character, so a row can hold bytes that are not UTF-8.
        File.WriteAllText(FilePath, damaged, System.Text.Encoding.Latin1);
        var log = new Log { EchoToConsole = false };
        using var capture = new LogCapture(log);

        var prefs = new Preferences(FilePath, log);
        if (warning.Length == 0)
        {
            Assert.Equal(kept, Describe(prefs, "CURRENCYKEY", "GAMEDATAKEY", "HIGHSCOREKEY", "LEVELKEY"));
            Assert.Empty(capture.Warnings);
            Assert.False(File.Exists(FilePath + ".damaged"));
            return;
        }

        Assert.Equal(kept, Describe(prefs, "CURRENCYKEY", "GAMEDATAKEY", "HIGHSCOREKEY", "LEVELKEY"));
        var single = Assert.Single(capture.Warnings);
        // The replacement lets a row written with "started from" match the log's "starting from".
        // Passing the warning as the assert message shows the real text when a row fails.
        Assert.True(single.Contains(warning.Replace("started from", "starting from"), StringComparison.Ordinal), single);
        Assert.Contains(FilePath + ".damaged", single);
        // Latin1 maps each byte to one character and back, so equal strings here mean the copy is
        // identical byte for byte, even for rows that are not valid UTF-8.
        Assert.Equal(damaged, File.ReadAllText(FilePath + ".damaged", System.Text.Encoding.Latin1));

        // The next save keeps what was read and leaves the copy alone.
        prefs.SetInt("SESSIONS", 2);
        prefs.Flush();
        // This load shares the captured log, so the single warning asserted below also proves that
        // the rewritten file reads without complaint.
        var reread = new Preferences(FilePath, log);
        Assert.Equal(kept, Describe(reread, "CURRENCYKEY", "GAMEDATAKEY", "HIGHSCOREKEY", "LEVELKEY"));
        Assert.Equal(2, reread.GetInt("SESSIONS"));
        Assert.Equal(damaged, File.ReadAllText(FilePath + ".damaged", System.Text.Encoding.Latin1));
        Assert.Single(capture.Warnings);
    }

    [Fact]
    public void Each_damage_gets_its_own_numbered_copy()
    {
        Directory.CreateDirectory(_dir);
        var log = new Log { EchoToConsole = false };
        // None of the three words is JSON, so each load finds damage. The first copy takes the
        // plain suffix and later ones count from 2, so an earlier copy is not overwritten.
        foreach (var damaged in new[] { "first", "second", "third" })
        {
            File.WriteAllText(FilePath, damaged);
            _ = new Preferences(FilePath, log);
        }

        Assert.Equal("first", File.ReadAllText(FilePath + ".damaged"));
        Assert.Equal("second", File.ReadAllText(FilePath + ".damaged.2"));
        Assert.Equal("third", File.ReadAllText(FilePath + ".damaged.3"));
    }

    [Fact]
    public void A_byte_order_mark_is_read_as_text_not_damage()
    {
        Directory.CreateDirectory(_dir);
        // EF BB BF is the UTF-8 byte order mark. It has to be skipped before parsing, because JSON
        // itself does not allow it; an empty log shows that it was not taken for junk.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{\"ints\":{\"LEVELKEY\":6}}"u8.ToArray()]);
        var log = new Log { EchoToConsole = false };
        using var capture = new LogCapture(log);

        Assert.Equal(6, new Preferences(FilePath, log).GetInt("LEVELKEY"));
        Assert.Empty(capture.Lines);
        Assert.False(File.Exists(FilePath + ".damaged"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_never_replaced()
    {
        // A folder where the file should be: unreadable, and it may hold what matters to somebody.
        Directory.CreateDirectory(Path.Combine(FilePath, "inside"));
        var log = new Log { EchoToConsole = false };
        using var capture = new LogCapture(log);

        var prefs = new Preferences(FilePath, log);
        // With CanWrite false the store still works in memory: the value can be set and read back
        // during this run, and Flush leaves the folder and its contents alone.
        prefs.SetInt("LEVELKEY", 3);
        prefs.Flush();

        Assert.False(prefs.CanWrite);
        Assert.Equal(3, prefs.GetInt("LEVELKEY"));
        Assert.True(Directory.Exists(Path.Combine(FilePath, "inside")));
        var single = Assert.Single(capture.Warnings);
        Assert.Contains("is a folder, not a file: progress is not saved this run", single);
    }

    [Fact]
    public void A_failing_disk_is_said_once_and_the_changes_reach_the_file_once_it_works_again()
    {
        var log = new Log { EchoToConsole = false };
        using var capture = new LogCapture(log);
        var prefs = new Preferences(FilePath, log);
        prefs.SetInt("LEVELKEY", 1);
        prefs.Flush();

        // A folder in the way of the rename makes every write fail after its temporary file was written.
        File.Delete(FilePath);
        Directory.CreateDirectory(FilePath);
        prefs.SetInt("LEVELKEY", 2);
        prefs.Flush();
        // A second change and a second failed flush are needed to show that the warning is not
        // repeated for each attempt.
        prefs.SetInt("LEVELKEY", 3);
        prefs.Flush();
        // A failed write must leave the store dirty; otherwise the flush after the repair would
        // find nothing to do and the 3 would be lost.
        Assert.True(prefs.IsDirty);
        Assert.Single(capture.Warnings, w => w.Contains("could not be saved"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        // This delete is not recursive, so it also fails if a save has put anything inside the
        // folder.
        Directory.Delete(FilePath);
        prefs.Flush();
        Assert.False(prefs.IsDirty);
        Assert.Equal(3, new Preferences(FilePath, log).GetInt("LEVELKEY"));
    }

    [Fact]
    public void Temporary_files_of_interrupted_saves_are_cleared_at_start()
    {
        Directory.CreateDirectory(_dir);
        // Process ids are below 2^22 on Linux: this one has no process.
        var dead = Path.Combine(_dir, ".preferences.json.99999999.0123456789abcdef0123456789abcdef.tmp");
        // The process id is that of the running test, so only the age can condemn this file: its
        // write time is set below to one minute past StaleAge.
        var old = Path.Combine(_dir, $".preferences.json.{Environment.ProcessId}.fedcba9876543210fedcba9876543210.tmp");
        // A living process and a fresh write time look like a save in progress, which must not be
        // deleted.
        var live = Path.Combine(_dir, $".preferences.json.{Environment.ProcessId}.000000000000000000000000000000ff.tmp");
        // The process id is dead here too, but the name belongs to another data file, so cleaning
        // up for preferences.json must pass it by.
        var other = Path.Combine(_dir, ".SaveData.99999999.0123456789abcdef0123456789abcdef.tmp");
        foreach (var file in new[] { dead, old, live, other })
            File.WriteAllText(file, "{");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - AtomicFile.StaleAge - TimeSpan.FromMinutes(1));

        _ = new Preferences(FilePath, new Log { EchoToConsole = false });

        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(other));
    }

    /// <summary>
    /// Renders the keys that exist, in the order given, as the table's second column has them.
    /// Asking for the string with "\0" as fallback tells the kinds apart: getting "\0" back means
    /// no string is stored, so the key is printed as an int. GAMEDATAKEY holding {} gives
    /// GAMEDATAKEY='{}', and LEVELKEY holding 7 gives LEVELKEY=7.
    /// </summary>
    private static string Describe(Preferences prefs, params string[] keys) =>
        string.Join(" ", keys.Where(prefs.HasKey).Select(k => prefs.GetString(k, "\0") is var text && text != "\0" ? $"{k}='{text}'" : $"{k}={prefs.GetInt(k)}"));

    [Fact]
    public void Save_leaves_no_temporary_files_and_writes_only_when_changed()
    {
        var prefs = new Preferences(FilePath, new Log { EchoToConsole = false });
        prefs.SetInt("A", 1);
        prefs.Flush();
        var written = File.GetLastWriteTimeUtc(FilePath);
        prefs.SetInt("A", 1);
        // Setting the value already held does not count as a change, so there is nothing for a
        // later save to write.
        Assert.False(prefs.IsDirty);
        Assert.Single(Directory.GetFiles(_dir));
        Assert.Equal(written, File.GetLastWriteTimeUtc(FilePath));
    }

    [Fact]
    public void The_runtime_writes_changes_at_most_once_a_second_and_at_once_on_pause()
    {
        using var host = new Engine.Hosting.HeadlessHost(new RuntimeOptions { DataDirectory = _dir, EchoLogToConsole = false });
        var prefs = host.Runtime.Preferences;
        int OnDisk(string key)
        {
            // Waits for a write still under way before reading, so the result doesn't depend on
            // timing. The fallback of -1 keeps a missing key apart from a stored number.
            prefs.WaitForWrites();
            return new Preferences(FilePath, new Log { EchoToConsole = false }).GetInt(key, -1);
        }

        prefs.SetInt("HIGHSCOREKEY", 1);
        host.Frame();
        Assert.Equal(1, OnDisk("HIGHSCOREKEY"));

        // The first change was written on its own frame, which started the interval. This one
        // falls inside it, so the disk still shows 1 until the interval has run out.
        prefs.SetInt("HIGHSCOREKEY", 2);
        host.Frame();
        Assert.Equal(1, OnDisk("HIGHSCOREKEY"));
        host.RunSeconds(Runtime.PreferencesSaveInterval);
        Assert.Equal(2, OnDisk("HIGHSCOREKEY"));

        prefs.SetInt("HIGHSCOREKEY", 3);
        // No frame runs between this change and the check, so losing focus must itself trigger the
        // save.
        host.Runtime.SimulateFocus(false);
        Assert.Equal(3, OnDisk("HIGHSCOREKEY"));
    }

    [Fact]
    public void A_requested_save_reaches_the_disk_in_the_same_frame_and_quitting_waits_for_the_write()
    {
        var host = new Engine.Hosting.HeadlessHost(new RuntimeOptions { DataDirectory = _dir, EchoLogToConsole = false });
        var prefs = host.Runtime.Preferences;
        // Unlike the helper in the previous test, this one does not wait for writes. The last
        // assert therefore holds only if Dispose finished the write itself.
        int OnDisk(string key) => new Preferences(FilePath, new Log { EchoToConsole = false }).GetInt(key, -1);

        prefs.SetInt("HIGHSCOREKEY", 1);
        host.Frame();
        prefs.WaitForWrites();

        // Inside the interval a plain change waits; a win's coins do not.
        prefs.SetInt("HIGHSCOREKEY", 5);
        prefs.SetInt("CURRENCYKEY", 120);
        // The request skips the interval and saves the whole store, so the plain HIGHSCOREKEY
        // change goes to disk along with the coins.
        prefs.RequestSave();
        host.Frame();
        prefs.WaitForWrites();
        Assert.Equal(120, OnDisk("CURRENCYKEY"));
        Assert.Equal(5, OnDisk("HIGHSCOREKEY"));

        prefs.SetInt("HIGHSCOREKEY", 6);
        host.Frame();
        host.Dispose();
        Assert.Equal(6, OnDisk("HIGHSCOREKEY"));
    }

    [Fact]
    public void One_process_holds_a_data_folder_and_a_dead_holder_blocks_nobody()
    {
        // A lock file left by a killed game: the operating system's lock went with its process.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, DataFolderLock.FileName), "99999999\n");

        using (var first = DataFolderLock.TryAcquire(_dir))
        {
            Assert.NotNull(first);
            // Null means that somebody holds the folder, and that applies within one process too.
            // Disposing the first lock at the end of the block frees it for the next attempt.
            Assert.Null(DataFolderLock.TryAcquire(_dir));
        }

        using var again = DataFolderLock.TryAcquire(_dir);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_cannot_be_locked()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "x");
        // A path that can't be a data folder throws instead of returning null, so callers can tell
        // it from a folder in use.
        Assert.ThrowsAny<IOException>(() => DataFolderLock.TryAcquire(file));
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void A_read_only_store_shows_the_saved_values_and_never_writes_or_copies()
    {
        Directory.CreateDirectory(_dir);
        // The text value under CURRENCYKEY is deliberate damage: a writable store would copy this
        // file aside, so finding a single file afterwards proves that read-only mode does not.
        const string saved = """{"ints":{"LEVELKEY":9,"CURRENCYKEY":"x"}}""";
        File.WriteAllText(FilePath, saved);
        var log = new Log { EchoToConsole = false };
        using var capture = new LogCapture(log);

        var prefs = new Preferences(FilePath, log, readOnly: true);
        prefs.SetInt("LEVELKEY", 10);
        prefs.Close();

        Assert.False(prefs.CanWrite);
        Assert.Equal(10, prefs.GetInt("LEVELKEY"));
        Assert.Equal(saved, File.ReadAllText(FilePath));
        Assert.Single(Directory.GetFiles(_dir));
        Assert.Contains("the file is left as it is", Assert.Single(capture.Warnings));
    }
}
