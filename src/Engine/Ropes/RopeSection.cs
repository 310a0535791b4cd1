using System.Numerics;
using Engine.Content;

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
