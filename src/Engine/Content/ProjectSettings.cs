using Engine.Core;

namespace Engine.Content;

/// <summary>
/// Project-wide names: the user layers (8 to 31, and any built-in slot renamed) and the tags objects may carry.
/// Loaded from "ProjectSettings" when the file exists, before any scene, so layer and tag names resolve.
/// </summary>
public sealed class ProjectSettings : Asset, IContentLoaded
{
    public const string ContentPathName = "ProjectSettings";

    /// <summary>Tags every project has.</summary>
    public static readonly IReadOnlyList<string> BuiltInTags = new[]
    {
        GameObject.UntaggedTag, "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController",
    };

    /// <summary>Layer number to name.</summary>
    public Dictionary<int, string> layers = new();

    /// <summary>Tags beyond the built-in ones. When empty, tags are not checked.</summary>
    public List<string> tags = new();

    public bool IsKnownTag(string tag) => tags.Count == 0 || tags.Contains(tag) || BuiltInTags.Contains(tag);

    public void Apply(LayerTable table)
    {
        foreach (var (layer, name) in layers)
            table.Define(layer, name);
    }

    void IContentLoaded.OnContentLoaded(ContentDatabase content)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (layer, name) in layers)
        {
            if (layer is < 0 or >= LayerTable.Count)
                throw new ContentException($"layer {layer} is out of range: layers are numbered 0 to {LayerTable.Count - 1}");
            if (string.IsNullOrWhiteSpace(name))
                throw new ContentException($"layer {layer} has an empty name");
            if (!names.Add(name))
                throw new ContentException($"the layer name '{name}' is used twice");
            int existing = content.Runtime.Layers.NameToLayer(name);
            if (existing >= 0 && existing != layer && !layers.ContainsKey(existing))
                throw new ContentException($"the layer name '{name}' already belongs to built-in layer {existing}");
        }

        foreach (var tag in tags)
        {
            if (string.IsNullOrWhiteSpace(tag))
                throw new ContentException("a tag is empty");
        }
    }
}
