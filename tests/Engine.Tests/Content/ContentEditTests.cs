/*
 * Checks in-place edits of asset JSON: values change while the comments around them survive, and a
 * later load sees the result. Each test writes its own ContentFolder, edits through SetAssetFields
 * with dotted keys for nested fields, then reads back the file text or loads the asset again.
 * Files that hold no asset must be refused.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public class ContentEditTests
{
    /// <summary>
    /// Comments, trailing commas and a one-line nested object are here on purpose, since an edit
    /// that reserialised the whole document would lose them. The fields delay, mode and flag are
    /// absent, so the same edit must also add keys.
    /// </summary>
    private const string Original = """
        // Tuned by hand.
        {
          "type": "ContentProbeAsset",
          "fields": {
            "count": 3, // keep this comment
            "limits": { "capacity": 30 },
            "label": "old",
          },
        }
        """;

    [Fact]
    public void Setting_fields_rewrites_only_their_values()
    {
        using var folder = new ContentFolder(("Config/Game", Original));
        // Loading before the edit puts the asset in the cache, so NotSame below proves that the
        // edit drops the stale instance.
        var before = folder.Db.Load<ContentProbeAsset>("Config/Game");

        folder.Db.SetAssetFields("Config/Game", new Dictionary<string, object?>
        {
            ["count"] = 12,
            ["limits.capacity"] = 40,
            ["limits.delay"] = 0.25f,
            ["label"] = "new \"one\"",
            ["mode"] = Mode.Shooting,
            ["flag"] = true,
        });

        var text = File.ReadAllText(Path.Combine(folder.Root, "Config", "Game.json"));
        Assert.Contains("\"count\": 12, // keep this comment", text);
        Assert.StartsWith("// Tuned by hand.", text);
        var after = folder.Db.Load<ContentProbeAsset>("Config/Game");
        Assert.NotSame(before, after);
        Assert.Equal((12, 40, 0.25f, "new \"one\"", Mode.Shooting, true),
            (after.count, after.limits.capacity, after.limits.delay, after.label, after.mode, after.flag));
    }

    [Fact]
    public void Missing_fields_and_objects_are_added()
    {
        using var folder = new ContentFolder(("Config/Bare", """{ "type": "ContentProbeAsset" }"""));
        // Neither "limits" nor "range" exists yet, so the dotted key has to create both objects on
        // its way to Min. The integer 2 reads back as the float 2f.
        folder.Db.SetAssetFields("Config/Bare", new Dictionary<string, object?> { ["limits.range.Min"] = 2, ["count"] = 1 });
        var asset = folder.Db.Load<ContentProbeAsset>("Config/Bare");
        Assert.Equal((1, 2f), (asset.count, asset.limits.range.Min));
    }

    [Fact]
    public void Only_asset_files_are_edited()
    {
        using var folder = new ContentFolder(("Scenes/S", """{ "objects": [] }"""));
        var e = Assert.Throws<ContentException>(() => folder.Db.SetAssetFields("Scenes/S", new Dictionary<string, object?> { ["x"] = 1 }));
        Assert.Contains("expected an asset file", e.Message);
    }
}
