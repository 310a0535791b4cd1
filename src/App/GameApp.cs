using System.Reflection;
using Engine;
using Engine.Content;
using Engine.Input;
using Engine.Platform;
using Engine.Platform.Raylib;
using Engine.Rendering;
using Engine.Rendering.Demo;
using Engine.Storage;

namespace App;

public static class GameApp
{
    public const string DataFolderName = "halvex";
    public const string DataDirEnvironmentVariable = "HALVEX_DATA_DIR";

    /// <summary>Shown when the build list is empty.</summary>
    public const string DemoContentScene = "Demo/Scenes/RenderingDemo";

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

        var dataDir = DataDirectory.Resolve(DataFolderName, options.DataDir, DataDirEnvironmentVariable);
        if (options.Reset)
            ResetSavedData(dataDir);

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
                Console.Error.WriteLine($"Cannot replay '{options.Replay}': {e.Message}");
                return 2;
            }
        }

        int seed = replay?.Header.RandomSeed ?? Environment.TickCount;
        IPlatformBackend backend = headless ? new HeadlessBackend() : new RaylibBackend();
        using var runtime = new Runtime(new RuntimeOptions { Backend = backend, DataDirectory = dataDir, RandomSeed = seed });
        if (!UseContent(runtime))
            return 1;
        if (Halvex.GameComposition.HasGame(runtime) && runtime.Scenes.SceneCountInBuildSettings > 0)
        {
            Halvex.GameComposition.Compose(runtime, new Halvex.GameCompositionOptions { DebugConsole = true, StartLevel = options.Level });
            if (!LoadFirstScene(runtime, options.Scene))
                return 2;
        }
        else if (runtime.Content is { } content && content.Exists(DemoContentScene))
        {
            // No game scenes in the build list: show the rendering demo.
            runtime.Scenes.Register(DemoContentScene, content.ResolveSceneBuilder(DemoContentScene));
            runtime.Scenes.LoadScene(DemoContentScene);
        }
        else
        {
            DemoScene.Register(runtime);
            runtime.Scenes.LoadScene(DemoScene.Name);
        }

        // Open the window now, so a recording's header carries its real size.
        backend.Start(runtime);
        using var recorder = StartInput(runtime, backend, options, replay, seed);
        if (options.Screenshot is not null && headless)
            Console.WriteLine("--screenshot needs a window; none is taken when running headless.");

        int frames = options.Frames ?? (headless && replay is null ? 600 : int.MaxValue);
        try
        {
            RunFrames(runtime, backend, options, replay, frames, headless);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        return 0;
    }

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

    private static void RunFrames(Runtime runtime, IPlatformBackend backend, CommandLine options, InputReplay? replay, int frames, bool headless)
    {
        bool screenshotRequested = false;
        bool screenshotDone = false;
        var autoPlayer = options.Autoplay && replay is null ? new AutoPlayer(runtime) : null;
        for (int i = 0; i < frames && !runtime.QuitRequested && !backend.CloseRequested && !screenshotDone; i++)
        {
            if (replay is { Finished: true })
                break;
            float dt = replay?.NextDeltaTime ?? (headless ? 1f / 60f : backend.FrameSeconds);
            if (!screenshotRequested && options.Screenshot is { } shot && !headless && runtime.Clock.UnscaledTime >= options.ScreenshotAt)
            {
                screenshotRequested = true;
                // The backend logs where the file went, or why it could not be written.
                runtime.GetFeature<IScreenCapture>()?.RequestScreenshot(shot, _ => screenshotDone = true);
            }

            autoPlayer?.BeforeFrame(runtime, dt);
            runtime.Tick(dt);
        }
    }

    /// <summary>Wires --record and --replay into the frame's input.</summary>
    private static InputRecorder? StartInput(Runtime runtime, IPlatformBackend backend, CommandLine options, InputReplay? replay, int seed)
    {
        if (replay is null && options.Record is null)
            return null;
        SimulationDeterminism.Of(runtime).Required = true;
        IInputSource? source = replay;
        InputRecorder? recorder = null;
        if (options.Record is { } path)
        {
            var inner = replay ?? (backend is RaylibBackend rb ? rb.WindowInput : runtime.InputSource);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            recorder = new InputRecorder(File.Create(path), runtime, inner, new RecordingHeader(backend.ScreenWidth, backend.ScreenHeight, seed, Deterministic: true));
            source = recorder;
        }

        if (backend is RaylibBackend raylib)
            raylib.InputOverride = source;
        else
            runtime.InputSource = source;
        return recorder;
    }

    /// <summary>Assemblies whose component and asset types content files name.</summary>
    public static Assembly[] ContentAssemblies() =>
        new[] { typeof(Runtime).Assembly, Assembly.Load("Framework"), Assembly.Load("Game"), typeof(GameApp).Assembly };

    /// <summary>Reads the content folder beside the program (or the source tree's during development); false when it is broken.</summary>
    public static bool UseContent(Runtime runtime)
    {
        var root = ContentPaths.FindRoot();
        if (root is null)
        {
            Console.Error.WriteLine($"No '{ContentPaths.FolderName}' folder beside {AppContext.BaseDirectory} or above it: running without content.");
            return true;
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

    /// <summary>Deletes what the game stored: preferences and the save file. Other files in the folder are left alone.</summary>
    public static void ResetSavedData(string dataDir)
    {
        foreach (var name in new[] { "preferences.json", "SaveData" })
        {
            var path = Path.Combine(dataDir, name);
            if (File.Exists(path))
                File.Delete(path);
        }

        Console.WriteLine($"Saved progress in {dataDir} deleted.");
    }

    public static bool HasDisplay() => RaylibBackend.DisplayAvailable;
}
