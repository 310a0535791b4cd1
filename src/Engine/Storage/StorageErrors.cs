namespace Engine.Storage;

/// <summary>Short reasons for failed file operations, the same for every occurrence of one fault, so it can be said once.</summary>
public static class StorageErrors
{
    /// <summary>"the disk is full", "this user may not write there", or the system's text without the file name it quotes.</summary>
    public static string Describe(Exception e)
    {
        if (e is UnauthorizedAccessException)
            return "this user may not write there (read-only or missing permissions)";
        if (IsDiskFull(e))
            return "the disk is full";
        var message = e.Message;
        int quote = message.IndexOf(" : '", StringComparison.Ordinal);
        return quote > 0 ? message[..quote] : message;
    }

    /// <summary>ENOSPC (Linux 28) or Windows' disk-full errors.</summary>
    public static bool IsDiskFull(Exception e) =>
        e is IOException && (e.HResult is 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027)
            || e.Message.Contains("No space left on device", StringComparison.Ordinal));
}
