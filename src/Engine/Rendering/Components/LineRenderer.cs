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
