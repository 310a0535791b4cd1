using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Storage;

namespace Halvex;

/// <summary>The authoring steps that rewrite the shipped <see cref="GameConfig"/> file.</summary>
public static class GameConfigFile
{
    /// <summary>
    /// Runs <see cref="GameSettings.UpdateTotalLevels"/> over the scene files of the build list and writes the two
    /// fields it sets back into the asset file, leaving every other field as authored. Returns the updated settings.
    /// Throws <see cref="ContentException"/> for a missing or broken build list or configuration file, in which case
    /// nothing is written.
    /// </summary>
    public static GameSettings UpdateTotalLevels(ContentDatabase content, string configPath = GameConfig.ContentPathName)
    {
        if (!content.Exists(ContentDatabase.BuildListPath))
            throw new ContentException($"there is no build list \"{ContentDatabase.BuildListPath}\" in {content.Root}; the level count was left as it is");
        var scenes = content.ReadBuildList();
        var settings = content.Load<GameConfig>(configPath).gameSettings;
        settings.UpdateTotalLevels(scenes.Select(s => s.Path));

        var file = Path.Combine(content.Root, configPath + ContentPaths.JsonExtension);
        var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        }) as JsonObject ?? throw new ContentException($"{configPath}: the file is not a JSON object");
        if (root["fields"] is not JsonObject fields)
            root["fields"] = fields = new JsonObject();
        if (fields["gameSettings"] is not JsonObject gameSettings)
            fields["gameSettings"] = gameSettings = new JsonObject();
        gameSettings["loadLevelsAutomatically"] = settings.loadLevelsAutomatically;
        gameSettings["totalLevels"] = settings.totalLevels;
        AtomicFile.WriteAllText(file, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        return settings;
    }
}
