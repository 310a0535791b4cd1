using Engine.Core;

namespace Engine.Content;

/// <summary>
/// Authored data loaded from content (configuration, materials, colour properties, installer assets).
/// Shared by every object that references it; instantiation never copies an asset.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>Display name; the file name without extension for loaded assets.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Content path it was loaded from ("Config/AnalyticsConfig"), empty for assets made at run time.</summary>
    public string ContentPath { get; set; } = string.Empty;

    /// <summary>Releases what the asset holds outside managed memory (GPU buffers). Called once by <see cref="Runtime.DestroyImmediate"/>.</summary>
    protected internal virtual void OnDestroyed() { }

    public override string ToString() => string.IsNullOrEmpty(Name) ? GetType().Name : Name;
}
