using System.Text;
using System.Text.Json;
using Engine.Storage;

namespace Corvane.Framework;

/// <summary>
/// The framework's save file: one compact JSON object in the data directory whose member values are the JSON
/// texts of the stored values. The map in memory is the authority; every save rewrites the whole file, atomically.
/// A damaged file is copied aside before the first save replaces it; a file that can be neither read nor copied is
/// left alone and the store runs in memory. A failing disk costs one warning, never the game.
/// </summary>
public sealed class SaveSystemJson : ISaveSystem
{
    public const string DamagedSuffix = DamagedCopy.Suffix;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string? _directory;
    private readonly Func<double> _realtimeSinceStartup;
    private string dataFile;
    private bool limitSaveCalls;
    private float limitSaveCallInterval;
    private float lastSave;
    private readonly JsonSerializerOptions serializer = SaveJson.Options;
    private bool _keepDamagedFile;
    private bool _leaveFileAlone;
    private string? _lastWriteFailure;
    private string? _damage;
    private IReadOnlyCollection<string> _readFromDamage = [];

    /// <param name="directory">The persistent data directory; null keeps the store in memory only.</param>
    /// <param name="realtimeSinceStartup">Real seconds since the application started (the throttle's clock).</param>
    /// <param name="readOnly">Read the file but never write or create it (a data folder the game may not write).</param>
    public SaveSystemJson(string? directory, string dataFile = "SaveData", bool limitSaveCalls = false, float limitSaveCallInterval = 1.0f,
        Func<double>? realtimeSinceStartup = null, bool readOnly = false)
    {
        if (string.IsNullOrEmpty(dataFile) || dataFile.IndexOfAny(['/', '\\']) >= 0 || dataFile is "." or "..")
            throw new ArgumentException($"'{dataFile}' is not a plain file name.", nameof(dataFile));
        _directory = directory;
        _realtimeSinceStartup = realtimeSinceStartup ?? StartupClock;
        this.dataFile = dataFile;
        this.limitSaveCalls = limitSaveCalls;
        this.limitSaveCallInterval = limitSaveCallInterval;
        _leaveFileAlone = readOnly;
        Dictionary = Load();
    }

    public Dictionary<string, string> Dictionary { get; }

    /// <summary>The file's full path, or null for a store kept in memory.</summary>
    public string? FilePath => _directory is null ? null : Path.Combine(_directory, dataFile);

    public T? GetValue<T>(string key) => GetValue(key, default(T)!);

    public T GetValue<T>(string key, T defaultValue)
    {
        CheckKey(key);
        if (!Dictionary.TryGetValue(key, out var text))
            return defaultValue;
        try
        {
            return JsonSerializer.Deserialize<T>(text, serializer)!;
        }
        catch (JsonException)
        {
            return defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        CheckKey(key);
        return Dictionary.ContainsKey(key);
    }

    public void SetValue<T>(string key, T value, Action? savedToFileCallback = null, bool forced = false)
    {
        CheckKey(key);
        Dictionary[key] = JsonSerializer.Serialize(value, serializer);
        SaveData(savedToFileCallback, forced);
    }

    public void RemoveKey(string key, Action? savedToFileCallback = null, bool forced = false)
    {
        CheckKey(key);
        if (Dictionary.Remove(key))
            SaveData(savedToFileCallback, forced);
    }

    public void RemoveKeys(string[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        bool removed = false;
        foreach (var key in keys)
        {
            CheckKey(key);
            removed |= Dictionary.Remove(key);
        }

        if (removed)
            SaveData(null, forced: true);
    }

    public void RemoveAllData()
    {
        Dictionary.Clear();
        SaveData(null, forced: false);
    }

    public bool ValueContains<T>(string value, T search)
    {
        var list = GetValue<List<T>>(value);
        return list is not null && list.Contains(search);
    }

    public void SaveData(Action? savedToFileCallback = null, bool forced = false)
    {
        if (limitSaveCalls && !forced && Now < lastSave + limitSaveCallInterval)
            return;
        if (_leaveFileAlone)
            return;
        if (FilePath is { } path)
        {
            if (_keepDamagedFile)
            {
                _keepDamagedFile = false;
                if (!KeepDamagedCopy(path))
                    return;
            }

            try
            {
                AtomicFile.WriteAllBytes(path, Utf8NoBom.GetBytes(JsonSerializer.Serialize(Dictionary, serializer)));
                _lastWriteFailure = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The map keeps the values; the next save tries again. Said once per kind of failure.
                var why = StorageErrors.Describe(e);
                if (why != _lastWriteFailure)
                    FrameworkLog.Warning($"Save file {path} could not be written: {why}.");
                _lastWriteFailure = why;
                return;
            }
        }

        savedToFileCallback?.Invoke();
        if (limitSaveCalls)
            lastSave = Now;
    }

    private static readonly System.Diagnostics.Stopwatch ProcessClock = System.Diagnostics.Stopwatch.StartNew();

    private static double StartupClock() => ProcessClock.Elapsed.TotalSeconds;

    private float Now => (float)_realtimeSinceStartup();

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("Key cannot be null or empty!", nameof(key));
    }

    private Dictionary<string, string> Load()
    {
        if (FilePath is not { } path)
            return new Dictionary<string, string>();
        byte[] bytes;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path))
            {
                if (_leaveFileAlone)
                    return new Dictionary<string, string>();
                Directory.CreateDirectory(_directory!);
                File.WriteAllBytes(path, Array.Empty<byte>());
                return new Dictionary<string, string>();
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What cannot be read may still hold the player's data: never replace it.
            _leaveFileAlone = true;
            string why = Directory.Exists(path) ? "it is a folder, not a file" : e.Message;
            FrameworkLog.Warning($"Save file {path} cannot be used ({why}): it is left as it is and nothing is saved to it this run.");
            return new Dictionary<string, string>();
        }

