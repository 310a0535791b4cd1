namespace Corvane.Framework;

/// <summary>A flat store of values by string key, kept as JSON texts in one file.</summary>
public interface ISaveSystem
{
    T? GetValue<T>(string key);

    T GetValue<T>(string key, T defaultValue);

    bool HasKey(string key);

    void SetValue<T>(string key, T value, Action? savedToFileCallback = null, bool forced = false);

    void RemoveKey(string key, Action? savedToFileCallback = null, bool forced = false);

    void RemoveKeys(string[] keys);

    void RemoveAllData();

    bool ValueContains<T>(string value, T search);

    void SaveData(Action? savedToFileCallback = null, bool forced = false);
}
