using System.Reflection;
using Engine;
using Engine.Content;
using Engine.Input;
using Engine.Platform;
using Engine.Platform.Raylib;
using Engine.Rendering;
using Engine.Storage;

namespace App;

public static class GameApp
{
    public const string DataFolderName = "halvex";
    public const string DataDirEnvironmentVariable = "HALVEX_DATA_DIR";

    public static int Run(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.Solve)
            return SolveCommand.Run(options);

        if (options.UpdateTotalLevels)
            return UpdateTotalLevelsCommand.Run();

        if (options.UpdateLevelTable)
            return LevelTableCommand.Run(options.ContentDir);

        // A replay plays from the progress its recording started with, in a folder of its own unless told otherwise:
        // it never overwrites the player's saved game.
        string folder = options.Replay is not null && options.DataDir is null
            ? Path.Combine(Path.GetTempPath(), "halvex-replay-" + Guid.NewGuid().ToString("N"))
            : DataDirectory.Resolve(DataFolderName, options.DataDir, DataDirEnvironmentVariable);
        string? dataDir = folder;
        int? replayLevel = null;
        if (options.Replay is { } replayPath)
        {
            try
            {
                replayLevel = RecordingStart.Restore(replayPath, folder).Level;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot replay '{replayPath}': {e.Message}");
                return 2;
            }

            if (options.DataDir is null)
                Console.WriteLine($"Replaying in {folder}.");
        }

        using var folderLock = StartupChecks.OpenDataFolder(folder, out var folderProblem, out bool inUse);
        if (inUse)
        {
            Console.Error.WriteLine($"The data folder {dataDir} is in use by another running Halvex: close that one first, or give this one its own --data-dir.");
            return StartupChecks.FolderInUseExitCode;
        }

        bool readOnlyData = false;
        if (folderProblem is not null)
        {
            if (options.Reset)
            {
                Console.Error.WriteLine($"Cannot reset the saved progress: {folderProblem}.");
                return 1;
            }

            // A folder that is there but takes no writes still shows the player's progress; nothing is written to it.
            readOnlyData = Directory.Exists(dataDir);
            Console.Error.WriteLine($"Cannot save progress: {folderProblem}. {(readOnlyData ? "Playing on from the saved progress, without saving." : "Playing without saving.")}");
            if (!readOnlyData)
                dataDir = null;
        }

        if (options.Reset && !ResetSavedData(dataDir!))
            return 1;
        if (folderLock is not null)
            AtomicFile.DeleteStaleTemporariesIn(folderLock.Directory);

        if (options.Screenshot is { } shot && Directory.Exists(shot))
        {
            Console.Error.WriteLine($"Cannot save a screenshot to '{shot}': it is a folder, not a file.");
            return 2;
        }

        bool headless = options.Headless || !HasDisplay();
        if (!options.Headless && headless)
            Console.WriteLine("No display found (DISPLAY and WAYLAND_DISPLAY are unset): running headless.");

        InputReplay? replay = null;
        if (options.Replay is not null)
        {
            try
            {
                replay = InputReplay.Load(options.Replay);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                var why = e is InvalidDataException ? e.Message.TrimEnd('.') : StartupChecks.DescribeFileProblem(options.Replay, e, writing: false);
                Console.Error.WriteLine($"Cannot replay '{options.Replay}': {why}.");
                return 2;
            }

            // The sessions that end badly are the ones worth replaying: they play up to their last whole frame.
            if (!replay.Closed)
                Console.Error.WriteLine(CutShortWarning(options.Replay, replay));
        }

