using System.Buffers;
using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// Key-value store of integers and strings, kept in one JSON file ({"ints": {...}, "strings": {...}}) and written
/// atomically on a background thread. A damaged file costs only what is damaged in it: every value that reads well
/// is kept, and the file is copied aside before the next save replaces it. A file that can be neither read nor
/// copied is left alone, and the store runs in memory.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _strings = new();
    private readonly Log _log;
    private readonly List<string> _sortedKeys = new();
    private ArrayBufferWriter<byte>? _buffer;
    private Utf8JsonWriter? _writer;
    private readonly BackgroundFileWriter? _fileWriter;
    private string? _lastFailure;
    private readonly bool _readOnly;

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, or an in-memory store when it is null. A read-only store reads
    /// the file and never writes it (a data folder the game may not write).
    /// </summary>
    public Preferences(string? filePath, Log log, bool readOnly = false)
    {
        FilePath = filePath;
        _log = log;
        _readOnly = readOnly;
        CanWrite = filePath is not null && !readOnly;
        Load();
        if (CanWrite)
            _fileWriter = new BackgroundFileWriter(filePath!);
    }

    public string? FilePath { get; }

    /// <summary>False when changes stay in memory: no file, or one this run must not replace.</summary>
    public bool CanWrite { get; private set; }

    public bool IsDirty { get; private set; }

    /// <summary>Set by <see cref="RequestSave"/>: the runtime writes at the end of this frame instead of waiting its interval.</summary>
    public bool SaveRequested { get; private set; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _strings.Remove(key);
        if (_ints.TryGetValue(key, out var old) && old == value)
            return;
        _ints[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        _ints.Remove(key);
        if (_strings.TryGetValue(key, out var old) && old == value)
            return;
        _strings[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key))
            IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_ints.Count + _strings.Count == 0)
            return;
        _ints.Clear();
        _strings.Clear();
        IsDirty = true;
    }

    /// <summary>Asks for the changes so far to reach the disk this frame: progress a player must never lose (a win's coins, the next level).</summary>
    public void RequestSave() => SaveRequested = true;

    /// <summary>Hands pending changes to the background writer and returns at once.</summary>
    public void Save()
    {
        ReportFailure();
        SaveRequested = false;
        if (!IsDirty)
            return;
        IsDirty = false;
        _fileWriter?.Queue(Serialize());
    }

    /// <summary>Saves and waits until the file is on the disk (pause, quit).</summary>
    public void Flush()
    {
        Save();
        _fileWriter?.WaitIdle();
        ReportFailure();
    }

    /// <summary>Waits until the writes already handed over are on the disk, without saving newer changes.</summary>
    public void WaitForWrites()
    {
        _fileWriter?.WaitIdle();
        ReportFailure();
    }

    /// <summary>Flushes and ends the background writer; later saves write on the caller's thread.</summary>
    public void Close()
    {
        Save();
        _fileWriter?.Close();
        ReportFailure();
    }

    // A failed write keeps the changes pending for the next save; the same failure is said once, not every second.
    private void ReportFailure()
    {
        if (_fileWriter?.TakeFailure() is not { } failure)
            return;
        IsDirty = true;
        if (failure == _lastFailure)
            return;
        _lastFailure = failure;
        _log.Warning($"Preferences could not be saved to {FilePath}: {failure}.");
    }

    // Kept in a field: sorting through an IComparer makes a new delegate on every call.
    private static readonly Comparison<string> OrdinalOrder = string.CompareOrdinal;

    // Saves follow every frame that changed a key (a rising high score does so once per point): the text is
    // written into buffers kept from one save to the next.
    private ReadOnlySpan<byte> Serialize()
    {
        _buffer ??= new ArrayBufferWriter<byte>(1024);
        _buffer.ResetWrittenCount();
        if (_writer is null)
            _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else
            _writer.Reset(_buffer);

        _writer.WriteStartObject();
        _writer.WriteStartObject("ints");
        _sortedKeys.Clear();
        _sortedKeys.AddRange(_ints.Keys);
        _sortedKeys.Sort(OrdinalOrder);
        foreach (var key in _sortedKeys)
            _writer.WriteNumber(key, _ints[key]);
        _writer.WriteEndObject();
        _writer.WriteStartObject("strings");
        _sortedKeys.Clear();
        _sortedKeys.AddRange(_strings.Keys);
        _sortedKeys.Sort(OrdinalOrder);
        foreach (var key in _sortedKeys)
            _writer.WriteString(key, _strings[key]);
        _writer.WriteEndObject();
        _writer.WriteEndObject();
        _writer.Flush();
        _sortedKeys.Clear();
        return _buffer.WrittenSpan;
    }

    private void Load()
    {
        if (FilePath is null)
            return;
        if (!_readOnly)
            AtomicFile.DeleteStaleTemporaries(FilePath);
        if (Directory.Exists(FilePath))
        {
            CanWrite = false;
            _log.Warning($"Preferences file {FilePath} is a folder, not a file: progress is not saved this run.");
            return;
        }

        if (!File.Exists(FilePath))
            return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CanWrite = false;
            _log.Warning($"Preferences file {FilePath} cannot be read ({e.Message}): it is left as it is and progress is not saved this run.");
            return;
        }

        // A file cut short (a crash or a full disk mid-write) still holds the values before the cut.
        var problems = new List<string>();
        using (var document = JsonSalvage.Read(bytes, openLevels: 2, out var damage))
        {
            if (damage is not null)
                problems.Add(damage);
            if (document is not null)
                ReadInto(document.RootElement, problems);
        }

        if (problems.Count == 0)
            return;
        string found = string.Join("; ", problems);
        if (_readOnly)
        {
            _log.Warning($"Preferences file {FilePath} is damaged: {found}. {Kept()}; the file is left as it is.");
            return;
        }

        // Once a copy is kept aside, the next save writes what was read as a sound file.
        var copy = DamagedCopy.Keep(FilePath, out var copyError);
        if (copy is null)
            CanWrite = false;
        else
            IsDirty = true;
        string aside = copy is not null
            ? $"a copy of the file is kept as {copy}"
            : $"no copy could be made ({copyError}), so the file is left as it is and progress is not saved this run";
        _log.Warning(_ints.Count + _strings.Count == 0
            ? $"Preferences file {FilePath} is damaged ({found}): starting from no saved values; {aside}."
            : $"Preferences file {FilePath} is damaged: {found}. {Kept()}; {aside}.");
    }

    /// <summary>"Kept 2 values (CURRENCYKEY, LEVELKEY)": what the player goes on with.</summary>
    private string Kept()
    {
        int count = _ints.Count + _strings.Count;
        if (count == 0)
            return "No value could be kept";
        return $"Kept {count} {(count == 1 ? "value" : "values")} ({JsonSalvage.NameList(_ints.Keys.Concat(_strings.Keys))})";
    }

    private void ReadInto(JsonElement root, List<string> problems)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"the file holds a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object");
            return;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            bool ints = section.NameEquals("ints");
            if (!ints && !section.NameEquals("strings"))
            {
                problems.Add($"unknown part \"{section.Name}\" left out");
                continue;
            }

            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"\"{section.Name}\" is not an object");
                continue;
            }

            foreach (var entry in section.Value.EnumerateObject())
            {
                // Duplicate names: the last value that reads well wins, as JSON readers commonly do.
                if (!seen.Add(entry.Name))
                    problems.Add($"{entry.Name} appears more than once, the last value is kept");
                var value = entry.Value;
                if (entry.Name.Length == 0)
                    problems.Add("a value without a name left out");
                else if (ints && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
                {
                    _strings.Remove(entry.Name);
                    _ints[entry.Name] = number;
                }
                else if (!ints && value.ValueKind == JsonValueKind.String)
                {
                    _ints.Remove(entry.Name);
                    _strings[entry.Name] = value.GetString()!;
                }
                else
                {
                    string raw = value.GetRawText();
                    if (raw.Length > 40)
                        raw = raw[..40] + "...";
                    problems.Add($"{entry.Name} dropped ({raw} is not {(ints ? "a whole number within 32 bits" : "a string")})");
                }
            }
        }
    }
}
