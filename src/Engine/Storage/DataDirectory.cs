namespace Engine.Storage;

/// <summary>Where an application keeps its persistent files, per operating system.</summary>
public static class DataDirectory
{
    /// <summary>
    /// Resolves the data directory: an explicit path first, then the environment variable, then the
    /// platform's per-user data folder (XDG data home on Linux, Application Support on macOS, AppData on Windows).
    /// </summary>
    public static string Resolve(string appFolderName, string? explicitPath = null, string? environmentVariable = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath))
            return Path.GetFullPath(explicitPath);
        if (environmentVariable is not null && Environment.GetEnvironmentVariable(environmentVariable) is { Length: > 0 } fromEnv)
            return Path.GetFullPath(fromEnv);

        string root;
        if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else if (OperatingSystem.IsMacOS())
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
            root = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, appFolderName);
    }
}
