/*
 * Checks what analytics reads from and leaves on disk: the outbox with its JSON-lines file per
 * service, the lookup of the AppsFlyer developer key, and the way from the event manager through
 * an attached runtime to the outbox. Tests that touch the disk use a uniquely named folder under
 * the temp path and delete it afterwards. The key tests change a process-wide environment variable
 * and the last class attaches a runtime to static framework state, so both are placed in named
 * test collections.
 */
using System.Text.Json;
using Corvane.Framework;
using Corvane.Framework.Analytics;
using Corvane.Framework.Analytics.Events;

namespace Framework.Tests.Analytics;

public sealed class AnalyticsOutboxTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own folder
    /// name. The folder itself appears when something is first written to it.
    /// </summary>
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "halvex-outbox-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDirectory))
            Directory.Delete(_dataDirectory, recursive: true);
    }

    /// <summary>
    /// The first record is sent while Facebook is still starting and waits in the queue. The level
    /// end, sent after enough frames, flushes it, so the files also show that queued records reach
    /// the outbox.
    /// </summary>
    [Fact]
    public void A_played_level_leaves_one_standard_json_line_per_client_call_in_each_services_file()
    {
        // The harness is disposed before the files are read, so the lines are checked as they
        // stand after shutdown.
        using (var h = new AnalyticsHarness(_dataDirectory))
        {
            var manager = h.CreateManager(EnabledAnalytics.EngineAnalytics, EnabledAnalytics.FacebookAnalytics, EnabledAnalytics.GameAnalytics, EnabledAnalytics.AppsFlyer);
            manager.InitializeProviders("user-hash", CustomUserIdType.DeviceUniqueIdentifier);
            h.Events.Send(Records.LevelStart(1));
            h.Frames(DesktopFacebookClient.DefaultInitFrames);
            h.Events.Send(Records.LevelEnd(1, EventStrings.MATCH_END_WIN));
            var data = AnalyticsData.Create();
            // JSON has no number for NaN, and an unescaped newline would split the entry over two
            // lines. Either would make the parsing of single lines below fail.
            data.Add("ratio", double.NaN);
            data.Add("name", "quote \" and \n newline");
            h.Events.Send(new OnAnalyticsCustomEvent("odd_values", data));
        }

        var files = Directory.GetFiles(Path.Combine(_dataDirectory, "analytics")).Select(Path.GetFileName).Order();
        Assert.Equal(new[] { "appsflyer.jsonl", "engine_analytics.jsonl", "facebook.jsonl", "gameanalytics.jsonl" }, files);

        var ops = new Dictionary<string, List<string>>();
        foreach (var file in Directory.GetFiles(Path.Combine(_dataDirectory, "analytics")))
        {
            var lines = File.ReadAllLines(file);
            // Each line is parsed by itself, which proves that a line is one complete JSON
            // document and that no call spills over into the next line.
            ops[Path.GetFileNameWithoutExtension(file)] = lines.Select(line =>
            {
                using var doc = JsonDocument.Parse(line);
                Assert.True(DateTime.TryParse(doc.RootElement.GetProperty("time").GetString(), out _));
                Assert.Equal(JsonValueKind.Array, doc.RootElement.GetProperty("args").ValueKind);
                return doc.RootElement.GetProperty("op").GetString()!;
            }).ToList();
        }

        // Facebook and AppsFlyer log three events: the level start, the level end and the custom
        // event. GameAnalytics logs two, since it sends nothing for a custom event with several
        // entries. Engine analytics shows its three calls on creation and three on start, and none
        // for records.
        Assert.Equal(new[] { "init", "activateApp", "logAppEvent", "logAppEvent", "logAppEvent" }, ops["facebook"]);
        Assert.Equal(new[] { "setCustomId", "initialize", "newProgressionEvent", "newProgressionEvent" }, ops["gameanalytics"]);
        Assert.Equal(new[] { "setIsDebug", "setCustomerUserId", "setCurrencyCode", "initSDK", "startSDK", "sendEvent", "sendEvent", "sendEvent" }, ops["appsflyer"]);
        Assert.Equal(new[] { "setInitializeOnStartup", "setEnabled", "setDeviceStatsEnabled", "setDeviceStatsEnabled", "setEnabled", "resumeInitialization" }, ops["engine_analytics"]);
    }

    /// <summary>
    /// Writes far more than 1000 bytes to one service. What remains is the current file and one
    /// rotated file, so a later rotation replaces the earlier rotated file and the older lines are
    /// lost.
    /// </summary>
    [Fact]
    public void A_services_file_rotates_past_its_size_so_the_outbox_stays_bounded()
    {
        // A fixed clock gives each line the same time, so the line lengths depend on the event
        // number alone and the size limits below are repeatable.
        var outbox = new AnalyticsOutbox(_dataDirectory, log: null, () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), rotateBytes: 1000);
        for (int i = 0; i < 200; i++)
            outbox.Record("facebook", "log_app_event", "event_" + i);

        var current = File.ReadAllLines(outbox.PathOf("facebook"));
        var rotated = File.ReadAllLines(outbox.RotatedPathOf("facebook"));
        Assert.InRange(new FileInfo(outbox.PathOf("facebook")).Length, 1, 1000);
        // A file is rotated before a line would take it past 1000 bytes, so it ends just under the
        // limit. The lines here are shorter than 100 bytes, which gives the lower bound of 900.
        Assert.InRange(new FileInfo(outbox.RotatedPathOf("facebook")).Length, 900, 1000);
        Assert.Equal(2, Directory.GetFiles(outbox.Directory!).Length);

        // The newest lines, unbroken across the two files, end with the last call.
        var kept = rotated.Concat(current).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("args")[0].GetString()).ToArray();
        // The number of surviving lines depends on their length, so the expected start is worked
        // out from it: if 20 lines were kept, they must be event_180 to event_199, with no gap
        // where the two files meet.
        Assert.Equal(Enumerable.Range(200 - kept.Length, kept.Length).Select(i => "event_" + i), kept);

        // A new outbox on the same folder goes on from the file's real size.
        var reopened = new AnalyticsOutbox(_dataDirectory, log: null, rotateBytes: 1000);
        for (int i = 0; i < 30; i++)
            reopened.Record("facebook", "log_app_event", "later_" + i);
        // Had the new outbox counted from zero, the lines already in the file would be left out of
        // the sum and the file could grow past 1000 bytes.
        Assert.InRange(new FileInfo(reopened.PathOf("facebook")).Length, 1, 1000);
    }

    /// <summary>
    /// Both halves show that the outbox is optional: a missing or blocked folder must not stop
    /// calls from reaching the clients.
    /// </summary>
    [Fact]
    public void Without_a_data_directory_nothing_is_written_and_an_unwritable_outbox_costs_one_warning()
    {
        using (var h = new AnalyticsHarness())
        {
            h.CreateReadyManager(EnabledAnalytics.GameAnalytics);
            Assert.Null(h.Platform.Outbox!.Directory);
        }

        // A file where the outbox folder should be makes every write fail.
        Directory.CreateDirectory(_dataDirectory);
        File.WriteAllText(Path.Combine(_dataDirectory, "analytics"), "not a folder");
        using var blocked = new AnalyticsHarness(_dataDirectory);
        blocked.CreateReadyManager(EnabledAnalytics.GameAnalytics);
        blocked.Events.Send(Records.LevelStart(1));
        blocked.Events.Send(Records.LevelStart(2));
        // Starting GameAnalytics and sending two records makes several writes fail, but the file
        // is reported once, so a blocked disk does not flood the log.
        Assert.Single(blocked.Log.Warnings, w => w.StartsWith("[AnalyticsOutbox] Could not write gameanalytics.jsonl", StringComparison.Ordinal));
        Assert.Equal(2, blocked.Args(AnalyticsServiceNames.GameAnalytics, "newProgressionEvent").Count);
    }
}

