namespace Engine.Content;

/// <summary>A located content file: its content path (no ".json"), the name errors show, and where it is on disk.</summary>
public sealed record ContentFile(string Path, string DisplayName, string FullPath)
{
    public string Extension => System.IO.Path.GetExtension(FullPath);

    /// <summary>The file name without folder or extension: the default name of assets and build-list scenes.</summary>
    public string Name => System.IO.Path.GetFileNameWithoutExtension(FullPath);
}

/// <summary>The kinds of JSON content file, told apart by their one top-level key.</summary>
public enum ContentFileKind
{
    /// <summary><c>{ "objects": [ ... ] }</c></summary>
    Scene,

    /// <summary><c>{ "root": { ... } }</c>: one object tree, instantiated at run time.</summary>
    Template,

    /// <summary><c>{ "type": "...", "fields": { ... } }</c>: one asset.</summary>
    Asset,

    /// <summary><c>{ "scenes": [ ... ] }</c>: the build list.</summary>
    BuildList,
}
