namespace Engine.Storage;

/// <summary>Keeps an unreadable file aside before anything replaces it, under a name no earlier copy holds.</summary>
public static class DamagedCopy
{
    public const string Suffix = ".damaged";

    /// <summary>
    /// Copies <paramref name="path"/> to "&lt;path&gt;.damaged", or ".damaged.2", ".damaged.3" ... when earlier copies
    /// exist. Returns the copy's path, or null with <paramref name="error"/> saying why none could be made.
    /// </summary>
    public static string? Keep(string path, out string? error)
    {
        error = null;
        var copy = path + Suffix;
        for (int n = 2; File.Exists(copy) || Directory.Exists(copy); n++)
            copy = path + Suffix + "." + n;
        try
        {
            File.Copy(path, copy);
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }
}
