using Engine.Content;

namespace Engine.UI;

/// <summary>
/// What an image shows: a texture file (loaded when first drawn) or one of the icons drawn in code.
/// Shared between images like any asset.
/// </summary>
public sealed class UISprite : Asset
{
    private UISprite(string? texturePath, IconKind icon)
    {
        TexturePath = texturePath;
        Icon = icon;
        Name = texturePath is null ? icon.ToString() : Path.GetFileNameWithoutExtension(texturePath);
    }

    /// <summary>Image file (PNG) path, or null for an icon sprite.</summary>
    public string? TexturePath { get; }

    public IconKind Icon { get; }

    public bool IsIcon => TexturePath is null;

    public static UISprite FromIcon(IconKind icon) => new(null, icon);

    public static UISprite FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new UISprite(path, IconKind.None);
    }
}
