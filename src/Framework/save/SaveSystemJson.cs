using System.Text;
using System.Text.Json;
using Engine.Storage;

namespace Corvane.Framework;

/// <summary>
/// The framework's save file: one compact JSON object in the data directory whose member values are the JSON
/// texts of the stored values. The map in memory is the authority; every save rewrites the whole file, atomically.
/// A file that cannot be read is copied aside before the first save replaces it.
/// </summary>
public sealed class SaveSystemJson : ISaveSystem
{
    public const string DamagedSuffix = ".damaged";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string? _directory;
    private readonly Func<double> _realtimeSinceStartup;
    private string dataFile;
    private bool limitSaveCalls;
    private float limitSaveCallInterval;
    private float lastSave;
    private readonly JsonSerializerOptions serializer = SaveJson.Options;
    private bool _keepDamagedFile;

    /// <param name="directory">The persistent data directory; null keeps the store in memory only.</param>
    /// <param name="realtimeSinceStartup">Real seconds since the application started (the throttle's clock).</param>
    public SaveSystemJson(string? directory, string dataFile = "SaveData", bool limitSaveCalls = false, float limitSaveCallInterval = 1.0f,
        Func<double>? realtimeSinceStartup = null)
    {
        if (string.IsNullOrEmpty(dataFile) || dataFile.IndexOfAny(['/', '\\']) >= 0 || dataFile is "." or "..")
            throw new ArgumentException($"'{dataFile}' is not a plain file name.", nameof(dataFile));
        _directory = directory;
        _realtimeSinceStartup = realtimeSinceStartup ?? StartupClock;
        this.dataFile = dataFile;
        this.limitSaveCalls = limitSaveCalls;
        this.limitSaveCallInterval = limitSaveCallInterval;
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
        if (FilePath is { } path)
        {
            if (_keepDamagedFile)
            {
                KeepDamagedCopy(path);
                _keepDamagedFile = false;
            }

            AtomicFile.WriteAllBytes(path, Utf8NoBom.GetBytes(JsonSerializer.Serialize(Dictionary, serializer)));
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
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(_directory!);
            File.WriteAllBytes(path, Array.Empty<byte>());
            return new Dictionary<string, string>();
        }

        string text;
        try
        {
            text = File.ReadAllText(path, Utf8NoBom);
        }
        catch (IOException)
        {
            _keepDamagedFile = true;
            return new Dictionary<string, string>();
        }

        if (text.Length == 0)
            return new Dictionary<string, string>();
        try
        {
            // A file holding only "null" reads as no map, like an empty one.
            var map = JsonSerializer.Deserialize<Dictionary<string, string?>>(text, serializer) ?? new Dictionary<string, string?>();
            var stored = new Dictionary<string, string>(map.Count);
            foreach (var (key, value) in map)
            {
                if (string.IsNullOrEmpty(key) || value is null)
                    _keepDamagedFile = true;
                else
                    stored[key] = value;
            }

            return stored;
        }
        catch (JsonException)
        {
            _keepDamagedFile = true;
            return new Dictionary<string, string>();
        }
    }

    /// <summary>Copies the unreadable file aside under a name no earlier copy holds, so what the player had is never destroyed silently.</summary>
    private static void KeepDamagedCopy(string path)
    {
        if (!File.Exists(path))
            return;
        var copy = path + DamagedSuffix;
        for (int n = 2; File.Exists(copy); n++)
            copy = path + DamagedSuffix + "." + n;
        File.Copy(path, copy);
    }
}
