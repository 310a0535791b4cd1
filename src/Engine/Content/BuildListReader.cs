/*
 * Turns the "scenes" array into an ordered list of scene entries, where position in the array is
 * the build index. Each element goes through the same steps: take its path and optional name,
 * locate the file, settle the name, check it, append. The first bad entry throws, so no partial
 * list is returned.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Reads "build": <c>{ "scenes": [ "Scenes/Splash", { "name": "Main", "path": "Scenes/Main" } ] }</c>.
/// A bare path names the scene after its file. A scene named by a number sits at that build index.
/// </summary>
internal static class BuildListReader
{
    private static readonly string[] EntryKeys = { "name", "path" };

    public static IReadOnlyList<SceneEntry> Read(ContentReader r, JsonElement scenes)
    {
        if (scenes.ValueKind != JsonValueKind.Array)
            throw r.Fail($"\"scenes\" must be an array, found {ContentReader.Describe(scenes)}");
        var list = new List<SceneEntry>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var el in scenes.EnumerateArray())
        {
            // Set before the entry's checks, so a failure below is raised with this entry as the
            // current location.
            r.SetLocation($"scenes[{index}]", null);
            string path;
            string? name;
            if (el.ValueKind == JsonValueKind.String)
            {
                path = el.GetString()!;
                name = null;
            }
            else if (el.ValueKind == JsonValueKind.Object)
            {
                r.CheckKeys(el, EntryKeys, "a build entry");
                path = r.RequireString(el, "path");
                name = r.OptionalString(el, "name");
            }
            else
            {
                throw r.Fail($"a build entry is a scene path or {{ \"name\", \"path\" }}, found {ContentReader.Describe(el)}");
            }

            var file = r.Db.TryLocate(path, out var error) ?? throw r.Fail($"bad scene path: {error}");
            // TryLocate vets and maps the path but also succeeds for a file that does not exist.
            if (!File.Exists(file.FullPath))
                throw r.Fail(r.Db.MissingFileReason(file, "scene"));
            // Defaulted before the duplicate check, so "A/Main" and "B/Main" without names
            // collide.
            name ??= file.Name;
            if (!names.Add(name))
                throw r.Fail($"the scene name '{name}' is listed twice");
            // NumberStyles.None takes digits only, so "-1" is an ordinary name. "2" passes as the
            // third entry (index 2) but throws as the second.
            if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level != index)
                throw r.Fail($"level scene '{name}' is at build index {index}; a level scene sits at the index of its number");
            list.Add(new SceneEntry(name, file.Path));
            index++;
        }

        return list;
    }
}