/// <summary>
/// Environment variables belong to the whole process, so tests that change them must not run
/// alongside other collections. xUnit finds this setting through the collection name, and the class
/// needs no body.
/// </summary>
[CollectionDefinition(nameof(ProcessEnvironment), DisableParallelization = true)]
public sealed class ProcessEnvironment
{
}

[Collection(nameof(ProcessEnvironment))]
public sealed class AnalyticsLocalSettingsTests : IDisposable
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "halvex-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so the machine's own value is saved here
    /// before the constructor clears it. Dispose puts it back.
    /// </summary>
    private readonly string? _previousKey = Environment.GetEnvironmentVariable(AnalyticsLocalSettings.DevKeyEnvironmentVariable);

    /// <summary>
    /// Clears the variable so that a key set on the developer's machine cannot win over the file
    /// and asset values under test.
    /// </summary>
    public AnalyticsLocalSettingsTests()
    {
        Directory.CreateDirectory(_dataDirectory);
        Environment.SetEnvironmentVariable(AnalyticsLocalSettings.DevKeyEnvironmentVariable, null);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(AnalyticsLocalSettings.DevKeyEnvironmentVariable, _previousKey);
        Directory.Delete(_dataDirectory, recursive: true);
    }

    /// <summary>
    /// The first source that has a key wins: env-key beats file-key, and file-key beats asset-key.
    /// The row starting with "//" also has a trailing comma, so the local file is read more
    /// leniently than strict JSON allows.
    /// </summary>
    [Theory]
    [InlineData(null, null, "asset-key", "asset-key")]
    [InlineData(null, "{ \"appsFlyerDevKey\": \"file-key\" }", "asset-key", "file-key")]
    [InlineData("env-key", "{ \"appsFlyerDevKey\": \"file-key\" }", "", "env-key")]
    [InlineData(null, "// local only\n{ \"appsFlyerDevKey\": \"file-key\", }", "", "file-key")]
    [InlineData(null, "{ \"appsFlyerDevKey\": \"\" }", "asset-key", "asset-key")]
    public void The_developer_key_comes_from_the_environment_then_the_local_file_then_the_asset(string? environment, string? localFile, string asset, string expected)
    {
        // A null value removes the variable, and a null localFile means that no file is written,
        // so these rows test sources that are really absent.
        Environment.SetEnvironmentVariable(AnalyticsLocalSettings.DevKeyEnvironmentVariable, environment);
        if (localFile is not null)
            File.WriteAllText(Path.Combine(_dataDirectory, AnalyticsLocalSettings.LocalFileName), localFile);
        Assert.Equal(expected, AnalyticsLocalSettings.ResolveAppsFlyerDevKey(new AppsFlyerConfig(asset, false, "USD"), _dataDirectory, null));
    }

    /// <summary>
    /// The rows break the file in three ways: JSON cut off inside a string, an array instead of an
    /// object, and a number where text is expected. Each has to end in the asset's key and one
    /// warning, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("{ \"appsFlyerDevKey\": \"secret-file-key")]
    [InlineData("[\"secret-file-key\"]")]
    [InlineData("{ \"appsFlyerDevKey\": 12345 }")]
    public void A_broken_local_file_falls_back_to_the_asset_with_a_warning_that_does_not_quote_it(string localFile)
    {
        File.WriteAllText(Path.Combine(_dataDirectory, AnalyticsLocalSettings.LocalFileName), localFile);
        using var runtime = new Engine.Runtime(new Engine.RuntimeOptions { EchoLogToConsole = false });
        using var log = new Engine.Diagnostics.LogCapture(runtime.Log);

        Assert.Equal("asset-key", AnalyticsLocalSettings.ResolveAppsFlyerDevKey(new AppsFlyerConfig("asset-key", false, "USD"), _dataDirectory, runtime.Log));
        var warning = Assert.Single(log.Warnings);
        // The texts "secret" and "12345" are planted in the broken files. A parser message copied
        // into the log could quote them, and with them a real key.
        Assert.DoesNotContain("secret", warning);
        Assert.DoesNotContain("12345", warning);
    }
}

