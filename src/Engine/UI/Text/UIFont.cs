using Engine.Content;

namespace Engine.UI;

/// <summary>
/// A TrueType font for UI text: a regular face and optionally a bold one. Glyph atlases are built per size when
/// first drawn; without a path the system's sans-serif face is used, and without any font file raylib's built-in one.
/// </summary>
public sealed class UIFont : Asset
{
    private UIFont(string? regularPath, string? boldPath, string name)
    {
        RegularPath = regularPath;
        BoldPath = boldPath;
        Name = name;
    }

    /// <summary>The system's sans-serif faces, found when first drawn.</summary>
    public static UIFont SystemDefault { get; } = new(null, null, "System");

    public string? RegularPath { get; }

    public string? BoldPath { get; }

    public bool IsSystemDefault => RegularPath is null && BoldPath is null;

    public static UIFont FromFile(string regularPath, string? boldPath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(regularPath);
        return new UIFont(regularPath, boldPath, Path.GetFileNameWithoutExtension(regularPath));
    }
}
