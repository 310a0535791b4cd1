namespace Engine.Content;

/// <summary>Finds the content folder and checks content paths ("Scenes/1", "Colors/Red").</summary>
public static class ContentPaths
{
    public const string FolderName = "content";

    public const string JsonExtension = ".json";

    /// <summary>
    /// The nearest <c>content/</c> folder at or above <paramref name="start"/> (default: the executable's folder):
    /// the copy beside the program when there is one, otherwise the source tree's during development.
    /// </summary>
    public static string? FindRoot(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate))
                return candidate;
        }

        return null;
    }

    /// <summary>
    /// Checks that <paramref name="path"/> is a relative content path with '/' separators that cannot leave the
    /// content folder, and returns it without a ".json" extension; null with a reason otherwise.
    /// </summary>
    public static string? Normalize(string? path, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "the path is empty";
            return null;
        }

        if (path.Contains('\\'))
        {
            error = $"'{path}' uses '\\'; content paths use '/'";
            return null;
        }

        if (path.StartsWith('/') || path.Contains(':') || Path.IsPathRooted(path))
        {
            error = $"'{path}' is absolute; content paths are relative to the content folder";
            return null;
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                error = $"'{path}' has an empty, '.' or '..' part; content paths cannot leave the content folder";
                return null;
            }

            foreach (char c in segment)
            {
                if (char.IsControl(c))
                {
                    error = $"'{path}' contains a control character";
                    return null;
                }
            }
        }

        return path.EndsWith(JsonExtension, StringComparison.OrdinalIgnoreCase) ? path[..^JsonExtension.Length] : path;
    }

    /// <summary>The content path of a file under <paramref name="root"/>, '/'-separated, without ".json".</summary>
    public static string FromFile(string root, string file)
    {
        var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
        return relative.EndsWith(JsonExtension, StringComparison.OrdinalIgnoreCase) ? relative[..^JsonExtension.Length] : relative;
    }
}
