using System.Security.Cryptography;
using System.Text;

namespace Corvane.Framework;

/// <summary>The platform's unique identifier of this device and user. Secret: only its digest may leave the process.</summary>
public interface IDeviceIdentifierSource
{
    string GetDeviceUniqueIdentifier();
}

/// <summary>
/// A stable identifier per machine and user. From the OS machine id where there is one (mixed with the user
/// name through HMAC-SHA-256, so the machine id itself never leaves this class); otherwise a random id created
/// once and kept in the data directory. Never printed: <see cref="ToString"/> hides it.
/// </summary>
public sealed class DeviceIdentifier : IDeviceIdentifierSource
{
    public const string FallbackFileName = "DeviceId";

    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
    private static string? _processRandomId;

    private readonly string? _directory;
    private readonly IReadOnlyList<string> _machineIdFiles;
    private readonly string _userName;
    private string? _value;

    internal DeviceIdentifier(string? directory, IReadOnlyList<string> machineIdFiles, string userName)
    {
        _directory = directory;
        _machineIdFiles = machineIdFiles;
        _userName = userName;
    }

    /// <param name="directory">Where a fallback random id is kept; null keeps it for this process only.</param>
    public static DeviceIdentifier ForDirectory(string? directory) => new(directory, MachineIdFiles, Environment.UserName);

    public string GetDeviceUniqueIdentifier() => _value ??= FromMachineId() ?? FromDataDirectory();

    public override string ToString() => "DeviceIdentifier(hidden)";

    private string? FromMachineId()
    {
        foreach (var file in _machineIdFiles)
        {
            string id;
            try
            {
                id = File.Exists(file) ? File.ReadAllText(file).Trim() : string.Empty;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }

            // A valid machine id is 32 hex digits; an empty or "uninitialized" one (first boot, containers) is not used.
            if (id.Length == 32 && id.All(Uri.IsHexDigit))
                return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.ASCII.GetBytes(id), Encoding.UTF8.GetBytes("corvane-device:" + _userName)));
        }

        return null;
    }

    private string FromDataDirectory()
    {
        if (_directory is null)
            return _processRandomId ??= NewRandomId();
        var path = Path.Combine(_directory, FallbackFileName);
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (kept.Length == 32 && kept.All(Uri.IsHexDigit))
                    return kept;
            }

            var created = NewRandomId();
            Engine.Storage.AtomicFile.WriteAllText(path, created);
            return created;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return _processRandomId ??= NewRandomId();
        }
    }

    private static string NewRandomId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
