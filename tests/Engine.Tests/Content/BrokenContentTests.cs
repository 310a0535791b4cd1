/*
 * Feeds deliberately broken content files to the content database and checks that the error says
 * exactly where the mistake is. Each named case holds the files to write, the expected location
 * and part of the expected reason; one theory writes them to a temporary content folder, runs the
 * check and compares. Separate tests cover line and column for bad JSON, the chain of files that
 * needed a broken one, and paths that are refused outright. To add a kind of mistake, add a case
 * to the table, and the theory picks it up by name.
 */
using Engine.Content;

namespace Engine.Tests.Content;

/// <summary>Every kind of broken file fails with one ContentException that points at the file, object, component and field.</summary>
public class BrokenContentTests
{
    /// <summary>
    /// Used both in the generated JSON and as the expected component, so the error has to give the
    /// full type name.
    /// </summary>
    private const string ProbeName = "Engine.Tests.Content.ContentProbe";
    /// <summary>
    /// The expected file has the .json ending, while the load path and the file keys are written
    /// without it.
    /// </summary>
    private const string Scene = "Scenes/S.json";

    /// <summary>
    /// A null in File, Object, Component or Field is an expectation too: the exception must leave
    /// that part null. Object can hold a place in a list, such as scenes[1] in build.json, and
    /// Component can hold an override key, such as Lid/ContentMarker. Reason needs to be only a
    /// part of the full text. Setup runs after the files are written and before the check, for what
    /// JSON alone cannot set up.
    /// </summary>
    private sealed record Case(
        (string Path, string Json)[] Files,
        string? File,
        string? Object,
        string? Component,
        string? Field,
        string Reason,
        string Load = "Scenes/S",
        Action<ContentFolder>? Setup = null);

    /// <summary>A scene with one object "Pipe" (id "pipe") carrying a ContentProbe with <paramref name="fields"/>.</summary>
    private static (string, string) PipeScene(string fields) =>
        ("Scenes/S", $$"""{ "objects": [ { "id": "pipe", "name": "Pipe", "components": [ { "type": "{{ProbeName}}", "fields": { {{fields}} } } ] } ] }""");

    /// <summary>
    /// The text goes straight into the objects array, so it may hold several objects separated by
    /// commas, as the duplicate id case does.
    /// </summary>
    private static (string, string) SceneWith(string objectJson) => ("Scenes/S", $$"""{ "objects": [ {{objectJson}} ] }""");

    /// <summary>
    /// For mistakes in one field of the probe; further files go in after the scene. For example,
    /// the fields text "limits": { "capacity": 1.5 } ends up in Scenes/S.json on the object Pipe,
    /// and the error has to name that file, object and probe with the field path limits.capacity.
    /// </summary>
    private static Case Field(string fields, string field, string reason, params (string, string)[] more) =>
        new(more.Prepend(PipeScene(fields)).ToArray(), Scene, "Pipe", ProbeName, field, reason);

