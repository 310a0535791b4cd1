using System.Globalization;
using System.Text;

namespace Engine.Storage;

/// <summary>
/// One running game per data folder: a second one would overwrite the first one's progress. The lock is the
/// operating system's lock on an open file, so it ends with its process however that ends: a lock left by a
/// killed game never blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream, string directory)
    {
        _stream = stream;
        Directory = directory;
    }

    public string Directory { get; }

    /// <summary>
    /// Takes the lock on <paramref name="directory"/>, creating the folder if needed; null when another process
    /// holds it. A folder that cannot be created or written (a file in its place, read-only, full) throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static DataFolderLock? TryAcquire(string directory)
    {
        System.IO.Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, FileName);
        FileStream stream;
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix and a sharing lock on Windows.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }

        try
        {
            // Also the proof that the folder takes writes: a full disk is found here, before any progress is at stake.
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush(flushToDisk: true);
            ProbeSpace(directory);
        }
        catch
        {
            stream.Dispose();
            throw;
        }

        return new DataFolderLock(stream, directory);
    }

    public void Dispose() => _stream.Dispose();

    // A few bytes into the lock file's existing block prove little on a full disk: a new file of a page does.
    private static void ProbeSpace(string directory)
    {
        var probe = Path.Combine(directory, $".probe.{Environment.ProcessId}.tmp");
        using var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.DeleteOnClose);
        stream.Write(new byte[4096]);
        stream.Flush(flushToDisk: true);
    }

    // EWOULDBLOCK from flock (Linux 11, macOS 35) or Windows' sharing violation; anything else is a real fault.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