        // The file is created empty on the first start: that is no damage.
        if (bytes.Length == 0)
            return new Dictionary<string, string>();
        var stored = new Dictionary<string, string>();
        var problems = new List<string>();
        using (var document = JsonSalvage.Read(bytes, openLevels: 1, out var damage))
        {
            if (damage is not null)
                problems.Add(damage);
            // A file holding only "null" reads as no map, like an empty one.
            if (document?.RootElement is { ValueKind: not JsonValueKind.Object and not JsonValueKind.Null } root)
                problems.Add($"it holds a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object");
            else if (document?.RootElement is { ValueKind: JsonValueKind.Object } map)
                ReadMembers(map, stored, problems);
        }

        if (problems.Count > 0)
        {
            _keepDamagedFile = true;
            _damage = string.Join("; ", problems);
            _readFromDamage = stored.Keys.ToArray();
        }

        return stored;
    }

    private static void ReadMembers(JsonElement map, Dictionary<string, string> stored, List<string> problems)
    {
        foreach (var member in map.EnumerateObject())
        {
            var value = member.Value;
            if (member.Name.Length == 0)
                problems.Add("a value without a name left out");
            else if (value.ValueKind == JsonValueKind.String)
                stored[member.Name] = value.GetString()!;
            else if (value.ValueKind == JsonValueKind.Null)
                problems.Add($"{member.Name} holds null, left out");
            else
            {
                // The file keeps each value's JSON text inside a string; a bare value is still that text.
                stored[member.Name] = value.GetRawText();
                problems.Add($"{member.Name} is not stored as a text");
            }
        }
    }

    /// <summary>"the 2 values that still read (installDate, sessionNumber)".</summary>
    private string ReadFromDamage()
    {
        string list = JsonSalvage.NameList(_readFromDamage);
        return _readFromDamage.Count == 1 ? $"the one value that still reads ({list})" : $"the {_readFromDamage.Count} values that still read ({list})";
    }

    /// <summary>Copies the damaged file aside before it is replaced; false (and the file stays) when no copy could be made.</summary>
    private bool KeepDamagedCopy(string path)
    {
        if (!File.Exists(path))
            return true;
        if (DamagedCopy.Keep(path, out var error) is { } copy)
        {
            FrameworkLog.Warning(_readFromDamage.Count == 0
                ? $"Save file {path} was damaged ({_damage}); kept a copy as {copy} and started it afresh."
                : $"Save file {path} was damaged ({_damage}); kept a copy as {copy} and {ReadFromDamage()}.");
            return true;
        }

        _leaveFileAlone = true;
        FrameworkLog.Warning($"Save file {path} is damaged ({_damage}) and no copy could be made ({error}): it is left as it is and nothing is saved to it this run.");
        return false;
    }
}
