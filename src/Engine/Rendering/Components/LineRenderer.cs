using System.Numerics;

namespace Engine.Rendering;

/// <summary>A flat band through its points, turned to face the camera. Width and colour blend from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] positions = [Vector3.Zero, Vector3.UnitZ];
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;

    /// <summary>Points are world positions when true, else local to the transform.</summary>
    public bool useWorldSpace = true;

    public int PositionCount
    {
        get => positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Array.Resize(ref positions, value);
        }
    }

    public float Width
    {
        set => startWidth = endWidth = value;
    }

    public Color Color
    {
        set => startColor = endColor = value;
    }

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        if (points.Length != positions.Length)
            positions = new Vector3[points.Length];
        points.CopyTo(positions);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index) => useWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    public override Bounds Bounds
    {
        get
        {
            if (positions.Length == 0)
                return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(WorldPosition(0), Vector3.Zero);
            for (int i = 1; i < positions.Length; i++)
                b = b.Encapsulate(WorldPosition(i));
            return b;
        }
    }
}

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
