/*
 * Checks the game configuration: the defaults of a new record, the asset shipped with the game,
 * and how the level count is taken from the build list. GameSettings.UpdateTotalLevels works on
 * scene names in memory, while GameConfigFile.UpdateTotalLevels reads a content folder and
 * rewrites the asset there. The tests of the latter use FlowWorld for its temporary folder and
 * open that folder with a separate runtime.
 */
using Engine;
using Engine.Content;
using Engine.Tweens;
using Halvex;

namespace Game.Tests.Flow;

[Collection("FlowFrameworkStatics")]
public sealed class GameConfigTests
{
    /// <summary>
    /// The last part of the path is read as a number, without its extension: "Levels/003.json"
    /// gives 3, while "-1" does not count. The result is the largest number and not how many scenes
    /// there are, so 7 and 12 give 12.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Scenes/Main", "Scenes/UI", "Scenes/7", "Scenes/12" }, 12, true)]
    [InlineData(new[] { "Scenes/12", "Scenes/7", "Scenes/Main" }, 12, true)]
    [InlineData(new[] { "Scenes/Splash", "Levels/003.json" }, 3, true)]
    [InlineData(new[] { "Scenes/Main", "Scenes/UI" }, 9, false)]
    [InlineData(new[] { "Scenes/-1" }, 9, false)]
    [InlineData(new string[0], 9, false)]
    public void The_level_count_comes_from_the_largest_numbered_scene_of_the_build(string[] scenes, int total, bool automatic)
    {
        // Starts from 9 and the opposite of the expected flag, so each row proves that the flag
        // was written. Where no scene is numbered, the total stays at 9 and automatic loading is
        // turned off.
        var settings = new GameSettings { totalLevels = 9, loadLevelsAutomatically = !automatic };
        settings.UpdateTotalLevels(scenes);
        Assert.Equal((total, automatic), (settings.totalLevels, settings.loadLevelsAutomatically));
    }

    [Fact]
    public void A_record_made_without_the_asset_has_the_defaults()
    {
        var config = new GameConfig();
        var g = config.gameSettings;
        var v = config.visualSettings;
        // These come from the record itself. FlowWorld overrides several of them, so a changed
        // default would show here and not in the flow tests.
        Assert.Equal((false, false, false, 0, 0, true, true), (g.useAnalytics, g.haptics, g.loadLevelsAutomatically, g.totalLevels, g.repeatFrom, g.videoTest, g.useGems));
        Assert.Equal((true, false, false, false, false), (v.loadUI, v.showLoadingUI, v.postProcess, v.grayScale, v.colorShifter));
        Assert.Equal((1f, 1f, 1f, 0f, 2f, 1f), (v.brightness, v.saturation, v.contrast, v.showWinUIAfter, v.showLoseUIAfter, v.currencyMoveTime));
        Assert.Equal((false, true, true, EaseType.Linear, true, true), (v.showCurrencyUiInGame, v.showPopup, v.showCurrencyPopup, v.currencyPopupEase, v.showMessage, v.showGestures));
    }

    [Fact]
    public void The_shipped_configuration_loads_with_the_games_settings()
    {
        using var runtime = new Runtime(new RuntimeOptions { EchoLogToConsole = false });
        var root = ContentPaths.FindRoot() ?? throw new InvalidOperationException("content folder not found");
        var content = new ContentDatabase(runtime, root);
        var config = content.Load<GameConfig>(GameConfig.ContentPathName);
        // The level count must follow the build list, or the last levels never load (or a missing one is asked for).
        var fromBuild = new GameSettings();
        // The same rule is applied to the real build list, so adding a level calls for an updated
        // asset but no new number in this test.
        fromBuild.UpdateTotalLevels(content.ReadBuildList().Select(s => s.Name));

        var g = config.gameSettings;
        Assert.Equal((true, true, true, fromBuild.totalLevels, 5), (g.haptics, g.useAnalytics, g.loadLevelsAutomatically, g.totalLevels, g.repeatFrom));
        Assert.InRange(config.visualSettings.showWinUIAfter, 0.5f, 1.5f);
        Assert.True(config.visualSettings.loadUI);
    }

    [Fact]
    public void Updating_the_level_count_rewrites_only_its_two_fields_of_the_asset_file()
    {
        using var world = new FlowWorld(levels: 4);
        // Replaces the file after the world has loaded its own configuration. The total of 2
        // disagrees with the four levels in the build list, and loadLevelsAutomatically is absent,
        // so the update has to change one field and add the other.
        world.Write("Config/GameConfig", """
            { "type": "Halvex.GameConfig", "fields": {
                // the shipped levels
                "gameSettings": { "haptics": true, "totalLevels": 2, "repeatFrom": 2 },
                "visualSettings": { "showWinUIAfter": 1.25 } } }
            """);
        using var runtime = new Runtime(new RuntimeOptions { EchoLogToConsole = false });

        var settings = GameConfigFile.UpdateTotalLevels(new ContentDatabase(runtime, world.Root));

        Assert.Equal((4, true), (settings.totalLevels, settings.loadLevelsAutomatically));
        // A fresh runtime and database read the file again, so the values below come from the disk
        // and not from the object returned by the update.
        using var again = new Runtime(new RuntimeOptions { EchoLogToConsole = false });
        var reread = new ContentDatabase(again, world.Root).Load<GameConfig>(GameConfig.ContentPathName);
        Assert.Equal((true, 4, 2, true), (reread.gameSettings.haptics, reread.gameSettings.totalLevels, reread.gameSettings.repeatFrom, reread.gameSettings.loadLevelsAutomatically));
        Assert.Equal(1.25f, reread.visualSettings.showWinUIAfter);
        // A surviving comment shows that the text was edited in place; writing the whole object
        // out again would have lost it.
        Assert.Contains("// the shipped levels", File.ReadAllText(Path.Combine(world.Root, "Config/GameConfig.json")));
    }

    [Fact]
    public void A_level_scene_in_a_subfolder_counts_by_its_name_not_its_file_name()
    {
        using var world = new FlowWorld(levels: 2);
        // The file name alone would count as level 1 and leave the largest number at 2. The build
        // list names the scene "3", and that name gives the expected total.
        world.Write("Scenes/Rope/01", """{ "objects": [ { "template": "Templates/Level" } ] }""");
        world.Write("build", """
            { "scenes": [ "Scenes/Splash", "Scenes/1", "Scenes/2", { "name": "3", "path": "Scenes/Rope/01" }, "Scenes/Main", "Scenes/UI" ] }
            """);
        using var runtime = new Runtime(new RuntimeOptions { EchoLogToConsole = false });

        var settings = GameConfigFile.UpdateTotalLevels(new ContentDatabase(runtime, world.Root));

        Assert.Equal((3, true), (settings.totalLevels, settings.loadLevelsAutomatically));
    }

    [Fact]
    public void Without_a_build_list_the_level_count_is_left_alone()
    {
        using var world = new FlowWorld(levels: 1);
        File.Delete(Path.Combine(world.Root, "build.json"));
        var before = File.ReadAllText(Path.Combine(world.Root, "Config/GameConfig.json"));
        using var runtime = new Runtime(new RuntimeOptions { EchoLogToConsole = false });

        var e = Assert.Throws<ContentException>(() => GameConfigFile.UpdateTotalLevels(new ContentDatabase(runtime, world.Root)));
        Assert.Contains("no build list", e.Message);
        // The full text is compared, so the failed update must leave the file exactly as it was,
        // besides throwing.
        Assert.Equal(before, File.ReadAllText(Path.Combine(world.Root, "Config/GameConfig.json")));
    }
}
