using System.Numerics;

namespace Engine.Rendering;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Text placed in the world at the object's position: it scales with distance like a 3D object but always faces
/// the screen and is drawn sharp over the 3D image.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string text = string.Empty;

    /// <summary>Height of one line in world units (before the transform's scale).</summary>
    public float characterSize = 0.5f;

    public Color color = Color.White;

    public TextAnchor anchor = TextAnchor.MiddleCenter;

    /// <summary>Outline in pixels around each glyph for legibility over busy backgrounds; 0 draws none.</summary>
    public float outlineWidth = 2f;

    public Color outlineColor = new(0f, 0f, 0f, 0.6f);

    public override Bounds Bounds => new(Transform.Position, Vector3.Zero);
}
