using System.Text;
using System.Text.Json;
using Engine.Diagnostics;

namespace Corvane.Framework.Analytics;

/// <summary>
/// What an uploader would send: one JSON line per client call in "&lt;data dir&gt;/analytics/&lt;service&gt;.jsonl",
/// as {"time": UTC ISO-8601, "op": operation, "args": [arguments in order]}. Maps keep their order; enumerations are
/// written by name; non-finite floats as strings. Without a data directory nothing is written.
/// A failing disk costs one warning and the lines it could not take; the game goes on. A service's file that
/// reaches <see cref="RotateBytes"/> becomes "&lt;service&gt;.1.jsonl" (replacing the one before), so a long-lived
/// install keeps at most about twice that per service.
/// </summary>
public sealed class AnalyticsOutbox
{
    public const string FolderName = "analytics";

    /// <summary>Size at which a service's file is moved aside and a new one begun.</summary>
    public const long DefaultRotateBytes = 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly Log? _log;
    private readonly Func<DateTime> _utcNow;
    private readonly HashSet<string> _warnedServices = new();
    private readonly Dictionary<string, long> _sizes = new(StringComparer.Ordinal);

    public AnalyticsOutbox(string? dataDirectory, Log? log, Func<DateTime>? utcNow = null, long rotateBytes = DefaultRotateBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rotateBytes);
        RotateBytes = rotateBytes;
        Directory = dataDirectory is null ? null : Path.Combine(dataDirectory, FolderName);
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>The outbox folder, or null when nothing is kept on disk.</summary>
    public string? Directory { get; }

    /// <summary>Raised with the service and the line after each call is recorded (on disk or not).</summary>
    public event Action<string, string>? LineRecorded;

    public long RotateBytes { get; }

    public string PathOf(string service) => Path.Combine(Directory ?? string.Empty, service + ".jsonl");

    /// <summary>Where a service's older lines go when its file is rotated.</summary>
    public string RotatedPathOf(string service) => Path.Combine(Directory ?? string.Empty, service + ".1.jsonl");

    public void Record(string service, string operation, params object?[] args)
    {
        string line = Format(operation, args);
        if (Directory is not null)
            Append(service, line);
        LineRecorded?.Invoke(service, line);
    }

    private string Format(string operation, object?[] args)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", _utcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteString("op", operation);
            writer.WriteStartArray("args");
            foreach (var arg in args)
                WriteValue(writer, arg);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case int i:
                writer.WriteNumberValue(i);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case float f when float.IsFinite(f):
                writer.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                writer.WriteNumberValue(d);
                break;
            case float or double:
                writer.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case Enum e:
                writer.WriteStringValue(e.ToString());
                break;
            case IEnumerable<KeyValuePair<string, object?>> map:
                writer.WriteStartObject();
                foreach (var (key, item) in map)
                {
                    writer.WritePropertyName(key);
                    WriteValue(writer, item);
                }

                writer.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, string>> textMap:
                writer.WriteStartObject();
                foreach (var (key, item) in textMap)
                    writer.WriteString(key, item);
                writer.WriteEndObject();
                break;
            default:
                writer.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    private void Append(string service, string line)
    {
        try
        {
            System.IO.Directory.CreateDirectory(Directory!);
            var path = PathOf(service);
            var bytes = Utf8.GetBytes(line + "\n");
            if (!_sizes.TryGetValue(service, out var size))
                size = File.Exists(path) ? new FileInfo(path).Length : 0;
            if (size > 0 && size + bytes.Length > RotateBytes)
            {
                File.Move(path, RotatedPathOf(service), overwrite: true);
                size = 0;
            }

            using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
                stream.Write(bytes);
            _sizes[service] = size + bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _sizes.Remove(service);
            if (_warnedServices.Add(service))
                _log?.Warning($"[AnalyticsOutbox] Could not write {service}.jsonl: {Engine.Storage.StorageErrors.Describe(e)}.");
        }
    }
}
