using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>Key-value store of integers and strings, kept in one JSON file and written atomically.</summary>
public sealed class Preferences
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _strings = new();
    private readonly Log _log;
    private readonly List<string> _sortedKeys = new();
    private ArrayBufferWriter<byte>? _buffer;
    private Utf8JsonWriter? _writer;

    /// <summary>Opens the store at <paramref name="filePath"/>, or an in-memory store when it is null.</summary>
    public Preferences(string? filePath, Log log)
    {
        FilePath = filePath;
        _log = log;
        Load();
    }

    public string? FilePath { get; }

    public bool IsDirty { get; private set; }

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

    /// <summary>Writes pending changes. The runtime calls this at the end of every frame that changed something.</summary>
    public void Save()
    {
        if (!IsDirty)
            return;
        IsDirty = false;
        if (FilePath is null)
            return;
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsDirty = true;
            _log.Warning($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
    }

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
        _sortedKeys.Sort(StringComparer.Ordinal);
        foreach (var key in _sortedKeys)
            _writer.WriteNumber(key, _ints[key]);
        _writer.WriteEndObject();
        _writer.WriteStartObject("strings");
        _sortedKeys.Clear();
        _sortedKeys.AddRange(_strings.Keys);
        _sortedKeys.Sort(StringComparer.Ordinal);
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
        if (FilePath is null || !File.Exists(FilePath))
            return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject ?? throw new JsonException("the file is not a JSON object");
            if (root["ints"] is JsonObject ints)
            {
                foreach (var (key, value) in ints)
                    _ints[key] = value!.GetValue<int>();
            }

            if (root["strings"] is JsonObject strings)
            {
                foreach (var (key, value) in strings)
                    _strings[key] = value!.GetValue<string>();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException or IOException)
        {
            _ints.Clear();
            _strings.Clear();
            var backup = FilePath + ".damaged";
            try
            {
                File.Copy(FilePath, backup, overwrite: true);
            }
            catch (IOException)
            {
            }

            _log.Warning($"Preferences file {FilePath} is damaged ({e.Message}); kept it as {backup} and started empty.");
        }
    }
}
