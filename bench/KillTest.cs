/*
 * Plays the game in a child process, kills that process, and judges the save files it leaves in a
 * temporary data folder. Run picks the mode from its first argument. StartChild launches this same
 * assembly with --child, so the new process arrives at Run and goes on to Child, which plays until
 * it is killed. Parent and child share only the data folder and the child's output streams. Once
 * the child has exited, Progress.Read turns the files into four numbers that the parent compares
 * with earlier ones.
 */
using System.Diagnostics;
using System.Text.Json;
using App;
using Corvane.Framework;
using Engine;
using Engine.Hosting;
using Engine.Storage;
using Engine.UI;
using Halvex;

namespace Bench;

/// <summary>
/// kill-test [KILLS] [SECONDS]: plays the real game headless on one data folder (each level's solution, then the win
/// screen's button, level after level) and kills its process at random moments. After every kill both files must
/// parse, no damaged copy may appear, and level, coins, high score and session count must never go backwards.
/// kill-test --after-win [KILLS]: kills the game the moment it logs a won level instead, and counts the wins whose
/// coins reached the disk anyway.
/// </summary>
public sealed class KillTest : INamedRun
{
    public string Name => "kill-test";

    public int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--child")
            return Child(args[1], paced: args.Contains("--paced"));
        if (args.Length >= 1 && args[0] == "--after-win")
            return AfterWin(args.Length > 1 ? int.Parse(args[1]) : 50);

        int kills = args.Length > 0 ? int.Parse(args[0]) : 200;
        // Seconds, checked only between kills, so a round already begun runs to its end.
        double budget = args.Length > 1 ? double.Parse(args[1]) : 600;
        var data = Path.Combine(Path.GetTempPath(), "halvex-kill-" + Guid.NewGuid().ToString("N"));
        // The fixed seed repeats the same delays on each run, though the point in the game where a
        // kill lands still varies with the machine's speed.
        var random = new Random(21);
        var clock = Stopwatch.StartNew();
        var first = Progress.Empty;
        var last = Progress.Empty;
        int done = 0;
        for (; done < kills && clock.Elapsed.TotalSeconds < budget; done++)
        {
            using var child = StartChild(data);
            // The delay runs from process start and the upper bound is exclusive: 150 to 2499 ms.
            // Short delays can hit start-up, long ones play.
            Thread.Sleep(random.Next(150, 2500));
            child.Kill(entireProcessTree: true);
            // Kill only requests the end. Waiting keeps the read below from racing the child's
            // last writes, and the next child from overlapping this one.
            child.WaitForExit();

            var now = Progress.Read(data, out var problem);
            if (problem is null && Directory.GetFiles(data, "*.damaged*").Length > 0)
                problem = "a damaged copy appeared: " + string.Join(", ", Directory.GetFiles(data, "*.damaged*").Select(Path.GetFileName));
            // Compared only after a clean read: a failed one leaves zeros for whatever it did not
            // reach, which would pass for lost progress.
            if (problem is null && now.Behind(last) is { } behind)
                problem = $"{behind} went backwards: {last} then {now}";
            if (problem is not null)
            {
                // done still excludes this round, hence the + 1. Returning here skips the delete
                // below, so the folder named in the message stays for inspection.
                Console.WriteLine($"kill-test: FAILED after {done + 1} kills: {problem} (folder {data})");
                return 1;
            }

            if (done == 0)
                first = now;
            last = now;
        }

