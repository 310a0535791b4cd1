/*
 * Builds scenes, templates and assets from small JSON documents and compares the resulting objects
 * with what the text says. Tests that need files write them into a disposable ContentFolder as
 * pairs of path and text, so one test's content cannot leak into another. The loading tests mostly
 * go straight through folder.Db, whose cache makes repeated loads return the same instance. The
 * integration and broken-scene tests mainly go through the runtime instead: UseContent connects
 * the folder, LoadScene queues a load, and Host.Frame carries it out.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Engine.Tests.Content;

public class ContentLoadingTests
{
    /// <summary>
    /// Full name of the probe type, used where a test wants the namespace-qualified form; other
    /// documents use the short "ContentProbe". In the $$ raw strings {{ProbeType}} is substituted
    /// and a single brace is literal, so neighbouring JSON braces must stay separated by spaces.
    /// </summary>
    private const string ProbeType = "Engine.Tests.Content.ContentProbe";

    [Fact]
    public void Scene_builds_hierarchy_transforms_and_every_kind_of_field()
    {
        using var folder = new ContentFolder(
            ("Colors/Red", """{ "type": "Engine.Tests.Content.ColorAsset", "fields": { "color": "#FF000080" } }"""),
            ("Templates/Ball", """{ "root": { "name": "Ball", "components": [ { "type": "ContentMarker" } ] } }"""),
            ("Scenes/S", $$"""
            // Comments and trailing commas are fine.
            {
              "objects": [
                {
                  "id": "level", "name": "Level", "tag": "Player", "layer": "Floor",
                  "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
                  "components": [
                    {
                      "type": "{{ProbeType}}", "id": "main",
                      "fields": {
                        "speed": 8.5, "count": -3, "big": 9000000000, "small": 255, "label": "pipe", "flag": true,
                        "size": [1, 2], "offset": [1, 2, 3], "turn": [0, 0, 0, 1],
                        "color": [1, 0.5, 0.25], "palette": ["#00FF00", [0, 0, 1, 0.5]], "numbers": [1, 2, 3,],
                        "mode": "Shooting", "sides": "Left | Top", "mask": ["Floor", "Default"],
                        "target": "#child", "anchor": "#level/Child", "other": "#second", "marker": "#child",
                        "anyMarker": "#childMarker", "probes": ["#main", "#second"],
                        "template": "@template:Templates/Ball", "templateMarker": "@template:Templates/Ball",
                        "colour": "@asset:Colors/Red", "anyAsset": "@asset:Colors/Red",
                        "limits": { "capacity": 12, "range": { "Min": 3, "Max": 4 } },
                        "steps": [ { "$type": "ShakeStep", "duration": 0.2, "strength": 3 }, { "$type": "FlashStep", "color": "#FFFFFF" } ],
                        "scores": { "a": 1, "b": 2 }, "range": [5, 6], "maybe": 4, "_hidden": 7,
                      },
                    },
                  ],
                  "children": [
                    { "id": "child", "name": "Child", "active": false, "components": [ { "type": "ContentMarker", "id": "childMarker", "enabled": false } ] },
                    { "name": "Second", "components": [ { "type": "ContentProbe", "id": "second", "fields": { "other": "#main" } } ] },
                  ],
                },
              ],
            }
            """));

        // No project settings exist in this folder, so the tag "Player" and the layer "Floor" have
        // to resolve from what the engine knows without them.
        var scene = folder.LoadScene("Scenes/S");
        var level = Assert.Single(scene.RootObjects);
        Assert.Equal(("Level", "Player", 8), (level.Name, level.Tag, level.Layer));
        Assert.Equal(new Vector3(1, 2, 3), level.Transform.LocalPosition);
        // Three rotation numbers are Euler angles in degrees, whereas the four in "turn" are a raw
        // quaternion. The angle is read back from the stored rotation, hence the tolerance of
        // three decimals.
        Assert.Equal(90f, level.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), level.Transform.LocalScale);

        var p = level.GetComponent<ContentProbe>()!;
        var child = level.Transform.GetChild(0).GameObject;
        var second = level.Transform.GetChild(1).GameObject.GetComponent<ContentProbe>()!;
        Assert.False(child.ActiveSelf);
        Assert.False(child.GetComponent<ContentMarker>()!.Enabled);

        // 9000000000 does not fit in 32 bits and 255 is the largest byte, so a reader that narrows
        // numbers too early fails here.
        Assert.Equal((8.5f, -3, 9000000000L, (byte)255, "pipe", true), (p.speed, p.count, p.big, p.small, p.label, p.flag));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), Quaternion.Identity), (p.size, p.offset, p.turn));
        // Three numbers leave alpha at 1, as does a six-digit hex colour; a fourth number, such as
        // the 0.5 in the palette, sets it.
        Assert.Equal(new TestColor(1, 0.5f, 0.25f, 1), p.color);
        Assert.Equal(new[] { new TestColor(0, 1, 0, 1), new TestColor(0, 0, 1, 0.5f) }, p.palette);
        Assert.Equal(new[] { 1, 2, 3 }, p.numbers);
        Assert.Equal((Mode.Shooting, Sides.Left | Sides.Top), (p.mode, p.sides));
        // A mask lists layer names and sets one bit for each: Floor is layer 8 and Default is
        // layer 0, giving 256 + 1 = 257.
        Assert.Equal((1 << 8) | 1, p.mask.Value);
        // The type of the field decides what an id yields: "#child" becomes the GameObject here
        // but its ContentMarker in p.marker, and "#level/Child" becomes a Transform.
        Assert.Same(child, p.target);
        Assert.Same(child.Transform, p.anchor);
        Assert.Same(second, p.other);
        // The two probes point at each other and "main" comes first in the file, so references can
        // be settled only once the objects they name exist.
        Assert.Same(p, second.other);
        Assert.Same(child.GetComponent<ContentMarker>(), p.marker);
        Assert.Same(p.marker, p.anyMarker);
        Assert.Equal(new[] { p, second }, p.probes);

        var ball = folder.Db.LoadTemplate("Templates/Ball");
        // A template reference gives the cached template itself, not a copy, so changing it
        // through this field would affect its other users.
        Assert.Same(ball, p.template);
        Assert.True(ball.IsTemplate);
        Assert.Same(ball.GetComponent<ContentMarker>(), p.templateMarker);
        Assert.Same(folder.Db.Load<ColorAsset>("Colors/Red"), p.colour);
        Assert.Same(p.colour, p.anyAsset);
        // The last hex pair is alpha: 80 is 128, so 128 / 255, about 0.502.
        Assert.Equal(128 / 255f, p.colour!.color.a, 5);
        Assert.Equal(("Red", "Colors/Red"), (p.colour.Name, p.colour.ContentPath));

        // The JSON gives no delay, so 0.5 is the value the object already had; reading a nested
        // object must leave unmentioned members alone.
        Assert.Equal((12, 0.5f, new FloatRange(3, 4)), (p.limits.capacity, p.limits.delay, p.limits.range));
        // "$type" chooses the concrete class of each list element, which the list's element type
        // alone could not tell.
        var shake = Assert.IsType<ShakeStep>(p.steps[0]);
        Assert.Equal((0.2f, 3f), (shake.duration, shake.strength));
        Assert.Equal(new TestColor(1, 1, 1, 1), Assert.IsType<FlashStep>(p.steps[1]).color);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, p.scores);
        // Two numbers also make a FloatRange, [5, 6] being Min 5 and Max 6, the short form of the
        // object used inside "limits".
        Assert.Equal((new FloatRange(5, 6), 4, 7f), (p.range, p.maybe, p.Hidden));

        // Fields were in place before the first hook and before the loaded callback.
        Assert.Equal(8.5f, p.SpeedAtAwake);
        Assert.Equal(1, p.LoadedCalls);
    }

    [Fact]
    public void Templates_load_once_and_instances_remap_references_inside_the_copy()
    {
        using var folder = new ContentFolder(("Templates/Pipe", $$"""
            { "root": { "name": "Pipe", "components": [ { "type": "{{ProbeType}}", "fields": { "target": "#muzzle", "speed": 3 } } ],
                        "children": [ { "id": "muzzle", "name": "Muzzle", "position": [0, 1, 0] } ] } }
            """));

        var template = folder.Db.LoadTemplate("Templates/Pipe");
        // A second load must return the cached template, and the count of one below shows that it
        // did not run the loaded callback again.
        Assert.Same(template, folder.Db.LoadTemplate("Templates/Pipe"));
        Assert.Equal(1, template.GetComponent<ContentProbe>()!.LoadedCalls);

        var copy = folder.Runtime.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var probe = copy.GetComponent<ContentProbe>()!;
        // The template's target is its own Muzzle. If instantiation copied the reference
        // unchanged, the copy would point back into the template instead of at its own child.
        Assert.Same(copy.Transform.GetChild(0).GameObject, probe.target);
        // Root position (5, 0, 0) plus the child's local (0, 1, 0) gives (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), probe.target!.Transform.Position);
        Assert.Equal(3f, probe.SpeedAtAwake);
        Assert.Same(template.GetComponent<ContentProbe>(), folder.Db.LoadTemplate<ContentProbe>("Templates/Pipe"));
    }

    [Fact]
    public void Template_instances_in_a_scene_take_overrides_by_type_child_path_and_id()
    {
        using var folder = new ContentFolder(
            ("Templates/Basket", $$"""
            { "root": { "name": "Basket",
                "components": [ { "type": "{{ProbeType}}", "fields": { "speed": 2, "label": "basket", "limits": { "capacity": 30, "delay": 2 } } } ],
                "children": [ { "name": "Lid", "components": [ { "type": "ContentMarker", "id": "lidMarker", "fields": { "value": 1 } } ] } ] } }
            """),
            ("Templates/BigBasket", """
            { "root": { "template": "Templates/Basket", "name": "BigBasket", "scale": 3, "overrides": { "ContentProbe": { "speed": 9 } } } }
            """),
            ("Scenes/S", """
            { "objects": [
                { "id": "target", "name": "Target" },
                { "template": "Templates/Basket", "id": "b1", "name": "Basket 1", "position": [4, 0, 0],
                  "overrides": {
                    "ContentProbe": { "speed": 5, "target": "#target", "limits": { "capacity": 10 } },
                    "Lid/ContentMarker": { "value": 7 },
                  },
                  "children": [ { "name": "Extra" } ] },
                { "template": "Templates/Basket", "overrides": { "#lidMarker": { "value": 8 } },
                  "objectOverrides": { "Lid": { "name": "Cap", "active": false, "position": [0, 2, 0] } } },
                { "template": "Templates/BigBasket" },
                { "name": "User", "components": [ { "type": "ContentProbe", "fields": { "target": "#b1/Lid", "other": "#b1" } } ] },
            ] }
            """));

        // Roots keep file order: 0 is Target, 1 is b1, 2 the unnamed Basket, 3 BigBasket and 4
        // User. Adding an object in the middle shifts the indexes used below.
        var scene = folder.LoadScene("Scenes/S");
        var roots = scene.RootObjects;
        var b1 = roots[1];
        var p1 = b1.GetComponent<ContentProbe>()!;
        Assert.Equal(("Basket 1", new Vector3(4, 0, 0)), (b1.Name, b1.Transform.LocalPosition));
        // Overrides merge instead of replacing: speed 5 and capacity 10 come from the scene, while
        // the label and the delay of 2 inside the same "limits" object remain from the template.
        Assert.Equal((5f, "basket", 10, 2f), (p1.speed, p1.label, p1.limits.capacity, p1.limits.delay));
        Assert.Same(roots[0], p1.target);
        Assert.Equal(7, b1.Transform.GetChild(0).GameObject.GetComponent<ContentMarker>()!.value);
        // Children declared on an instance are appended after those of the template, so Lid stays
        // at index 0 and Extra takes index 1.
        Assert.Equal("Extra", b1.Transform.GetChild(1).GameObject.Name);
        Assert.Equal(2, p1.LoadedCalls); // the template's own call, copied, then this scene's

        var cap = roots[2].Transform.GetChild(0).GameObject;
        // "overrides" sets component fields, here found by component id, while "objectOverrides"
        // sets the object's own name, active state and transform by child path. The path uses the
        // template's name, Lid, even though the object ends up as Cap.
        Assert.Equal((8, "Cap", false, new Vector3(0, 2, 0)), (cap.GetComponent<ContentMarker>()!.value, cap.Name, cap.ActiveSelf, cap.Transform.LocalPosition));
        Assert.Equal(("Basket", 2f), (roots[2].Name, roots[2].GetComponent<ContentProbe>()!.speed));
        // A template may be based on another: BigBasket's speed 9 replaces Basket's 2 and its
        // scale of 3 applies to all axes, while the scene adds nothing.
        Assert.Equal(("BigBasket", 9f, new Vector3(3)), (roots[3].Name, roots[3].GetComponent<ContentProbe>()!.speed, roots[3].Transform.LocalScale));

        var user = roots[4].GetComponent<ContentProbe>()!;
        // "#b1/Lid" starts at the scene id and then walks child names, so it reaches an object
        // that only the template declares.
        Assert.Same(b1.Transform.GetChild(0).GameObject, user.target);
        Assert.Same(p1, user.other);

        // The template itself is untouched by the overrides.
        var template = folder.Db.LoadTemplate("Templates/Basket");
        // Capacity is the telling value: if instances shared the template's nested "limits"
        // object, the override of 10 would show up here in place of 30.
        Assert.Equal((2f, 30), (template.GetComponent<ContentProbe>()!.speed, template.GetComponent<ContentProbe>()!.limits.capacity));
        Assert.Equal(1, template.Transform.GetChild(0).GameObject.GetComponent<ContentMarker>()!.value);
    }

    [Fact]
    public void Assets_are_shared_cached_and_may_refer_to_each_other()
    {
        // Red and Blue refer to each other, so loading can end only if a reference to an asset
        // still being loaded receives that same unfinished instance.
        using var folder = new ContentFolder(
            ("Colors/Red", """{ "type": "ColorAsset", "fields": { "color": [1, 0, 0, 1], "partner": "@asset:Colors/Blue" } }"""),
            ("Colors/Blue", """{ "type": "ColorAsset", "fields": { "color": [0, 0, 1, 1], "partner": "@asset:Colors/Red" } }"""),
            ("Colors/Inline", """{ "type": "ColorAsset", "fields": { "partner": { "color": "#00FF00" } } }"""));

        var red = folder.Db.Load<ColorAsset>("Colors/Red");
        // The .json extension is optional and must lead to the same cache entry.
        Assert.Same(red, folder.Db.Load<ColorAsset>("Colors/Red.json"));
        Assert.Same(red, red.partner!.partner);
        // One callback each, even though the cycle reaches Red twice.
        Assert.Equal((1, 1), (red.loadedCalls, red.partner.loadedCalls));

        var inline = folder.Db.Load<ColorAsset>("Colors/Inline").partner!;
        // An asset written inline has no path to take a name from, so it gets its type name; its
        // loaded callback still runs once.
        Assert.Equal((new TestColor(0, 1, 0, 1), "ColorAsset", 1), (inline.color, inline.Name, inline.loadedCalls));

        Assert.True(folder.Db.TryLoad<ColorAsset>("Colors/Blue", out var blue));
        Assert.Same(red.partner, blue);
        Assert.False(folder.Db.TryLoad<ColorAsset>("Colors/Green", out _));
        // Red is already cached as a ColorAsset, so the type check has to apply to cached
        // instances too.
        var wrongType = Assert.Throws<ContentException>(() => folder.Db.Load<CheckedAsset>("Colors/Red"));
        Assert.Contains("not a Engine.Tests.Content.CheckedAsset", wrongType.Message);
    }

    [Fact]
    public void Registered_and_custom_loaded_assets_resolve_like_files()
    {
        using var folder = new ContentFolder(
            ("Textures/dot.txt", "ignored"),
            ("Colors/Ref", """{ "type": "ColorAsset", "fields": { "partner": "@asset:Builtin/White" } }"""));
        var white = new ColorAsset { color = new TestColor(1, 1, 1, 1) };
        folder.Db.Register("Builtin/White", white);
        // The loader returns only the object; its name and path are filled in by the database. The
        // count is the file's length, and "ignored" is 7 bytes.
        folder.Db.RegisterLoader(".txt", (db, file) => new CheckedAsset { count = (int)new FileInfo(file.FullPath).Length });

        Assert.Same(white, folder.Db.Load<ColorAsset>("Colors/Ref").partner);
        Assert.Equal(("White", "Builtin/White"), (white.Name, white.ContentPath));
        var text = folder.Db.Load<CheckedAsset>("Textures/dot.txt");
        // With a custom loader the extension stays part of the path and is dropped only from the
        // name.
        Assert.Equal((7, "dot", "Textures/dot.txt"), (text.count, text.Name, text.ContentPath));
        Assert.Contains("Textures/dot.txt", folder.Db.EnumerateFiles());
    }

    [Fact]
    public void Short_type_names_resolve_only_when_unambiguous()
    {
        var registry = new ContentTypeRegistry();
        Assert.Equal(typeof(ContentProbe), registry.Resolve("ContentProbe", typeof(Component), out _));
        Assert.Equal(typeof(ContentProbe), registry.Resolve("Engine.Tests.Content.ContentProbe", typeof(Component), out _));
        Assert.Equal(typeof(ContentMarker), registry.Resolve("ContentMarker", typeof(Component), out _));
        // Several components share this short name, so the result is null and the error lists full
        // names, which the author of the content can use instead.
        Assert.Null(registry.Resolve("Duplicate", typeof(Component), out var error));
        Assert.Contains("ambiguous", error);
        Assert.Contains("Engine.Tests.Content.Other.Duplicate", error);
        // Limits is a real type, but the required base is Component, so the lookup fails with a
        // reason about its kind.
        Assert.Null(registry.Resolve("Limits", typeof(Component), out error));
        Assert.Contains("is not a component", error);
    }
}

/// <summary>
/// Runs content through the engine's own entry points, where project settings, the build list and
/// scene loads must agree with one another.
/// </summary>
public class ContentSceneIntegrationTests
{
    [Fact]
    public void Build_list_and_project_settings_drive_scene_loads_by_index_and_name()
    {
        using var folder = new ContentFolder(
            ("ProjectSettings", """{ "type": "Engine.Content.ProjectSettings", "fields": { "layers": { "9": "Ball" }, "tags": ["Basket"] } }"""),
            ("build", """{ "scenes": [ "Scenes/Splash", "Scenes/1", { "name": "Main", "path": "Scenes/Main" } ] }"""),
            ("Scenes/Splash", """{ "objects": [ { "name": "Logo" } ] }"""),
            ("Scenes/1", """{ "objects": [ { "name": "B", "tag": "Basket", "layer": "Ball", "components": [ { "type": "ContentProbe", "fields": { "speed": 4 } } ] } ] }"""),
            ("Scenes/Main", """{ "objects": [] }"""));
        var rt = folder.Runtime;
        // This one call loads the project settings and the build list; the asserts on layers and
        // scenes below rely on both.
        var content = rt.UseContent(folder.Root);

        Assert.Same(content, rt.Content);
        Assert.Equal(9, rt.Layers.NameToLayer("Ball"));
        // A bare path is named after its last segment, while an entry with "name" and "path"
        // states its own name. List order gives the build index.
        Assert.Equal(new[] { "Splash", "1", "Main" }, rt.Scenes.BuildList.Select(e => e.Name));
        Assert.Equal("Scenes/1", rt.Scenes.GetScenePathByBuildIndex(1));

        rt.Scenes.LoadScene(1);
        // LoadScene only queues the request, so nothing below holds until a frame has run.
        folder.Host.Frame();
        Assert.Equal(("1", 1), (rt.Scenes.ActiveSceneName, rt.Scenes.ActiveSceneBuildIndex));
        var probe = rt.FindObjectOfType<ContentProbe>()!;
        // Tag "Basket" and layer "Ball" exist only through the project settings, which therefore
        // had to be applied before the scene was built.
        Assert.Equal((4f, "Basket", 9), (probe.SpeedAtAwake, probe.GameObject.Tag, probe.GameObject.Layer));

        rt.Scenes.LoadScene("Splash");
        folder.Host.Frame();
        Assert.NotNull(rt.Scenes.ActiveScene!.FindRoot("Logo"));
        // The new scene replaces the old one, so the probe from scene "1" must be gone.
        Assert.Null(rt.FindObjectOfType<ContentProbe>());
    }

    [Fact]
    public void Building_into_a_running_scene_sets_fields_before_the_first_hook()
    {
        using var folder = new ContentFolder(("Scenes/Extra", """{ "objects": [ { "name": "A", "components": [ { "type": "ContentProbe", "fields": { "speed": 6 } } ] } ] }"""));
        var running = folder.Runtime.Scenes.CreateScene("Live");

        // No frame runs after this call, so SpeedAtAwake proves that the hook runs inside
        // BuildScene, after the fields are set.
        var roots = folder.Db.BuildScene("Scenes/Extra", running);

        var probe = Assert.Single(roots).GetComponent<ContentProbe>()!;
        Assert.Same(running, probe.GameObject.Scene);
        Assert.Equal(6f, probe.SpeedAtAwake);
    }

    [Fact]
    public void Tags_outside_the_project_list_are_rejected()
    {
        using var folder = new ContentFolder(
            ("ProjectSettings", """{ "type": "ProjectSettings", "fields": { "tags": ["Basket"] } }"""),
            ("Scenes/S", """{ "objects": [ { "name": "A", "tag": "Player" }, { "name": "B", "tag": "Baskets" } ] }"""));
        // The project's tags have to be loaded before the check, since "unknown tag" is judged
        // against them.
        folder.Db.LoadProjectSettings();
        var e = Assert.Throws<ContentException>(() => folder.Db.Check("Scenes/S"));
        // The error names B, not A: "Player" passes without being in the project list, so that
        // list adds to the built-in tags and does not replace them.
        Assert.Equal(("B", "tag"), (e.ObjectPath, e.Field));
        Assert.Contains("unknown tag 'Baskets' (did you mean 'Basket'?)", e.Message);
    }

    /// <summary>
    /// Each row breaks one rule of the layer table: the number must be in range, a name may be used
    /// once, and a name may not be empty.
    /// </summary>
    [Theory]
    [InlineData("""{ "40": "Far" }""", "layer 40 is out of range")]
    [InlineData("""{ "8": "Ball", "9": "Ball" }""", "the layer name 'Ball' is used twice")]
    [InlineData("""{ "8": "" }""", "layer 8 has an empty name")]
    public void Project_settings_reject_bad_layers(string layers, string reason)
    {
        using var folder = new ContentFolder(("ProjectSettings", $$"""{ "type": "ProjectSettings", "fields": { "layers": {{layers}} } }"""));
        var e = Assert.Throws<ContentException>(() => folder.Db.LoadProjectSettings());
        // Errors give the file with its extension and the full type name, even though the load and
        // the JSON use shorter forms.
        Assert.Equal(("ProjectSettings.json", "Engine.Content.ProjectSettings"), (e.File, e.Component));
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void Content_root_is_found_from_a_folder_below_it()
    {
        // The GUID keeps parallel or aborted runs from sharing a directory, which matters because
        // the finally block deletes the whole tree.
        var top = Path.Combine(Path.GetTempPath(), "content-root-" + Guid.NewGuid().ToString("N"));
        var deep = Path.Combine(top, "bin", "Debug", "net10.0");
        Directory.CreateDirectory(deep);
        Directory.CreateDirectory(Path.Combine(top, ContentPaths.FolderName));
        try
        {
            // The search starts in net10.0 and has to climb past Debug and bin to reach the
            // content folder beside bin.
            Assert.Equal(Path.Combine(top, ContentPaths.FolderName), ContentPaths.FindRoot(deep));
        }
        finally
        {
            Directory.Delete(top, recursive: true);
        }
    }
}

/// <summary>
/// Covers a load that fails halfway: the error must surface, and the runtime must carry on with the
/// scene it had.
/// </summary>
public class BrokenSceneLoadTests
{
    [Fact]
    public void A_scene_that_fails_to_build_throws_once_and_leaves_the_loaded_scenes_alone()
    {
        using var folder = new ContentFolder(
            ("build", """{ "scenes": [ "Scenes/Good", "Scenes/Bad" ] }"""),
            ("Scenes/Good", """{ "objects": [ { "name": "Kept", "components": [ { "type": "ContentProbe" } ] } ] }"""),
            ("Scenes/Bad", """{ "objects": [ { "name": "Half", "components": [ { "type": "ContentProbe" } ] }, { "name": "Broken", "layer": "Nowhere" } ] }"""));
        var rt = folder.Runtime;
        rt.UseContent(folder.Root);
        rt.Scenes.LoadScene("Good");
        folder.Host.Frame();

        rt.Scenes.LoadScene("Bad");
        // The queued load is built during the frame, so the exception comes out of Frame and not
        // out of LoadScene.
        var e = Assert.Throws<ContentException>(() => folder.Host.Frame());
        Assert.Equal(("Scenes/Bad.json", "Broken"), (e.File, e.ObjectPath));

        // A second frame must pass quietly; if the failed load stayed queued, it would throw on
        // every frame.
        folder.Host.Frame();
        Assert.False(rt.Scenes.HasPendingOperations);
        Assert.Equal("Good", rt.Scenes.ActiveSceneName);
        // Inactive objects are included so that a leftover probe from Half cannot hide; only Kept
        // may be found.
        Assert.Equal("Kept", Assert.Single(rt.FindObjectsOfType<ContentProbe>(includeInactive: true)).Name);
    }
}
