using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Storage;

/// <summary>Writes a file so that a crash, a power cut or a full disk mid-write leaves the previous version intact.</summary>
public static partial class AtomicFile
{
    private const string TempSuffix = ".tmp";

    /// <summary>A temporary file older than this is left over from an interrupted save, whoever made it.</summary>
    public static readonly TimeSpan StaleAge = TimeSpan.FromMinutes(10);

    public static void WriteAllText(string path, string contents) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(contents));

    public static void WriteAllBytes(string path, byte[] contents) => WriteAllBytes(path, contents.AsSpan());

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> contents)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temp = Path.Combine(directory, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        // The rename lives in the folder's own data: without this a power cut can bring the old file back.
        SyncDirectory(directory);
    }

    /// <summary>
    /// Deletes the temporary files interrupted saves of <paramref name="path"/> left behind: those of processes that
    /// no longer run, and any older than <see cref="StaleAge"/>. Returns how many went.
    /// </summary>
    public static int DeleteStaleTemporaries(string path) =>
        Sweep(Path.GetDirectoryName(Path.GetFullPath(path))!, "." + Path.GetFileName(path) + ".*" + TempSuffix);

    /// <summary>The same for every file of <paramref name="directory"/> (the game's data folder, once it holds the folder's lock).</summary>
    public static int DeleteStaleTemporariesIn(string directory) => Sweep(directory, ".*" + TempSuffix);

    private static int Sweep(string directory, string pattern)
    {
        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(directory, pattern);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        int deleted = 0;
        foreach (var file in candidates)
        {
            // Only names this class makes: ".<file>.<pid>.<32 hex digits>.tmp".
            var parts = Path.GetFileName(file)[..^TempSuffix.Length].Split('.');
            if (parts.Length < 4 || parts[^1].Length != 32 || !parts[^1].All(char.IsAsciiHexDigit))
                continue;
            bool ownerGone = !int.TryParse(parts[^2], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || !ProcessRuns(pid);
            bool old;
            try
            {
                old = DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleAge;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }

            if ((ownerGone || old) && TryDelete(file))
                deleted++;
        }

        return deleted;
    }

    private static bool ProcessRuns(int pid)
    {
        if (pid == Environment.ProcessId)
            return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Flushes a folder's entries to the disk; a no-op where the platform offers no such call (Windows).</summary>
    public static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows())
            return;
        int fd = Open(directory, OperatingSystem.IsMacOS() ? 0 : ReadOnlyDirectoryLinux);
        if (fd < 0)
            return;
        try
        {
            _ = Fsync(fd);
        }
        finally
        {
            _ = Close(fd);
        }
    }

    // O_RDONLY | O_DIRECTORY on Linux; macOS opens a folder read-only with plain O_RDONLY.
    private const int ReadOnlyDirectoryLinux = 0x10000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return false;
    }
}
