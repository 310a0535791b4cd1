/*
 * Turns the text of a reference into the object it names. ReadObjectReference picks a resolver by
 * prefix: an id goes through _ids and then down the child names, while template and asset paths
 * are located and loaded through Db. The result is handed to Adapt, which fits it to the field's
 * type or fails. An id resolves only once it is in _ids, so the objects of a file have to be
 * registered before fields that point at them are read.
 */
using System.Text.Json;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// References in field values: "#id" or "#id/Child/Grandchild" to an object or component of this file,
/// "@template:path" to a template root, "@asset:path" to a shared asset.
/// </summary>
internal sealed partial class ContentReader
{
    public const string TemplatePrefix = "@template:";
    public const string AssetPrefix = "@asset:";

    private static bool IsObjectReference(Type type) => typeof(EngineObject).IsAssignableFrom(type) || type == typeof(Transform);

    private object ReadObjectReference(JsonElement el, Type type)
    {
        // An asset field may hold its asset inline as a JSON object; passing null as the existing
        // value makes ReadPlainObject create a new instance.
        if (el.ValueKind == JsonValueKind.Object && typeof(Asset).IsAssignableFrom(type))
            return ReadPlainObject(el, type, null);
        if (el.ValueKind != JsonValueKind.String)
            throw Expected($"a reference to a {TypeName(type)} (\"#id\", \"{TemplatePrefix}path\" or \"{AssetPrefix}path\")", el);
        var text = el.GetString()!;
        object found;
        if (text.StartsWith('#'))
            found = ResolveId(text);
        else if (text.StartsWith(TemplatePrefix, StringComparison.Ordinal))
            found = ResolveTemplate(text[TemplatePrefix.Length..], forInstance: false).Root;
        else if (text.StartsWith(AssetPrefix, StringComparison.Ordinal))
            found = ResolveAsset(text[AssetPrefix.Length..]);
        else
            throw Fail($"expected a reference to a {TypeName(type)} (\"#id\", \"{TemplatePrefix}path\" or \"{AssetPrefix}path\"), found \"{Shorten(text)}\"");
        return Adapt(found, type, text);
    }

    /// <summary>Narrows what a reference names to the field's type: an object gives its transform or its component of that type.</summary>
    private object Adapt(object found, Type type, string text)
    {
        // A value that already fits passes unchanged, so the cases below only see a found object
        // of another kind.
        if (type.IsInstanceOfType(found))
            return found;
        switch (found)
        {
            case GameObject go when type == typeof(Transform):
                return go.Transform;
            case GameObject go when typeof(Component).IsAssignableFrom(type) || type.IsInterface:
                return go.GetComponent(type) ?? throw Fail($"'{text}' ('{go.Name}') has no {TypeName(type)}");
            case Component c when type == typeof(GameObject):
                return c.GameObject;
            case Component c when type == typeof(Transform):
                return c.Transform;
            // An id that names one component also ends here when the field wants an unrelated
            // component type; its siblings are not searched.
            default:
                throw Fail($"'{text}' is a {TypeName(found.GetType())}, but the field holds a {TypeName(type)}");
        }
    }

    private EngineObject ResolveId(string text)
    {
        if (!HasObjects)
            throw Fail($"'{text}' refers to an object, but an asset file has no objects; refer to templates with \"{TemplatePrefix}path\"");
        // For "#door/Hinge/Bolt" the id is "door"; Hinge and Bolt are then matched as child names,
        // one level per part.
        var parts = text[1..].Split('/');
        if (!_ids.TryGetValue(parts[0], out var target))
        {
            var hint = Suggest(parts[0], _ids.Keys);
            throw Fail($"dangling reference '{text}': nothing in this file has the id '{parts[0]}'{(hint is null ? string.Empty : $" (did you mean '#{hint}'?)")}");
        }

        if (parts.Length == 1)
            return target;
        // An id can name a component too. A path then starts from the object that owns it, and the
        // result is a GameObject either way.
        var obj = target as GameObject ?? ((Component)target).GameObject;
        for (int i = 1; i < parts.Length; i++)
        {
            obj = FindChild(obj, parts[i])
                ?? throw Fail($"dangling reference '{text}': '{obj.Name}' has no child '{parts[i]}'");
        }

        return obj;
    }

    /// <summary>
    /// Looks at direct children only, by exact name; when two share a name, the first in
    /// Transform.Children wins.
    /// </summary>
    internal static GameObject? FindChild(GameObject obj, string name)
    {
        foreach (var child in obj.Transform.Children)
        {
            if (child.GameObject.Name == name)
                return child.GameObject;
        }

        return null;
    }

    public LoadedTemplate ResolveTemplate(string path, bool forInstance)
    {
        var file = Db.TryLocate(path, out var error) ?? throw Fail($"bad template path: {error}");
        if (!System.IO.File.Exists(file.FullPath))
            throw Fail(Db.MissingFileReason(file, "template"));
        // A ContentException from the other file passes through Referred before it leaves; other
        // exception types are not caught.
        try
        {
            return Db.LoadTemplate(file, forInstance);
        }
        catch (ContentException e)
        {
            throw Referred(e);
        }
    }

    private Asset ResolveAsset(string path)
    {
        var file = Db.TryLocate(path, out var error) ?? throw Fail($"bad asset path: {error}");
        if (!Db.Exists(path))
            throw Fail(Db.MissingFileReason(file, "asset"));
        try
        {
            return Db.LoadAsset(file);
        }
        catch (ContentException e)
        {
            throw Referred(e);
        }
    }
}
