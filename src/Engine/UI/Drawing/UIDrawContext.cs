using System.Numerics;
using EColor = Engine.Core.Color;
using RColor = Raylib_cs.Color;

namespace Engine.UI.Drawing;

/// <summary>
/// What a graphic draws with: its rectangle's size and a set of shapes in its drawing space (origin at the
/// rectangle's top-left, y down, canvas units). Colours passed in are final; <see cref="Apply"/> adds the tint and
/// alpha the element inherits from groups, views and buttons above it.
/// </summary>
public sealed class UIDrawContext
{
    private readonly Stack<Matrix3x2> _saved = new();
    private Matrix3x2 _matrix;

    internal UIDrawContext(UIResources resources) => Resources = resources;

    internal UIResources Resources { get; }

    // Reused by the text painter so drawing text allocates nothing per frame.
    internal List<Glyph> GlyphScratch { get; } = new();

    internal List<(int Start, int Length, float Width)> LineScratch { get; } = new();

    internal ShapeRenderer Shapes => Resources.Shapes;

    internal Matrix3x2 Matrix => _matrix;

    public Vector2 Size { get; private set; }

    /// <summary>Screen pixels per local unit (canvas scale, element scale and animation together).</summary>
    public float PixelsPerUnit { get; private set; }

    public EColor Tint { get; private set; }

    public float Alpha { get; private set; }

    /// <summary>A colour as this element shows it: tinted and faded by what is above it.</summary>
    public EColor Apply(EColor color) => new(color.R * Tint.R, color.G * Tint.G, color.B * Tint.B, color.A * Tint.A * Alpha);

    public void FillRect(Rect rect, float radius, EColor color, float gradient = 0f)
    {
        var style = new ShapeStyle { Radius = radius, Gradient = gradient, FillAmount = 1f };
        Shape(rect, color, style);
    }

    public void OutlineRect(Rect rect, float radius, float width, EColor color)
    {
        var style = new ShapeStyle { Radius = radius, Border = width, FillAmount = 1f };
        Shape(rect, color, style);
    }

    /// <summary>A blurred copy of the rectangle: a soft shadow or glow.</summary>
    public void SoftRect(Rect rect, float radius, float softness, EColor color)
    {
        var style = new ShapeStyle { Radius = radius, Softness = MathF.Max(0f, softness), FillAmount = 1f };
        Shape(rect, color, style);
    }

    public void Circle(Vector2 center, float radius, EColor color) =>
        FillRect(new Rect(center.X - radius, center.Y - radius, radius * 2f, radius * 2f), radius, color);

    public void Ring(Vector2 center, float radius, float thickness, EColor color) =>
        OutlineRect(new Rect(center.X - radius, center.Y - radius, radius * 2f, radius * 2f), radius, thickness, color);

    /// <summary>Part of a ring: from <paramref name="startDegrees"/> (clockwise from the top) over <paramref name="sweepDegrees"/>.</summary>
    public void Arc(Vector2 center, float radius, float thickness, float startDegrees, float sweepDegrees, EColor color)
    {
        var style = new ShapeStyle
        {
            Radius = radius,
            Border = thickness,
            Fill = FillMethod.Radial360,
            FillAmount = Math.Clamp(sweepDegrees / 360f, 0f, 1f),
            FillStart = startDegrees * (MathF.PI / 180f),
        };
        Shape(new Rect(center.X - radius, center.Y - radius, radius * 2f, radius * 2f), color, style);
    }

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public void Capsule(Vector2 a, Vector2 b, float thickness, EColor color)
    {
        var d = b - a;
        float length = d.Length();
        float angle = MathF.Atan2(d.Y, d.X);
        var mid = (a + b) * 0.5f;
        Push(Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(mid));
        FillRect(new Rect(-length * 0.5f - thickness * 0.5f, -thickness * 0.5f, length + thickness, thickness), thickness * 0.5f, color);
        Pop();
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, EColor color) => Shapes.Triangle(_matrix, a, b, c, ToRaylib(color));

    /// <summary>Draws with an extra transform (local units to the current drawing space) until <see cref="Pop"/>.</summary>
    public void Push(Matrix3x2 local)
    {
        _saved.Push(_matrix);
        _matrix = local * _matrix;
    }

    public void Pop() => _matrix = _saved.Count > 0 ? _saved.Pop() : _matrix;

    internal void Shape(Rect rect, EColor color, in ShapeStyle style) =>
        Shapes.RoundedRect(_matrix, rect.Center, rect.Size * 0.5f, ToRaylib(color), style, PixelsPerUnit);

    internal void Begin(Matrix3x2 toScreen, Vector2 size, EColor tint, float alpha)
    {
        _saved.Clear();
        _matrix = toScreen;
        Size = size;
        Tint = tint;
        Alpha = alpha;
        PixelsPerUnit = MathF.Sqrt(MathF.Abs(toScreen.GetDeterminant()));
    }

    internal static RColor ToRaylib(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