[Collection("FrameworkStatics")]
public sealed class AnalyticsOnTheFrameworkTests : FrameworkStaticsTest
{
    [Fact]
    public void Records_sent_through_the_event_manager_reach_the_outbox_of_the_attached_runtime()
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "halvex-framework-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The runtime is disposed at the end of this block, before the outbox file is read
            // back.
            using (var runtime = new Engine.Runtime(new Engine.RuntimeOptions { EchoLogToConsole = false, DataDirectory = dataDirectory }))
            {
                FrameworkHost.Attach(runtime);
                var manager = new AnalyticsManager(new EventManager(), new FixedSessionTracker(), new AnalyticsConfig(false, 50, new[] { EnabledAnalytics.GameAnalytics }));
                // Each send uses a new EventManager, yet the manager subscribed through another
                // instance receives it, so subscriptions are shared between instances. This record
                // waits for the providers, and the level end sent after they start flushes it.
                new EventManager().Send(Records.LevelStart(1));
                manager.InitializeProviders("user-hash", CustomUserIdType.DeviceUniqueIdentifier);
                new EventManager().Send(Records.LevelEnd(1, EventStrings.MATCH_END_WIN));
            }

            var progressions = File.ReadAllLines(Path.Combine(dataDirectory, "analytics", "gameanalytics.jsonl"))
                .Select(line => JsonDocument.Parse(line).RootElement)
                .Where(root => root.GetProperty("op").GetString() == "newProgressionEvent")
                .Select(root => root.GetProperty("args")[0].GetString());
            Assert.Equal(new[] { "Start", "Complete" }, progressions);
        }
        finally
        {
            if (Directory.Exists(dataDirectory))
                Directory.Delete(dataDirectory, recursive: true);
        }
    }
}