        int seed = replay?.Header.RandomSeed ?? Environment.TickCount;
        // A replay opens the screen its recording was made on: the recorded pointer lands where it landed then.
        var (width, height) = replay is { Header: var h } && h.ScreenWidth is >= 16 and <= 8192 && h.ScreenHeight is >= 16 and <= 8192
            ? (h.ScreenWidth, h.ScreenHeight)
            : (540, 960);
        IPlatformBackend backend = headless ? new HeadlessBackend(width, height) : new RaylibBackend(new WindowOptions { Width = width, Height = height });
        using var runtime = new Runtime(new RuntimeOptions { Backend = backend, DataDirectory = dataDir, DataReadOnly = readOnlyData, RandomSeed = seed });
        try
        {
            return Play(runtime, backend, options, replay, seed, headless, options.Level ?? replayLevel);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static string CutShortWarning(string path, InputReplay replay) => replay.UnfinishedBytes > 0
        ? FormattableString.Invariant($"Warning: the recording '{path}' was cut short (its session was killed or crashed): replaying its {replay.FrameCount} whole frames ({replay.Duration:0.0} s); the unfinished last frame ({replay.UnfinishedBytes} bytes) is left out.")
        : FormattableString.Invariant($"Warning: the recording '{path}' has no end mark (its session was killed or crashed, or an older build made it): replaying its {replay.FrameCount} frames ({replay.Duration:0.0} s).");

    /// <summary>The splash, or the scene named on the command line (a sample, a level by its path); false when it does not exist.</summary>
    private static bool LoadFirstScene(Runtime runtime, string? scene)
    {
        if (scene is null || runtime.Content is not { } content)
        {
            runtime.Scenes.LoadScene(0);
            return true;
        }

        if (!content.Exists(scene))
        {
            Console.Error.WriteLine($"No scene '{scene}' in the content folder.");
            return false;
        }

        runtime.Scenes.Register(scene, content.ResolveSceneBuilder(scene));
        runtime.Scenes.LoadScene(scene);
        return true;
    }

    private static int Play(Runtime runtime, IPlatformBackend backend, CommandLine options, InputReplay? replay, int seed, bool headless, int? startLevel)
    {
        if (!UseContent(runtime, options.ContentDir))
            return 1;
        var content = runtime.Content!;
        StartupChecks.LoadRequiredContent(content);
        if (runtime.Scenes.SceneCountInBuildSettings == 0)
        {
            Console.Error.WriteLine($"No scenes to play: {Path.Combine(content.Root, ContentDatabase.BuildListPath + ContentPaths.JsonExtension)} is missing or lists none.");
            return 1;
        }

        if (startLevel is { } level && StartupChecks.CheckLevel(runtime, level) is { } notInBuild)
        {
            Console.Error.WriteLine(notInBuild);
            return 2;
        }

        if (Halvex.GameComposition.HasGame(runtime))
            Halvex.GameComposition.Compose(runtime, new Halvex.GameCompositionOptions { DebugConsole = true, StartLevel = startLevel });
        if (!LoadFirstScene(runtime, options.Scene))
            return 2;

        // Open the window now, so a recording's header carries its real size.
        backend.Start(runtime);
        if (replay is not null && (backend.ScreenWidth, backend.ScreenHeight) != (replay.Header.ScreenWidth, replay.Header.ScreenHeight))
            Console.Error.WriteLine($"Warning: the replay's screen is {backend.ScreenWidth}x{backend.ScreenHeight} pixels, its recording's was {replay.Header.ScreenWidth}x{replay.Header.ScreenHeight}: the recorded touches may land elsewhere and the replay go another way.");
        var autoPlayer = options.Autoplay && replay is null
            ? new AutoPlayer(backend is RaylibBackend window ? window.WindowInput : null, options.Losing)
            : null;
        InputRecorder? recorder;
        try
        {
            recorder = StartInput(runtime, backend, options, replay, seed, autoPlayer, startLevel);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot record to '{options.Record}': {StartupChecks.DescribeFileProblem(options.Record!, e, writing: true)}.");
            return 2;
        }

        using (recorder)
        {
            if (options.Screenshot is not null && headless)
                Console.WriteLine("--screenshot needs a window; none is taken when running headless.");

            // Headless autoplay plays on until every level is won or one cannot be; other headless runs stop after
            // ten seconds unless told otherwise.
            int frames = options.Frames ?? (headless && replay is null && autoPlayer is null ? 600 : int.MaxValue);
            bool stalled = RunFrames(runtime, backend, options, replay, frames, headless, autoPlayer, startLevel);
            return stalled && headless ? 1 : 0;
        }
    }

    /// <returns>Whether autoplay stalled on a level it could not win.</returns>
    private static bool RunFrames(Runtime runtime, IPlatformBackend backend, CommandLine options, InputReplay? replay, int frames, bool headless, AutoPlayer? autoPlayer, int? startLevel)
    {
        bool screenshotRequested = false;
        bool screenshotDone = false;
        bool stallReported = false;
        int replayShotFrame = options.Screenshot is not null && !headless && replay is not null ? ReplayShotFrame(replay, options.ScreenshotAt) : -1;
        for (int i = 0; i < frames && !runtime.QuitRequested && !backend.CloseRequested && !screenshotDone; i++)
        {
            if (replay is { Finished: true })
                break;
            // Autoplay keeps the authored pace of the solutions it plays: a slow or stalling window slows the game
            // down instead of stretching the steps a steer or a timed drag was authored for.
            float dt = replay?.NextDeltaTime ?? (headless || autoPlayer is not null ? 1f / 60f : backend.FrameSeconds);
            // A replay is shot at a frame of the recording, so every replay of one file shows the same moment however
            // fast the machine draws it; a live session at its own clock.
            bool shootNow = replay is not null ? replay.FramesPlayed == replayShotFrame : runtime.Clock.UnscaledTime >= options.ScreenshotAt;
            if (!screenshotRequested && options.Screenshot is { } shot && !headless && shootNow)
            {
                screenshotRequested = true;
                // The backend logs where the file went, or why it could not be written.
                runtime.GetFeature<IScreenCapture>()?.RequestScreenshot(shot, _ => screenshotDone = true);
            }

            autoPlayer?.BeforeFrame(runtime, dt);
            if (autoPlayer is not null && Ended(autoPlayer, headless, ref stallReported))
                break;
            runtime.Tick(dt);
            // The first frame's bootstrap writes the install date and session: a recording starts from the saved
            // files as they are after it, so its replays (which restore them) all go on from one install.
            if (i == 0 && options.Record is { } record)
                KeepRecordingStart(runtime, record, startLevel);
        }

        return autoPlayer?.Stalled is not null;
    }

    /// <summary>The frame of the replay that <c>--at</c> names in replayed time; past the recording's end, its last frame.</summary>
    private static int ReplayShotFrame(InputReplay replay, float at)
    {
        int frame = replay.FrameAt(at, out float startsAt);
        if (frame < replay.FrameCount)
        {
            Console.WriteLine(FormattableString.Invariant($"The screenshot shows replayed frame {frame} ({startsAt:0.000} s of the recording's {replay.Duration:0.000} s)."));
            return frame;
        }

        if (replay.FrameCount == 0)
        {
            Console.Error.WriteLine("The recording holds no frames: no screenshot is taken.");
            return -1;
        }

        int last = replay.FrameCount - 1;
        Console.Error.WriteLine(FormattableString.Invariant($"--at {at} is past the end of the recording ({replay.Duration:0.000} s): the screenshot shows its last frame, {last}."));
        return last;
    }

    /// <summary>
    /// Says once why autoplay cannot go on (in a window the player may take over; headless the run ends) and ends a
    /// headless run once every level has been won.
    /// </summary>
    private static bool Ended(AutoPlayer autoPlayer, bool headless, ref bool stallReported)
    {
        if (autoPlayer.Stalled is { } stalled)
        {
            if (!stallReported)
                Console.Error.WriteLine(headless ? stalled + " Autoplay stops." : stalled + " Autoplay waits for the player.");
            stallReported = true;
            return headless;
        }

        stallReported = false;
        if (headless && autoPlayer.PlayedThrough is { } done)
        {
            Console.WriteLine(done);
            return true;
        }

        return false;
    }

    private static void KeepRecordingStart(Runtime runtime, string record, int? startLevel)
    {
        runtime.Preferences.Flush();
        try
        {
            RecordingStart.Write(record, runtime.DataPath, startLevel);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The recording's saved start could not be kept beside it ({e.Message}); its replays start from no saved progress.");
        }
    }

    /// <summary>Wires --autoplay, --record and --replay into the frame's input.</summary>
    private static InputRecorder? StartInput(Runtime runtime, IPlatformBackend backend, CommandLine options, InputReplay? replay, int seed, AutoPlayer? autoPlayer, int? startLevel)
    {
        if (replay is null && options.Record is null)
        {
            if (autoPlayer is not null)
                UseInput(runtime, backend, autoPlayer);
            return null;
        }

        // A recording replays the same game only if the simulation repeats bit for bit: the physics solver's
        // deterministic mode, the recorded seed and frame times.
        SimulationDeterminism.Of(runtime).Required = true;
        runtime.Physics.Deterministic = true;
        IInputSource? source = replay;
        InputRecorder? recorder = null;
        if (options.Record is { } path)
        {
            var inner = replay ?? autoPlayer ?? (backend is RaylibBackend rb ? rb.WindowInput : runtime.InputSource);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);

            // Readable while it is written: a hung session's recording can be copied and replayed before it is killed.
            recorder = new InputRecorder(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), runtime, inner, new RecordingHeader(backend.ScreenWidth, backend.ScreenHeight, seed, Deterministic: true));
            source = recorder;
        }

