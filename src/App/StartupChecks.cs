using System.Globalization;
using Engine;
using Engine.Content;
using Engine.Storage;

namespace App;

/// <summary>
/// What the program checks before it plays, so that every bad start ends in one line saying what is wrong and
/// where, never a stack trace.
/// </summary>
public static class StartupChecks
{
    /// <summary>Exit code of a start refused because another game uses the data folder.</summary>
    public const int FolderInUseExitCode = 3;

    /// <summary>Assets every start needs; a damaged one stops the start like a damaged level does.</summary>
    public static readonly string[] RequiredAssets = ["Config/GameConfig", "Config/AnalyticsConfig"];

    /// <summary>
    /// Takes <paramref name="dataDir"/> for this run. Null with <paramref name="problem"/> set when the folder
    /// cannot take saved data (the game then plays without saving, reading what is there if it is a folder); null
    /// with <paramref name="inUse"/> when another running game holds it.
    /// </summary>
    public static DataFolderLock? OpenDataFolder(string dataDir, out string? problem, out bool inUse)
    {
        problem = null;
        inUse = false;
        try
        {
            var folderLock = DataFolderLock.TryAcquire(dataDir);
            inUse = folderLock is null;
            return folderLock;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = DescribeFolderProblem(dataDir, e);
            return null;
        }
    }

    /// <summary>Why a folder cannot be used, in words that fit it (the system's texts speak of files).</summary>
    public static string DescribeFolderProblem(string dir, Exception e)
    {
        for (var path = dir; !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path))
                return path == dir ? $"{dir} is a file, not a folder" : $"{path} is a file, not a folder";
            if (Directory.Exists(path))
                break;
        }

        if (e is UnauthorizedAccessException)
            return $"{dir} is read-only or may not be written by this user";
        return StorageErrors.IsDiskFull(e) ? $"the disk holding {dir} is full" : $"{dir} cannot be written: {StorageErrors.Describe(e)}";
    }

    /// <summary>Why a file given on the command line cannot be used, without the system's "access denied" for a folder.</summary>
    public static string DescribeFileProblem(string path, Exception e, bool writing) => e switch
    {
        _ when Directory.Exists(path) => "it is a folder, not a file",
        UnauthorizedAccessException => writing ? "the place is read-only or may not be written by this user" : "this user may not read it",
        FileNotFoundException => "there is no such file",
        DirectoryNotFoundException => "its folder does not exist",
        _ => e.Message,
    };

    /// <summary>Loads what every start needs from <paramref name="content"/>; throws <see cref="ContentException"/> naming the broken file.</summary>
    public static void LoadRequiredContent(ContentDatabase content)
    {
        foreach (var path in RequiredAssets)
        {
            if (content.Exists(path))
                content.Load<Asset>(path);
        }

        foreach (var path in Halvex.GameComposition.ProjectTemplatePaths)
        {
            if (content.Exists(path))
                content.LoadTemplate(path);
        }
    }

    /// <summary>The numbered level scenes of the build, in order.</summary>
    public static List<int> LevelsInBuild(Runtime runtime)
    {
        var levels = new List<int>();
        foreach (var entry in runtime.Scenes.BuildList)
        {
            if (int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
                levels.Add(n);
        }

        levels.Sort();
        return levels;
    }

    /// <summary>Null when <paramref name="level"/> is in the build, otherwise the line that says which levels are.</summary>
    public static string? CheckLevel(Runtime runtime, int level)
    {
        if (runtime.Scenes.GetBuildIndex(level.ToString(CultureInfo.InvariantCulture)) >= 0)
            return null;
        var levels = LevelsInBuild(runtime);
        return levels.Count == 0
            ? $"Level {level} is not in the build, which has no numbered levels."
            : $"Level {level} is not in the build: levels {DescribeRanges(levels)} exist.";
    }

    /// <summary>"1 to 20", or "1 to 5, 7 and 9" for a build with gaps.</summary>
    public static string DescribeRanges(IReadOnlyList<int> sorted)
    {
        var parts = new List<string>();
        for (int i = 0; i < sorted.Count;)
        {
            int j = i;
            while (j + 1 < sorted.Count && sorted[j + 1] == sorted[j] + 1)
                j++;
            parts.Add(j > i ? $"{sorted[i]} to {sorted[j]}" : sorted[i].ToString(CultureInfo.InvariantCulture));
            i = j + 1;
        }

        return parts.Count == 1 ? parts[0] : string.Join(", ", parts.Take(parts.Count - 1)) + " and " + parts[^1];
    }
}
