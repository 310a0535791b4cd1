/*
 * Checks the analytics configuration file in the content folder against the classes it is meant to
 * fill. The JSON is read straight from the source tree, its property names are compared with the
 * serialized fields found on the types, and a few chosen values are pinned.
 */
using System.Text.Json;
using Corvane.Framework.Analytics;
using Engine.Core;

namespace Framework.Tests.Analytics;

public class ShippedAnalyticsConfigTests
{
    private static JsonElement ReadShippedFile()
    {
        // Walks up from the test output folder to the one holding the solution file. If there is
        // none, dir ends up null and building the path throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Halvex.sln")))
            dir = dir.Parent;
        var path = Path.Combine(dir!.FullName, "content", "Config", "AnalyticsConfig.json");
        // The parser rejects comments by default, hence Skip. The clone outlives the document,
        // which is disposed on return.
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        return doc.RootElement.Clone();
    }

    [Fact]
    public void The_shipped_configuration_names_only_real_fields_and_keeps_the_developer_key_out()
    {
        var root = ReadShippedFile();
        Assert.Equal(typeof(AnalyticsConfig).FullName, root.GetProperty("type").GetString());
        var fields = root.GetProperty("fields");
        var configFields = SerializedFields.Of(typeof(AnalyticsConfig)).Select(f => f.Name).ToHashSet();
        // The check runs one way: a name unknown to the class fails, while a field left out of the
        // file passes.
        Assert.All(fields.EnumerateObject(), p => Assert.Contains(p.Name, configFields));
        var appsFlyer = fields.GetProperty("_appsFlyerConfig");
        var appsFlyerFields = SerializedFields.Of(typeof(AppsFlyerConfig)).Select(f => f.Name).ToHashSet();
        Assert.All(appsFlyer.EnumerateObject(), p => Assert.Contains(p.Name, appsFlyerFields));

        Assert.False(fields.GetProperty("_enableLog").GetBoolean());
        Assert.Equal(50, fields.GetProperty("_maxPendingEvents").GetInt32());
        Assert.Equal(new[] { EnabledAnalytics.EngineAnalytics, EnabledAnalytics.FacebookAnalytics, EnabledAnalytics.GameAnalytics, EnabledAnalytics.AppsFlyer },
            fields.GetProperty("enabledAnalytics").EnumerateArray().Select(e => Enum.Parse<EnabledAnalytics>(e.GetString()!)));
        Assert.Equal(string.Empty, appsFlyer.GetProperty("_devKey").GetString());
    }
}
