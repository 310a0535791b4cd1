using System.Text.Json;
using System.Text.Json.Nodes;

namespace App;

/// <summary>
/// What a recording starts from besides its input: the saved files of the data folder and the level asked for on
/// the command line, kept beside the recording as "FILE.save". A replay puts them back first, so every replay of
/// one recording plays the same game from the same progress and ends with the same saved files.
/// </summary>
public static class RecordingStart
{
    /// <summary>The files of the data folder that hold the player's progress and settings.</summary>
    public static readonly string[] SavedFiles = { "preferences.json", "SaveData" };

    public static string PathFor(string recording) => recording + ".save";

    public static void Write(string recording, string? dataDir, int? level)
    {
        var files = new JsonObject();
        foreach (var name in SavedFiles)
        {
            var path = dataDir is null ? null : Path.Combine(dataDir, name);
            files[name] = path is not null && File.Exists(path) ? File.ReadAllText(path) : null;
        }

        var root = new JsonObject { ["level"] = level, ["files"] = files };
        // Written whole or not at all: the session may be killed at any moment, and its recording is still worth replaying.
        Engine.Storage.AtomicFile.WriteAllText(PathFor(recording), root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// Puts the recording's saved files into <paramref name="dataDir"/> (removing those it started without) and
    /// returns the level it was started on. Without a ".save" beside the recording nothing changes: (false, null).
    /// Throws <see cref="InvalidDataException"/> for a damaged one.
    /// </summary>
    public static (bool Found, int? Level) Restore(string recording, string dataDir)
    {
        var path = PathFor(recording);
        if (!File.Exists(path))
            return (false, null);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not the saved start of a recording: {e.Message}");
        }

        if (root?["files"] is not JsonObject files)
            throw new InvalidDataException($"{path} is not the saved start of a recording: it has no \"files\".");
        Directory.CreateDirectory(dataDir);
        foreach (var name in SavedFiles)
        {
            var target = Path.Combine(dataDir, name);
            if (files[name] is JsonValue value && value.TryGetValue<string>(out var text))
                File.WriteAllText(target, text);
            else if (File.Exists(target))
                File.Delete(target);
        }

        int? level = root["level"] is JsonValue l && l.TryGetValue<int>(out var n) ? n : null;
        return (true, level);
    }
}
