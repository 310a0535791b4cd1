using Engine;
using Engine.Content;
using Halvex;

namespace App;

/// <summary>--update-total-levels: sets the game configuration's level count and loading mode from the build list.</summary>
public static class UpdateTotalLevelsCommand
{
    /// <summary>Edits the content folder of the source tree around the working directory, not the copy beside the program.</summary>
    public static int Run(string? contentRoot = null)
    {
        contentRoot ??= ContentPaths.FindRoot(Environment.CurrentDirectory) ?? ContentPaths.FindRoot();
        if (contentRoot is null)
        {
            Console.Error.WriteLine($"No '{ContentPaths.FolderName}' folder found beside the program or above it.");
            return 1;
        }

        using var runtime = new Runtime(new RuntimeOptions { EchoLogToConsole = false });
        try
        {
            var content = new ContentDatabase(runtime, contentRoot);
            var settings = GameConfigFile.UpdateTotalLevels(content);
            Console.WriteLine(settings.loadLevelsAutomatically
                ? $"{GameConfig.ContentPathName}: totalLevels {settings.totalLevels}, levels load automatically."
                : $"{GameConfig.ContentPathName}: no numbered level scene in the build list; totalLevels stays {settings.totalLevels}, levels load through \"{LevelManager.MainSceneName}\".");
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"The level count was not updated: {e.Message}");
            return 1;
        }
    }
}
