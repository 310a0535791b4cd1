using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>What a subtree's ancestors do to its look: an extra transform in world space, a tint and an alpha.</summary>
public struct UIVisual
{
    public Matrix3x2 Transform;
    public Color Tint;
    public float Alpha;

    public static UIVisual Identity => new() { Transform = Matrix3x2.Identity, Tint = Color.White, Alpha = 1f };

    /// <summary>Scales the subtree by <paramref name="scale"/> about the world point <paramref name="center"/>.</summary>
    public void ScaleAbout(Vector2 center, float scale)
    {
        if (scale == 1f)
            return;
        Transform = Matrix3x2.CreateScale(scale, center) * Transform;
    }

    public void Offset(Vector2 worldOffset)
    {
        if (worldOffset == Vector2.Zero)
            return;
        Transform = Matrix3x2.CreateTranslation(worldOffset) * Transform;
    }
}

/// <summary>A component that changes how its subtree looks (views animating, buttons pressed, group alpha) without moving its transform.</summary>
public interface IUIEffect
{
    void Apply(ref UIVisual visual, RectTransform rect);
}