        UseInput(runtime, backend, source);
        return recorder;
    }

    private static void UseInput(Runtime runtime, IPlatformBackend backend, IInputSource? source)
    {
        if (backend is RaylibBackend raylib)
            raylib.InputOverride = source;
        else
            runtime.InputSource = source;
    }

    /// <summary>Assemblies whose component and asset types content files name.</summary>
    public static Assembly[] ContentAssemblies() =>
        new[] { typeof(Runtime).Assembly, Assembly.Load("Framework"), Assembly.Load("Game"), typeof(GameApp).Assembly };

    /// <summary>
    /// Reads <paramref name="root"/>, or the content folder beside the program (the source tree's during
    /// development); false, after saying why in one line, when there is none or it is broken.
    /// </summary>
    public static bool UseContent(Runtime runtime, string? root = null)
    {
        root ??= ContentPaths.FindRoot();
        if (root is null || !Directory.Exists(root))
        {
            Console.Error.WriteLine(root is null
                ? $"No '{ContentPaths.FolderName}' folder beside {AppContext.BaseDirectory} or above it: nothing to play."
                : $"The content folder {root} does not exist.");
            return false;
        }

        try
        {
            var content = runtime.UseContent(root, ContentAssemblies());
            runtime.SetFeature<Corvane.Framework.IResourceLoader>(new ContentResources(content));
            return true;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return false;
        }
    }

    /// <summary>
    /// Deletes what the game stored: preferences and the save file. Other files in the folder are left alone.
    /// False, after one line saying why, when they cannot be deleted.
    /// </summary>
    public static bool ResetSavedData(string dataDir)
    {
        foreach (var name in new[] { "preferences.json", "SaveData" })
        {
            var path = Path.Combine(dataDir, name);
            try
            {
                if (Directory.Exists(path))
                    throw new IOException($"{path} is a folder, not a file");
                if (File.Exists(path))
                    File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot reset the saved progress in {dataDir}: {(e is UnauthorizedAccessException ? "the folder is read-only or may not be written by this user" : e.Message)}.");
                return false;
            }
        }

        Console.WriteLine($"Saved progress in {dataDir} deleted.");
        return true;
    }

    public static bool HasDisplay() => RaylibBackend.DisplayAvailable;
}