    /// <summary>
    /// The key is the test's name. Entries are set through the indexer, so a second entry with the
    /// same key would silently replace the first. The expected file is the one that holds the
    /// mistake, not the one being loaded: in the case of the broken template behind a scene,
    /// Scenes/S is checked but the error must name Templates/T.json and the object T/Inner.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["bad JSON"] = new(new[] { ("Scenes/S", "{ \"objects\": [\n  { \"name\": \"Pipe\"\n    \"tag\": \"Player\" } ] }") }, Scene, null, null, null, "bad JSON"),
        ["not a content file"] = new(new[] { ("Scenes/S", """{ "things": [] }""") }, Scene, null, null, null, "not a content file"),
        ["unknown top-level key"] = new(new[] { ("Scenes/S", """{ "objects": [], "lights": [] }""") }, Scene, null, null, null, "unknown key \"lights\""),
        ["unknown component type"] = new(new[] { SceneWith("""{ "name": "Pipe", "components": [ { "type": "Shootr" } ] }""") }, Scene, "Pipe", "Shootr", null, "unknown component type 'Shootr'"),
        ["fields outside \"fields\""] = new(new[] { SceneWith($$"""{ "name": "Pipe", "components": [ { "type": "{{ProbeName}}", "speed": 2 } ] }""") }, Scene, "Pipe", ProbeName, null, "its fields go under \"fields\""),
        ["unknown object key"] = new(new[] { SceneWith("""{ "name": "Pipe", "positon": [0, 0, 0] }""") }, Scene, "Pipe", null, null, "did you mean \"position\""),
        ["unknown layer"] = new(new[] { SceneWith("""{ "name": "Pipe", "layer": "Flor" }""") }, Scene, "Pipe", null, "layer", "unknown layer 'Flor' (did you mean 'Floor'?)"),
        ["duplicate id"] = new(new[] { SceneWith("""{ "id": "a", "name": "Pipe" }, { "id": "a", "name": "Other" }""") }, Scene, "Other", null, null, "the id 'a' is used twice"),
        ["unknown field"] = Field("\"sped\": 1", "sped", "has no authored field 'sped' (did you mean 'speed'?)"),
        ["field set twice"] = Field("\"speed\": 1, \"speed\": 2", "speed", "set twice"),
        ["string for a number"] = Field("\"speed\": \"fast\"", "speed", "expected a number, found the string \"fast\""),
        ["fraction for an int, nested"] = Field("\"limits\": { \"capacity\": 1.5 }", "limits.capacity", "expected a whole number"),
        ["number out of range"] = Field("\"small\": 300", "small", "out of range for Byte"),
        ["null for a value type"] = Field("\"speed\": null", "speed", "null is not a Single"),
        ["short vector"] = Field("\"offset\": [1, 2]", "offset", "expected 3 numbers [X, Y, Z]"),
        ["bad colour string"] = Field("\"color\": \"#GG0000\"", "color", "'#GG0000' is not a colour"),
        ["bad list element"] = Field("\"numbers\": [1, \"two\"]", "numbers[1]", "expected a number"),
        ["unknown enum name"] = Field("\"mode\": \"Shootin\"", "mode", "'Shootin' is not a Engine.Tests.Content.Mode value (did you mean 'Shooting'?)"),
        ["enum as a number"] = Field("\"mode\": 1", "mode", "expected the name of a Engine.Tests.Content.Mode value"),
        ["abstract element without $type"] = Field("\"steps\": [ { \"duration\": 1 } ]", "steps[0]", "is abstract: name the type to create with \"$type\""),
        ["not [Serializable]"] = Field("\"notSerializable\": { \"value\": 1 }", "notSerializable", "not marked [Serializable]"),
        ["delegate field"] = Field("\"callback\": \"Fire\"", "callback", "delegate"),
        ["dangling reference"] = Field("\"target\": \"#pipee\"", "target", "dangling reference '#pipee': nothing in this file has the id 'pipee' (did you mean '#pipe'?)"),
        ["dangling child path"] = Field("\"target\": \"#pipe/Muzzle\"", "target", "'Pipe' has no child 'Muzzle'"),
        ["reference without the component"] = Field("\"marker\": \"#pipe\"", "marker", "'#pipe' ('Pipe') has no Engine.Tests.Content.ContentMarker"),
        ["plain string for a reference"] = Field("\"colour\": \"Colors/Red\"", "colour", "expected a reference to a Engine.Tests.Content.ColorAsset"),
        ["missing template"] = Field("\"template\": \"@template:Templates/Ball\"", "template", "the template file 'Templates/Ball.json' does not exist"),
        ["missing asset"] = Field("\"colour\": \"@asset:Colors/Red\"", "colour", "the asset file 'Colors/Red.json' does not exist"),
        ["asset path in another case"] = Field("\"colour\": \"@asset:colors/red\"", "colour", "(found 'Colors/Red.json': content paths are case-sensitive)",
            ("Colors/Red", """{ "type": "ColorAsset" }""")),
        ["asset of the wrong type"] = Field("\"colour\": \"@asset:Bad/Checked\"", "colour", "is a Engine.Tests.Content.CheckedAsset, but the field holds a Engine.Tests.Content.ColorAsset",
            ("Bad/Checked", """{ "type": "CheckedAsset" }""")),
        ["asset file used as a template"] = new(new[] { PipeScene("\"template\": \"@template:Colors/Red\""), ("Colors/Red", """{ "type": "ColorAsset" }""") },
            "Colors/Red.json", null, null, null, "this is an asset file, expected a template file"),
        ["path with .."] = Field("\"colour\": \"@asset:../outside\"", "colour", "cannot leave the content folder"),
        ["absolute path"] = Field("\"colour\": \"@asset:/etc/passwd\"", "colour", "is absolute"),
        ["drive path"] = Field("\"colour\": \"@asset:C:/secret\"", "colour", "is absolute"),
        ["backslash path"] = Field("\"colour\": \"@asset:Colors\\\\Red\"", "colour", "uses '\\'"),
        ["symbolic link out of the folder"] = new(new[] { PipeScene("\"colour\": \"@asset:Colors/Linked\"") }, Scene, "Pipe", ProbeName, "colour",
            "leads outside the content folder through a symbolic link",
            Setup: f =>
            {
                // A fresh GUID in the name keeps runs that share the temp folder from meeting in
                // one file.
                var outside = Path.Combine(Path.GetTempPath(), $"outside-{Guid.NewGuid():N}.json");
                // The content is a valid asset, so the link's destination is the one thing left to
                // object to.
                File.WriteAllText(outside, """{ "type": "ColorAsset" }""");
                // The link's parent folder has to exist before the link can be created.
                Directory.CreateDirectory(Path.Combine(f.Root, "Colors"));
                // From inside, the path Colors/Linked looks ordinary; the link has to be resolved
                // to notice that it leaves the root.
                File.CreateSymbolicLink(Path.Combine(f.Root, "Colors", "Linked.json"), outside);
            }),
        ["missing template instance"] = new(new[] { SceneWith("""{ "template": "Templates/Basket", "name": "Basket 1" }""") }, Scene, "Basket 1", null, null,
            "the template file 'Templates/Basket.json' does not exist"),
        ["override of a missing child"] = new(new[] { SceneWith("""{ "template": "Templates/Basket", "overrides": { "Lid/ContentMarker": { "value": 1 } } }"""),
                ("Templates/Basket", """{ "root": { "name": "Basket" } }""") },
            Scene, "Basket", "Lid/ContentMarker", null, "the instance has no child 'Lid' under 'Basket'"),
        ["object override of a missing child"] = new(new[] { SceneWith("""{ "template": "Templates/Basket", "objectOverrides": { "Lid": { "active": false } } }"""),
                ("Templates/Basket", """{ "root": { "name": "Basket" } }""") },
            Scene, "Basket", null, null, "the instance has no child 'Lid' under 'Basket'"),
        ["object override with a component key"] = new(new[] { SceneWith("""{ "template": "Templates/Basket", "objectOverrides": { "Lid": { "components": [] } } }"""),
                ("Templates/Basket", """{ "root": { "name": "Basket", "children": [ { "name": "Lid" } ] } }""") },
            Scene, "Basket/Lid", null, null, "unknown key \"components\" in an object override"),
        ["override of an unknown field"] = new(new[] { SceneWith("""{ "template": "Templates/Basket", "overrides": { "ContentMarker": { "valu": 1 } } }"""),
                ("Templates/Basket", """{ "root": { "name": "Basket", "components": [ { "type": "ContentMarker" } ] } }""") },
            Scene, "Basket", "Engine.Tests.Content.ContentMarker", "valu", "did you mean 'value'?"),
        ["templates containing each other"] = new(new[] { SceneWith("""{ "template": "Templates/A" }"""),
                ("Templates/A", """{ "root": { "name": "A", "children": [ { "template": "Templates/B" } ] } }"""),
                ("Templates/B", """{ "root": { "name": "B", "children": [ { "template": "Templates/A" } ] } }""") },
            "Templates/A.json", null, null, null, "templates contain each other: Templates/A -> Templates/B -> Templates/A"),
        ["broken template behind a scene"] = new(new[] { SceneWith("""{ "template": "Templates/T", "name": "T1" }"""),
                ("Templates/T", $$"""{ "root": { "name": "T", "children": [ { "name": "Inner", "components": [ { "type": "{{ProbeName}}", "fields": { "count": true } } ] } ] } }""") },
            "Templates/T.json", "T/Inner", ProbeName, "count", "expected a number, found true"),
        ["asset rejecting its data"] = new(new[] { ("Bad/Checked", """{ "type": "CheckedAsset", "fields": { "count": -1 } }""") },
            "Bad/Checked.json", null, "Engine.Tests.Content.CheckedAsset", null, "count must not be negative", Load: "Bad/Checked"),
        ["object reference in an asset"] = new(new[] { ("Bad/Colour", """{ "type": "ColorAsset", "fields": { "partner": "#other" } }""") },
            "Bad/Colour.json", null, "Engine.Tests.Content.ColorAsset", "partner", "an asset file has no objects", Load: "Bad/Colour"),
        ["unknown asset type"] = new(new[] { ("Bad/Colour", """{ "type": "ColourAsset" }""") },
            "Bad/Colour.json", null, null, null, "unknown asset type 'ColourAsset'", Load: "Bad/Colour"),
        ["component named as an asset type"] = new(new[] { ("Bad/Colour", """{ "type": "ContentMarker" }""") },
            "Bad/Colour.json", null, null, null, "is not an asset", Load: "Bad/Colour"),
        ["level scene at the wrong index"] = new(new[] { ("build", """{ "scenes": [ "Scenes/S", "Scenes/2" ] }"""), ("Scenes/S", """{ "objects": [] }"""), ("Scenes/2", """{ "objects": [] }""") },
            "build.json", "scenes[1]", null, null, "level scene '2' is at build index 1", Load: "build"),
        ["build entry without its file"] = new(new[] { ("build", """{ "scenes": [ "Scenes/Gone" ] }""") },
            "build.json", "scenes[0]", null, null, "the scene file 'Scenes/Gone.json' does not exist", Load: "build"),
    };

    /// <summary>
    /// Hands over the names and not the cases: the case type is private, and a plain string makes
    /// each case show up as a readable test of its own.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Broken_file_fails_naming_where(string name)
    {
        var c = Cases[name];
        // Each case gets its own folder and database, so nothing cached by another case can hide
        // the error.
        using var folder = new ContentFolder(c.Files);
        c.Setup?.Invoke(folder);

        // Assert.Throws wants exactly ContentException, so a parser or IO exception that slips
        // through unwrapped fails the test.
        var e = Assert.Throws<ContentException>(() => folder.Db.Check(c.Load));

        // A partial match, which leaves the rest of the wording free to change.
        Assert.Contains(c.Reason, e.Reason);
        // Comparing all four parts as one tuple shows the whole location on failure and covers the
        // expected nulls as well.
        Assert.Equal((c.File, c.Object, c.Component, c.Field), (e.File, e.ObjectPath, e.Component, e.Field));
        Assert.StartsWith($"Content error in {c.File}", e.Message);
    }

    [Fact]
    public void Bad_json_reports_line_and_column()
    {
        using var folder = new ContentFolder(("Scenes/S", "{ \"objects\": [\n  { \"name\": \"Pipe\"\n    \"tag\": \"Player\" } ] }"));
        // Goes through BuildScene instead of Check, so the position is covered on the path that
        // creates objects too.
        var e = Assert.Throws<ContentException>(() => folder.Db.BuildScene("Scenes/S", folder.Runtime.Scenes.CreateScene("x")));
        Assert.Equal((3, 5), (e.Line, e.Column));
        Assert.Contains("Scenes/S.json (line 3, column 5)", e.Message);
    }

    /// <summary>
    /// The scene itself is fine, but it needs an asset whose colour is the unreadable text "red".
    /// The error belongs to the asset, and the scene shows up as the one that asked for it.
    /// </summary>
    [Fact]
    public void Error_in_a_needed_file_says_who_needed_it()
    {
        using var folder = new ContentFolder(
            PipeScene("\"colour\": \"@asset:Colors/Red\""),
            ("Colors/Red", """{ "type": "ColorAsset", "fields": { "color": "red" } }"""));
        var e = Assert.Throws<ContentException>(() => folder.Db.Check("Scenes/S"));
        Assert.Equal(("Colors/Red.json", "color"), (e.File, e.Field));
        // Assert.Single returns the one element, so this checks both that there is a single
        // referrer and how it is worded, down to the field that holds the reference.
        Assert.Equal($"Scenes/S.json, object 'Pipe', component '{ProbeName}', field 'colour'", Assert.Single(e.Referrers));
        Assert.Contains("[needed by Scenes/S.json", e.Message);

        // The failed asset is not cached half-read: fixing the file makes it load.
        folder.Write("Colors/Red", """{ "type": "ColorAsset", "fields": { "color": "#FF0000" } }""");
        // The same database is used again on purpose, since a new one would have nothing cached.
        // The load then shows that the repaired value arrived: FF is 255 / 255 = 1.
        folder.Db.Check("Scenes/S");
        Assert.Equal(1f, folder.Db.Load<ColorAsset>("Colors/Red").color.r);
    }

    /// <summary>
    /// The rule is stricter than staying inside the folder. The path a/../../x climbs out, but a//b
    /// and ./a would not, and they are refused because a path must already be in its plain form.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("/abs")]
    [InlineData("a//b")]
    [InlineData("./a")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void Paths_that_could_leave_the_folder_are_rejected(string path)
    {
        // A refused path gives null together with an error text, so callers can tell the reason.
        Assert.Null(ContentPaths.Normalize(path, out var error));
        Assert.NotNull(error);
        using var folder = new ContentFolder();
        // Exists answers false for a malformed path instead of throwing.
        Assert.False(folder.Db.Exists(path));
        Assert.Throws<ContentException>(() => folder.Db.Load<ColorAsset>(path));
        // TryLoad throws here although its name suggests a false result, so a malformed path is
        // not mistaken for a file that is merely absent.
        Assert.Throws<ContentException>(() => folder.Db.TryLoad<ColorAsset>(path, out _));
    }
}
