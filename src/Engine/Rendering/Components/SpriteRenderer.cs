using System.Numerics;

namespace Engine.Rendering;

/// <summary>A textured quad in the object's XY plane (facing -Z), tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The image; null draws a plain rectangle of <see cref="color"/>.</summary>
    public Texture? sprite;

    public Color color = Color.White;

    /// <summary>World size of the quad before the transform's scale.</summary>
    public Vector2 size = Vector2.One;

    public bool flipX;
    public bool flipY;

    public override Bounds Bounds => new Bounds(Vector3.Zero, new Vector3(size, 0f)).Transformed(Transform.LocalToWorldMatrix);
}
