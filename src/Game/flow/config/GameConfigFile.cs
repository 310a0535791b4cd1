using Engine.Content;

namespace Halvex;

/// <summary>The authoring steps that rewrite the shipped <see cref="GameConfig"/> file.</summary>
public static class GameConfigFile
{
    /// <summary>
    /// Runs <see cref="GameSettings.UpdateTotalLevels"/> over the scene files of the build list and writes the two
    /// fields it sets back into the asset file; the rest of the file, comments included, stays as authored. Returns
    /// the updated settings. Throws <see cref="ContentException"/> for a missing or broken build list or
    /// configuration file, in which case nothing is written.
    /// </summary>
    public static GameSettings UpdateTotalLevels(ContentDatabase content, string configPath = GameConfig.ContentPathName)
    {
        if (!content.Exists(ContentDatabase.BuildListPath))
            throw new ContentException($"there is no build list \"{ContentDatabase.BuildListPath}\" in {content.Root}; the level count was left as it is");
        var scenes = content.ReadBuildList();
        var settings = content.Load<GameConfig>(configPath).gameSettings;
        settings.UpdateTotalLevels(scenes.Select(s => s.Name));

        content.SetAssetFields(configPath, new Dictionary<string, object?>
        {
            ["gameSettings.loadLevelsAutomatically"] = settings.loadLevelsAutomatically,
            ["gameSettings.totalLevels"] = settings.totalLevels,
        });
        return settings;
    }
}
