using System.Numerics;
using Engine.Content;
using Engine.Rendering;

namespace Engine.Ropes;

/// <summary>The cross-section a rope's tube is extruded with: points of a closed outline around the rope's axis, radius 1.</summary>
public sealed class RopeSection : Asset
{
    /// <summary>The built-in round section's name.</summary>
    public const string DefaultName = "DefaultRopeSection";

    public Vector2[] vertices = Circle(12);

    public RopeSection() => Name = DefaultName;

    /// <summary>The round section every rope uses unless given another.</summary>
    public static RopeSection Default { get; } = new();

    /// <summary>A built-in section by name; null for an unknown name.</summary>
    public static RopeSection? Find(string name) => name == DefaultName ? Default : null;

    /// <summary>
    /// Three strands twisted round each other, light in the middle of a strand and dark in the groove between two:
    /// on a rope's tube (u round, v along) the bands run as a helix. Shared and never changed.
    /// </summary>
    public static Texture TwistTexture { get; } = CreateTwist(64);

    private static Texture CreateTwist(int size)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float s = (x + y) / (float)size * 3f;
                float strand = MathF.Sin(MathF.PI * (s - MathF.Floor(s)));
                byte value = (byte)(255f * (0.62f + 0.38f * MathF.Sqrt(strand)));
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = value;
                rgba[i + 3] = 255;
            }
        }

        return Texture.FromPixels(size, size, rgba);
    }

    public static Vector2[] Circle(int segments)
    {
        segments = Math.Max(3, segments);
        var points = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }

        return points;
    }
}