        Console.WriteLine($"kill-test: {done} kills in {clock.Elapsed.TotalSeconds:0} s; after each both files parsed and nothing went backwards; " +
            $"from {first} to {last}; temporaries of the last kill's save (cleared at the next start): {Directory.GetFiles(data, "*.tmp").Length}");
        Directory.Delete(data, recursive: true);
        // 0 means every kill was made, 2 that the time budget ran out first; 1 is kept for a
        // failed check.
        return done == kills ? 0 : 2;
    }

    private static int AfterWin(int kills)
    {
        var data = Path.Combine(Path.GetTempPath(), "halvex-kill-" + Guid.NewGuid().ToString("N"));
        var clock = Stopwatch.StartNew();
        int kept = 0;
        for (int i = 0; i < kills; i++)
        {
            // The folder carries over between rounds, so this is the total the previous kill left,
            // or 0 before the first child has run.
            int before = Progress.Read(data, out _).Coins;
            // Set on the thread that delivers the child's output while this one waits; later
            // matching lines change nothing.
            using var won = new ManualResetEventSlim();
            using var child = StartChild(data, paced: true, line =>
            {
                if (line.Contains("GameManager: Level Complete", StringComparison.Ordinal))
                    won.Set();
            });
            if (!won.Wait(TimeSpan.FromSeconds(60)))
            {
                Console.WriteLine($"kill-test --after-win: FAILED, no win within a minute (folder {data})");
                return 1;
            }

            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            var now = Progress.Read(data, out var problem);
            if (problem is not null)
            {
                Console.WriteLine($"kill-test --after-win: FAILED after {i + 1} kills: {problem} (folder {data})");
                return 1;
            }

            // A win that missed the disk is only left out of the count. With 50 coins before, 60
            // now counts and 50 does not.
            if (now.Coins > before)
                kept++;
        }

        Console.WriteLine($"kill-test --after-win: {kills} kills at the win's log line in {clock.Elapsed.TotalSeconds:0} s; the win's coins were on the disk after {kept} of them");
        Directory.Delete(data, recursive: true);
        return 0;
    }

    private static Process StartChild(string data, bool paced = false, Action<string>? onLine = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(KillTest).Assembly.Location);
        start.ArgumentList.Add("kill-test");
        start.ArgumentList.Add("--child");
        start.ArgumentList.Add(data);
        if (paced)
            start.ArgumentList.Add("--paced");
        var process = Process.Start(start)!;
        // Both streams are redirected, so both must be drained: a full pipe would block the child
        // in the middle of play.
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null once the stream ends.
            if (e.Data is { } line)
                onLine?.Invoke(line);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data))
                Console.Error.WriteLine("  child: " + e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The game as the program starts it, played by its solutions and the win screen's button until killed.</summary>
    /// <param name="paced">Frames at the window's 60 Hz instead of as fast as possible, so time-based saving behaves as for a player.</param>
    private static int Child(string data, bool paced)
    {
        // Taken before the temporaries are deleted, so that files of another process holding the
        // folder are not removed.
        using var folderLock = DataFolderLock.TryAcquire(data) ?? throw new InvalidOperationException("data folder in use");
        AtomicFile.DeleteStaleTemporariesIn(data);
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = data, EchoLogToConsole = true });
        var runtime = host.Runtime;
        if (!GameApp.UseContent(runtime) || !GameComposition.HasGame(runtime))
            return 1;
        GameComposition.Compose(runtime);
        runtime.Scenes.LoadScene(0);
        ILevelScriptSource? level = null;
        ScriptPlayer? player = null;
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (true)
        {
            // Frame n is due n * FrameTime after the clock started. At 1/60 s, frame 120 is due at
            // 2 s, so reaching it at 1.99 s sleeps 10 ms. A late frame does not sleep, which lets
            // the loop catch up.
            if (paced && clock.Elapsed.TotalSeconds < frame * host.FrameTime)
                Thread.Sleep(TimeSpan.FromSeconds(frame * host.FrameTime) - clock.Elapsed);
            frame++;
            var current = LevelScript.Find(runtime);
            // A new player is made only when the level object changes; making one each frame would
            // restart the solution each time.
            if (!ReferenceEquals(current, level))
            {
                level = current;
                player = current?.Solution is { } solution ? new ScriptPlayer(runtime, host.Pointer, solution) : null;
            }

            // The win button is tried only when no script is running: after the solution finishes,
            // or in a level that has none.
            if (player is { Finished: false })
                player.Step(host.FrameTime);
            else if (runtime.FindObjectOfType<WinUI>() is { winButton: { } button } && button.GameObject.ActiveInHierarchy)
                host.Tap(button.GetComponent<RectTransform>()!.WorldCenter);
            host.Frame();
        }
    }

    private readonly record struct Progress(int Level, int Coins, int HighScore, int Sessions)
    {
        public static readonly Progress Empty = new(0, 0, 0, 0);

        public override string ToString() => $"level {Level}, coins {Coins}, high score {HighScore}, session {Sessions}";

        /// <summary>
        /// Names the first value that dropped, or null if none did; equal values pass. Level 3 to 4
        /// with coins 50 to 40 gives "the coins".
        /// </summary>
        public string? Behind(Progress before) =>
            Level < before.Level ? "the level" : Coins < before.Coins ? "the coins" : HighScore < before.HighScore ? "the high score" : Sessions < before.Sessions ? "the session count" : null;

        /// <summary>
        /// A missing file or key reads as 0 and is no problem by itself. If progress had been saved
        /// earlier, Behind then reports the drop.
        /// </summary>
        public static Progress Read(string data, out string? problem)
        {
            problem = null;
            int level = 0, coins = 0, high = 0, sessions = 0;
            try
            {
                var prefs = Path.Combine(data, "preferences.json");
                if (File.Exists(prefs))
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
                    var ints = doc.RootElement.GetProperty("ints");
                    level = ints.TryGetProperty("LEVELKEY", out var l) ? l.GetInt32() : 0;
                    coins = ints.TryGetProperty("CURRENCYKEY", out var c) ? c.GetInt32() : 0;
                    high = ints.TryGetProperty("HIGHSCOREKEY", out var h) ? h.GetInt32() : 0;
                }

                var save = Path.Combine(data, "SaveData");
                // An empty file is skipped because parsing zero bytes would throw; the session
                // count then reads as 0.
                if (File.Exists(save) && new FileInfo(save).Length > 0)
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(save));
                    // The number is stored as a JSON string; a bare number makes GetString throw,
                    // which is reported as a problem.
                    sessions = doc.RootElement.TryGetProperty("sessionNumber", out var s) ? int.Parse(s.GetString()!) : 0;
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
            {
                // Covers bad JSON and also valid JSON of the wrong shape, such as no "ints" object
                // or a fractional coin count.
                problem = "a file did not parse: " + e.Message;
            }

            return new Progress(level, coins, high, sessions);
        }
    }
}
