using System.Reflection;
using Engine;
using Engine.Content;
using Engine.Platform;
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

        var dataDir = DataDirectory.Resolve(DataFolderName, options.DataDir, DataDirEnvironmentVariable);
        if (options.Reset)
            ResetSavedData(dataDir);

        bool headless = options.Headless || !HasDisplay();
        if (!options.Headless && headless)
            Console.WriteLine("No display found (DISPLAY and WAYLAND_DISPLAY are unset): running headless.");

        using var runtime = new Runtime(new RuntimeOptions { Backend = new HeadlessBackend(), DataDirectory = dataDir });
        if (!UseContent(runtime))
            return 1;
        if (runtime.Scenes.SceneCountInBuildSettings > 0)
            runtime.Scenes.LoadScene(0);
        int frames = options.Frames ?? (headless ? 600 : int.MaxValue);
        try
        {
            for (int i = 0; i < frames && !runtime.QuitRequested; i++)
                runtime.Tick(1f / 60f);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        return 0;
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
            runtime.UseContent(root, ContentAssemblies());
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

    public static bool HasDisplay() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
