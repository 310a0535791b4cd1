/*
 * Runs the built game as a separate headless process against spoiled folders, files and arguments,
 * then checks its exit code, its error output and the files it leaves behind. A static table holds
 * the cases by name, and one theory looks each up, lets it prepare the disk, runs the game and
 * lets the case inspect what survived. Paths differ per test, so the table uses placeholders such
 * as {data}, which are expanded just before the run and again before the message is compared.
 * Preparation has to come first, because the process reads the folders as soon as it starts.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine.Storage;

namespace App.Tests;

/// <summary>
/// The program started on bad input, as a player or a modder would meet it: each case ends in its exit code and one
/// line saying what is wrong and where, never a stack trace, and nothing that could be kept is lost.
/// </summary>
public sealed class BadStartTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance per theory case, so the random part gives each case
    /// its own folder and cases cannot see each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "halvex-badstart-" + Guid.NewGuid().ToString("N"));

    public BadStartTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// Called by the test framework after each case. An IOException, for instance from a file still
    /// held open, is swallowed so that leftover temporary files do not turn a passed case into a
    /// failed one.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Not created by the constructor: some cases put a plain file at this path, others leave it
    /// absent, and WriteProgress creates it where a case needs saved values.
    /// </summary>
    private string Data => Path.Combine(_root, "data");

    private string Content => Path.Combine(_root, "content");

    private string Prefs => Path.Combine(Data, "preferences.json");

    /// <summary>
    /// The values AssertProgressKept looks for: level 7, currency 250, high score at least 40.
    /// Change both together. Cases where the game must not touch the file compare against this
    /// exact text instead.
    /// </summary>
    private const string SavedProgress = """{"ints":{"CURRENCYKEY":250,"HIGHSCOREKEY":40,"LEVELKEY":7},"strings":{}}""";

    /// <summary>A case: how to spoil the start, its arguments, the exit code, the line it must say, and what must survive.</summary>
    private sealed record Case(Action<BadStartTests> Arrange, string[] Args, int ExitCode, string Line, Action<BadStartTests>? Survives = null);

    /// <summary>
    /// Built once, before any test instance exists, so the delegates receive the instance as their
    /// parameter and paths stay placeholders. ThirdLevel and ShippedLevels are read while the table
    /// is built, so an unreadable build list fails the whole class rather than one case.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["data folder is a file"] = new(t => File.WriteAllText(t.Data, "mine"), ["--data-dir", "{data}"], 0,
            "Cannot save progress: {data} is a file, not a folder. Playing without saving.", t => Assert.Equal("mine", File.ReadAllText(t.Data))),
        ["data folder below a file"] = new(t => File.WriteAllText(t.Data, "mine"), ["--data-dir", "{data}/halvex"], 0,
            "Cannot save progress: {data} is a file, not a folder. Playing without saving.", t => Assert.Equal("mine", File.ReadAllText(t.Data))),
        ["data folder read-only"] = new(_ => { }, ["--data-dir", "{readonly}"], 0,
            "Cannot save progress: {readonly} is read-only or may not be written by this user. Playing"),
        ["--reset onto a read-only place"] = new(_ => { }, ["--data-dir", "{readonly}", "--reset"], 1,
            "Cannot reset the saved progress: {readonly} is read-only or may not be written by this user."),
        ["--record onto a read-only place"] = new(t => t.WriteProgress(), ["--data-dir", "{data}", "--record", "{readonly}/input.rec"], 2,
            "Cannot record to '{readonly}/input.rec'", t => t.AssertProgressKept()),
        ["--record onto a folder"] = new(_ => { }, ["--data-dir", "{data}", "--record", "{data}"], 2, "Cannot record to '{data}': it is a folder, not a file."),
        ["--screenshot into a folder"] = new(t => t.WriteProgress(), ["--data-dir", "{data}", "--screenshot", "{data}"], 2,
            "Cannot save a screenshot to '{data}': it is a folder, not a file.", t => t.AssertProgressKept()),
        ["--replay of a folder"] = new(t => Directory.CreateDirectory(t.Content), ["--data-dir", "{data}", "--replay", "{content}"], 2, "Cannot replay '{content}': it is a folder, not a file."),
        ["--data-dir empty"] = new(_ => { }, ["--data-dir", ""], 2, "--data-dir needs a folder name, not an empty text."),
        ["data folder in use"] = new(t => t.WriteProgress(), ["--data-dir", "{data}"], StartupChecks.FolderInUseExitCode,
            "The data folder {data} is in use by another running Halvex", t => Assert.Equal(SavedProgress, File.ReadAllText(t.Prefs))),
        ["stale lock of a dead game"] = new(t =>
        {
            t.WriteProgress();
            // Leaves a lock file on disk that nobody holds, unlike the "data folder in use" case,
            // where the test keeps the lock itself. The game has to start normally and print no
            // error.
            File.WriteAllText(Path.Combine(t.Data, DataFolderLock.FileName), "99999999\n");
        }, ["--data-dir", "{data}"], 0, "", t => t.AssertProgressKept()),
        ["temporaries of interrupted saves"] = new(t =>
        {
            t.WriteProgress();
            // One leftover for each of three file names, each holding only an opening brace, so
            // reading one as a real save would fail.
            foreach (var name in new[] { "preferences.json", "SaveData", "device-id" })
                File.WriteAllText(Path.Combine(t.Data, $".{name}.99999999.0123456789abcdef0123456789abcdef.tmp"), "{");
        }, ["--data-dir", "{data}"], 0, "", t =>
        {
            // The start must clear the leftovers away, not merely ignore them.
            Assert.Empty(Directory.GetFiles(t.Data, "*.tmp"));
            t.AssertProgressKept();
        }),
        ["duplicate key in preferences"] = new(t =>
        {
            Directory.CreateDirectory(t.Data);
            // The wrong value comes first: keeping 5 instead of the last value, 7, would fail the
            // level check in AssertProgressKept.
            File.WriteAllText(t.Prefs, """{"ints":{"LEVELKEY":5,"LEVELKEY":7,"CURRENCYKEY":250,"HIGHSCOREKEY":40}}""");
        }, ["--data-dir", "{data}"], 0, "LEVELKEY appears more than once, the last value is kept", t => t.AssertProgressKept(damagedCopy: true)),
        ["one bad value in preferences"] = new(t =>
        {
            Directory.CreateDirectory(t.Data);
            // Only SOUND is invalid, so the three other values must come through while the
            // untouched file is set aside as a .damaged copy.
            File.WriteAllText(t.Prefs, """{"ints":{"LEVELKEY":7,"CURRENCYKEY":250,"HIGHSCOREKEY":40,"SOUND":"on"}}""");
        }, ["--data-dir", "{data}"], 0, "SOUND dropped (\"on\" is not a whole number within 32 bits)", t => t.AssertProgressKept(damagedCopy: true)),
        ["save file is a folder"] = new(t =>
        {
            t.WriteProgress();
            // The inner folder makes SaveData a folder with something in it, so the check
            // afterwards can tell whether the game deleted or replaced it.
            Directory.CreateDirectory(Path.Combine(t.Data, "SaveData", "inside"));
        }, ["--data-dir", "{data}"], 0, "Save file {data}/SaveData cannot be used (it is a folder, not a file)", t =>
        {
            Assert.True(Directory.Exists(Path.Combine(t.Data, "SaveData", "inside")));
            t.AssertProgressKept();
        }),
        ["damaged save file"] = new(t =>
        {
            t.WriteProgress();
            // Ends right after the colon: the brace is 1 byte, the quoted name 15 and the colon 1,
            // which gives the 17 in the expected line.
            File.WriteAllText(Path.Combine(t.Data, "SaveData"), "{\"sessionNumber\":");
        }, ["--data-dir", "{data}"], 0, "Save file {data}/SaveData was damaged (it is cut short after byte 17); kept a copy as {data}/SaveData.damaged and started it afresh.", t =>
        {
            // The copy must hold the broken text unchanged, so that it can still be repaired by
            // hand.
            Assert.Equal("{\"sessionNumber\":", File.ReadAllText(Path.Combine(t.Data, "SaveData.damaged")));
            t.AssertProgressKept();
        }),
        ["save file cut short"] = new(t =>
        {
            t.WriteProgress();
            // Two complete entries and a third cut inside its string, 83 bytes in all, so exactly
            // installDate and sessionNumber can be recovered. Editing this text changes the byte
            // count in the expected line.
            File.WriteAllText(Path.Combine(t.Data, "SaveData"), "{\"installDate\":\"\\\"2026-12-01T10:00:00Z\\\"\",\"sessionNumber\":\"41\",\"customUserId\":\"\\\"ab");
        }, ["--data-dir", "{data}"], 0, "Save file {data}/SaveData was damaged (it is cut short after byte 83); kept a copy as {data}/SaveData.damaged and the 2 values that still read (installDate, sessionNumber)", t =>
        {
            // The session count goes on from the saved one rather than starting over.
            using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(t.Data, "SaveData")));
            Assert.Equal("42", save.RootElement.GetProperty("sessionNumber").GetString());
            // The inner quotes belong to the value: each entry is JSON text stored inside a JSON
            // string, and parsing the file removes only the outer layer.
            Assert.Equal("\"2026-12-01T10:00:00Z\"", save.RootElement.GetProperty("installDate").GetString());
            t.AssertProgressKept();
        }),
        ["preferences cut short"] = new(t =>
        {
            Directory.CreateDirectory(t.Data);
            // Cut after the colon of HIGHSCOREKEY, at byte 55, so the two entries before it are
            // whole and the third has no value.
            File.WriteAllText(t.Prefs, """{"ints":{"CURRENCYKEY":250,"LEVELKEY":7,"HIGHSCOREKEY":""");
        }, ["--data-dir", "{data}"], 0, "is damaged: it is cut short after byte 55. Kept 2 values (CURRENCYKEY, LEVELKEY); a copy of the file is kept as {data}/preferences.json.damaged.", t =>
        {
            // AssertProgressKept does not fit here, since it also demands the high score, which
            // this file lost.
            using var doc = JsonDocument.Parse(File.ReadAllText(t.Prefs));
            var ints = doc.RootElement.GetProperty("ints");
            Assert.Equal(7, ints.GetProperty("LEVELKEY").GetInt32());
            Assert.Equal(250, ints.GetProperty("CURRENCYKEY").GetInt32());
            Assert.True(File.Exists(t.Prefs + ".damaged"));
        }),
        ["damaged GameConfig"] = DamagedContent("Config/GameConfig.json"),
        ["damaged AnalyticsConfig"] = DamagedContent("Config/AnalyticsConfig.json"),
        ["damaged Project"] = DamagedContent("Templates/Project.json"),
        ["damaged build list"] = DamagedContent("build.json"),
        ["--solve with a damaged level"] = DamagedContent(ThirdLevel, "--level", "3", "--solve"),
        ["missing build list"] = new(t =>
        {
            t.WriteProgress();
            t.CopyContent();
            // The rest of the copied content stays in place, so the complaint can only be about
            // the list.
            File.Delete(Path.Combine(t.Content, "build.json"));
        }, ["--data-dir", "{data}", "--content", "{content}"], 1, "No scenes to play: {content}/build.json is missing or lists none.", t => t.AssertProgressKept()),
        ["empty build list"] = new(t =>
        {
            t.WriteProgress();
            t.CopyContent();
            // Valid JSON without scenes. It must give the same line as a missing file, not a
            // content error.
            File.WriteAllText(Path.Combine(t.Content, "build.json"), """{ "scenes": [] }""");
        }, ["--data-dir", "{data}", "--content", "{content}"], 1, "No scenes to play: {content}/build.json is missing or lists none.", t => t.AssertProgressKept()),
        ["level beyond the build"] = new(t => t.WriteProgress(), ["--data-dir", "{data}", "--level", "99999"], 2,
            $"Level 99999 is not in the build: levels 1 to {ShippedLevels} exist.", t => Assert.Equal(SavedProgress, File.ReadAllText(t.Prefs))),
        ["--solve beyond the build"] = new(_ => { }, ["--level", "99999", "--solve"], 2, $"Level 99999 is not in the build: levels 1 to {ShippedLevels} exist."),
        ["level file with a byte-order mark"] = new(t =>
        {
            t.CopyContent();
            var level = Path.Combine(t.Content, ThirdLevel);
            // Puts the three bytes of the UTF-8 byte-order mark before the level's own bytes. The
            // level must still load and solve, with nothing on the error output.
            File.WriteAllBytes(level, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(level)]);
        }, ["--content", "{content}", "--level", "3", "--solve"], 0, ""),
        ["damaged sound cue"] = new(t =>
        {
            t.CopyContent();
            // Unlike the damaged configuration files, a broken sound only costs a warning: the
            // expected exit code is 0.
            File.WriteAllText(Path.Combine(t.Content, "Assets", "Sounds", "pop.json"), "{ \"kind\": ");
        }, ["--data-dir", "{data}", "--content", "{content}", "--level", "3", "--autoplay", "--frames", "900"], 0,
            "Warning: Sound cue 'pop' stays silent: Content error in Assets/Sounds/pop.json"),
        ["autoplay without a window plays on to the last level"] = new(_ => { },
            ["--data-dir", "{data}", "--level", (ShippedLevels - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "--autoplay", "--frames", "1000000"], 0, ""),
        ["autoplay of a level its solution cannot win in time"] = new(t =>
        {
            t.CopyContent();
            var last = Path.Combine(t.Content, LastLevel);
            // Shortens every time limit in the last level's file to 1, whatever number stood
            // there, so the authored solution runs out of time.
            File.WriteAllText(last, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(last), "\"timeLimit\": *[0-9.]+", "\"timeLimit\": 1"));
        }, ["--data-dir", "{data}", "--content", "{content}", "--level", "{last}", "--autoplay", "--frames", "1000000"], 1,
            "Level {last} was not won by its authored solution in 1.1 s. Autoplay stops."),
    };

    /// <summary>
    /// Each read starts a quiet engine runtime and reads the list again. The result is copied to an
    /// array before the runtime is disposed. Throws when no content folder is found from the test's
    /// own directory.
    /// </summary>
    private static (string Name, string Path)[] BuildList
    {
        get
        {
            using var runtime = new Engine.Runtime(new Engine.RuntimeOptions { EchoLogToConsole = false });
            var root = Engine.Content.ContentPaths.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder");
            return new Engine.Content.ContentDatabase(runtime, root).ReadBuildList().Select(s => (s.Name, s.Path)).ToArray();
        }
    }

    /// <summary>The shipped level 3's file, wherever the build list puts it.</summary>
    private static string ThirdLevel => BuildList.First(s => s.Name == "3").Path + ".json";

    /// <summary>
    /// Build list paths carry no extension, hence the added ".json".
    /// </summary>
    private static string LastLevel => BuildList.First(s => s.Name == ShippedLevels.ToString(System.Globalization.CultureInfo.InvariantCulture)).Path + ".json";

    /// <summary>
    /// The highest number used as a scene name, not the number of scenes. Names that are not whole
    /// numbers count as 0, so "Menu", "1" and "2" would give 2.
    /// </summary>
    private static int ShippedLevels => BuildList.Select(s => int.TryParse(s.Name, out int n) ? n : 0).Max();

    private static Case DamagedContent(string file, params string[] more) => new(t =>
    {
        t.WriteProgress();
        t.CopyContent();
        File.WriteAllText(Path.Combine(t.Content, file), "{ \"broken\": ");
    }, ["--data-dir", "{data}", "--content", "{content}", .. more], 1, $"Content error in {file} (line 1, column 13): bad JSON", t => t.AssertProgressKept());

    /// <summary>
    /// Only names are handed to the theory: Case is private, so it cannot appear in the public test
    /// method's signature, and a name identifies the failing case in the results.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_bad_start_ends_in_its_exit_code_and_one_line_and_loses_nothing(string name)
    {
        var c = Cases[name];
        c.Arrange(this);
        // Taken after Arrange, which created the folder, and held until the test ends so that the
        // game finds it occupied. The text must match the key in Cases; a null holder is simply
        // not disposed.
        using var holder = name == "data folder in use" ? DataFolderLock.TryAcquire(Data) : null;

        var (code, output, errors) = RunGame(c.Args.Select(Expand).ToArray());

        // Drops blank lines and everything from the usage text on, so help printed after an error
        // does not count against the one-line rule.
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeWhile(l => !l.StartsWith("Usage:", StringComparison.Ordinal)).ToArray();
        // The start of a .NET stack trace line, looked for in both streams.
        Assert.DoesNotContain("   at ", errors + output);
        Assert.True(code == c.ExitCode, $"exit code {code}, expected {c.ExitCode}\n{errors}\n{output}");
        // An empty expected line means the run must report nothing at all on the error output.
        if (c.Line.Length == 0)
        {
            Assert.Empty(lines);
        }
        else
        {
            var line = Assert.Single(lines);
            // A substring match, so a case may give just the telling part of a message.
            Assert.True(line.Contains(Expand(c.Line), StringComparison.Ordinal), line);
        }

        c.Survives?.Invoke(this);
    }

    /// <summary>
    /// All the replacements are worked out on every call, even for text without placeholders, so
    /// each call also creates the read-only folder if needed and reads the build list.
    /// </summary>
    private string Expand(string text) => text.Replace("{data}", Data).Replace("{content}", Content).Replace("{readonly}", ReadOnlyPlace).Replace("{last}", ShippedLevels.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A folder this user cannot write: made read-only, or under sysfs when running as root (root writes anywhere else).</summary>
    private string ReadOnlyPlace
    {
        get
        {
            if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
                return "/sys/halvex-read-only";
            var dir = Path.Combine(_root, "read-only");
            // Expand asks for this path several times per test, so the folder is made once and
            // then reused.
            if (!Directory.Exists(dir))
            {
                Directory.CreateDirectory(dir);
                // Read and execute let the user list and enter the folder but not create files in
                // it. Unix modes are not supported on Windows, hence the check.
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }

            return dir;
        }
    }

    private void WriteProgress()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Prefs, SavedProgress);
    }

    /// <summary>
    /// Checks that the saved values are still in the preferences. The .damaged copy is checked both
    /// ways: with the default false, a copy made without need fails the test too.
    /// </summary>
    private void AssertProgressKept(bool damagedCopy = false)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Prefs));
        var ints = doc.RootElement.GetProperty("ints");
        Assert.Equal(7, ints.GetProperty("LEVELKEY").GetInt32());
        Assert.Equal(250, ints.GetProperty("CURRENCYKEY").GetInt32());
        // A run may raise the high score, so only a lower one counts as loss.
        Assert.True(ints.GetProperty("HIGHSCOREKEY").GetInt32() >= 40);
        Assert.Equal(damagedCopy, File.Exists(Prefs + ".damaged"));
    }

    /// <summary>
    /// Cases spoil this private copy, so the shipped content stays intact for the other tests.
    /// </summary>
    private void CopyContent() => ContentCopy.To(Content);

    /// <summary>Runs the built program headless in a process of its own, as a player's shell would.</summary>
    private (int Code, string Output, string Errors) RunGame(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _root };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Halvex.dll"));
        start.ArgumentList.Add("--headless");
        // Without a limit of its own a case stops after 30 frames, which keeps a normal start from
        // running on.
        if (!args.Contains("--frames"))
        {
            start.ArgumentList.Add("--frames");
            start.ArgumentList.Add("30");
        }

        // Added one by one rather than joined into a string, so paths with spaces and the empty
        // --data-dir value arrive as single arguments.
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        // A value inherited from the developer's shell must not decide where the game saves. Cases
        // without --data-dir get a folder inside the test's own root instead, which keeps real
        // progress out of reach.
        start.Environment.Remove(GameApp.DataDirEnvironmentVariable);
        if (!args.Contains("--data-dir"))
            start.Environment[GameApp.DataDirEnvironmentVariable] = Path.Combine(_root, "env-data");

        using var process = Process.Start(start)!;
        // Both streams are read while the game runs. Waiting for the exit first could hang,
        // because a process blocks once a pipe nobody reads is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A game that hangs is ended together with its child processes and reported with its
        // arguments, rather than stalling the test run.
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not exit: " + string.Join(' ', args));
        }

        return (process.ExitCode, output.Result, errors.Result);
    }
}
