/*
 * Turns an icon kind into layered calls on a drawing context. Draw is the way in: it builds a
 * matrix from unit-square coordinates to the target area, pushes it, hands a Painter to the method
 * for that kind, then pops the matrix. Those methods work from fixed coordinates and colours, and
 * Painter multiplies each colour by the tint before passing it on. Later shapes cover earlier
 * ones, so the order of calls within an icon decides how it looks. No state is kept between calls
 * beyond the constant palette.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI.Drawing;

/// <summary>
/// The game's icons, drawn from shapes in a unit square (0..1, y down) fitted into the target rectangle.
/// Light icons carry a dark outline so they read over any background.
/// </summary>
internal static class IconPainter
{
    /// <summary>
    /// Palette colours are still multiplied by the tint, so they show exactly as written only under
    /// a white tint; parts drawn in Color.White take on the tint itself.
    /// </summary>
    private static readonly Color Ink = Color.FromHex("#2B2F4A");
    private static readonly Color GoldDark = Color.FromHex("#B86E00");
    private static readonly Color Gold = Color.FromHex("#FFC21A");
    private static readonly Color GoldLight = Color.FromHex("#FFE27A");
    private static readonly Color GoldRim = Color.FromHex("#E69500");
    private static readonly Color SteelLight = Color.FromHex("#E3ECF1");
    private static readonly Color SteelDark = Color.FromHex("#8FA3B0");
    private static readonly Color Grip = Color.FromHex("#6D4C41");

    public static void Draw(UIDrawContext ctx, IconKind kind, Rect area, Color tint, float angleDegrees)
    {
        if (kind == IconKind.None || tint.A <= 0f)
            return;
        // The shorter side sets the scale, so an icon is never stretched. An area of 100 by 60
        // gives s = 60 and an origin 20 to the right of the area's left edge.
        float s = MathF.Min(area.Width, area.Height);
        if (s <= 0f)
            return;
        var origin = new Vector2(area.X + (area.Width - s) * 0.5f, area.Y + (area.Height - s) * 0.5f);
        var unit = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(origin);
        // Row-vector matrices apply left to right, so the rotation comes first, about the middle
        // of the unit square, and the icon turns in place before it is scaled and moved.
        if (angleDegrees != 0f)
            unit = Matrix3x2.CreateRotation(angleDegrees * (MathF.PI / 180f), new Vector2(0.5f, 0.5f)) * unit;
        // Must be matched by the Pop after the switch, so a case should not return from this
        // method. A kind without a case draws nothing and still leaves the stack balanced.
        ctx.Push(unit);
        var p = new Painter(ctx, tint);
        switch (kind)
        {
            case IconKind.Coin: Coin(p); break;
            case IconKind.Cursor: Cursor(p); break;
            case IconKind.TapHand: Hand(p, tap: true, drag: false); break;
            case IconKind.DragHand: Hand(p, tap: false, drag: true); break;
            case IconKind.PullHand: Hand(p, tap: false, drag: false); break;
            case IconKind.SwipeArrow: SwipeArrow(p); break;
            case IconKind.SettingsGear: Gear(p); break;
            case IconKind.HapticsOn: Phone(p, on: true); break;
            case IconKind.HapticsOff: Phone(p, on: false); break;
            case IconKind.SoundOn: Speaker(p, on: true); break;
            case IconKind.SoundOff: Speaker(p, on: false); break;
            case IconKind.Star: Star(p); break;
            case IconKind.Check: Check(p); break;
            case IconKind.Retry: Retry(p); break;
            case IconKind.Play: Play(p); break;
            case IconKind.Blade: Blade(p); break;
        }

        ctx.Pop();
    }

    private static void Coin(Painter p)
    {
        var c = new Vector2(0.5f, 0.5f);
        // The dark disc sits 0.03 lower than the rim and shows as a crescent below it; its lowest
        // point is 0.5 + 0.03 + 0.47 = 1.0, the edge of the unit square.
        p.Circle(c + new Vector2(0f, 0.03f), 0.47f, GoldDark);
        p.Circle(c, 0.47f, GoldRim);
        p.Circle(c, 0.40f, Gold);
        p.Ring(c, 0.30f, 0.05f, GoldRim);
        p.Circle(c, 0.25f, GoldLight.Shade(0.98f));
        StarShape(p, c, 0.17f, 0.075f, GoldRim);
        // Arc angles are degrees clockwise from the top, so 285 to 355 puts this highlight on the
        // upper left of the rim.
        p.Arc(c, 0.435f, 0.05f, 285f, 70f, Color.White.WithAlpha(0.75f));
    }

    private static void Cursor(Painter p)
    {
        var tip = new Vector2(0.26f, 0.08f);
        var left = new Vector2(0.26f, 0.80f);
        var right = new Vector2(0.74f, 0.60f);
        var tailA = new Vector2(0.47f, 0.62f);
        var tailB = new Vector2(0.60f, 0.90f);
        // All the ink goes down before any white, so the white tail and white body merge without a
        // dark line between them. The capsules along the edges push the ink 0.045 beyond the
        // triangle and round its corners.
        p.Capsule(tailA, tailB, 0.20f, Ink);
        p.Capsule(tip, left, 0.09f, Ink);
        p.Capsule(left, right, 0.09f, Ink);
        p.Capsule(right, tip, 0.09f, Ink);
        p.Triangle(tip, left, right, Ink);
        p.Capsule(tailA, tailB, 0.09f, Color.White);
        var inset = Shrink(tip, left, right, 0.045f);
        p.Triangle(inset.A, inset.B, inset.C, Color.White);
    }

    /// <summary>
    /// With both flags false only the hand itself is drawn, which is how PullHand uses it.
    /// </summary>
    private static void Hand(Painter p, bool tap, bool drag)
    {
        if (tap)
        {
            // Both arcs are centred on straight up: 300 + 120 and 305 + 110 wrap past 360 to end
            // at 60 and 55.
            var tipPoint = new Vector2(0.42f, 0.16f);
            p.Arc(tipPoint, 0.13f, 0.035f, 300f, 120f, Color.White.WithAlpha(0.9f));
            p.Arc(tipPoint, 0.21f, 0.035f, 305f, 110f, Color.White.WithAlpha(0.55f));
        }

        if (drag)
        {
            Chevron(p, new Vector2(0.10f, 0.20f), -1f, 0.09f);
            Chevron(p, new Vector2(0.90f, 0.20f), 1f, 0.09f);
        }

        // Two passes: the outline (every part fattened) and then the fill.
        for (int pass = 0; pass < 2; pass++)
        {
            // A capsule's thickness is its full width, so it grows by 2 * e where the corner
            // radius grows by e; each part then gains the same 0.045 margin. Finishing the ink
            // pass before the white one hides outlines where parts overlap.
            float e = pass == 0 ? 0.045f : 0f;
            var col = pass == 0 ? Ink : Color.White;
            p.Rounded(new Rect(0.30f - e, 0.50f - e, 0.44f + 2 * e, 0.42f + 2 * e), 0.13f + e, col);
            p.Capsule(new Vector2(0.42f, 0.58f), new Vector2(0.42f, 0.17f), 0.14f + 2 * e, col);
            p.Capsule(new Vector2(0.545f, 0.60f), new Vector2(0.545f, 0.47f), 0.13f + 2 * e, col);
            p.Capsule(new Vector2(0.66f, 0.62f), new Vector2(0.66f, 0.51f), 0.12f + 2 * e, col);
            p.Capsule(new Vector2(0.34f, 0.74f), new Vector2(0.22f, 0.58f), 0.13f + 2 * e, col);
        }

        // Knuckle creases keep the folded fingers apart.
        p.Capsule(new Vector2(0.485f, 0.50f), new Vector2(0.485f, 0.58f), 0.018f, Ink.WithAlpha(0.6f));
        p.Capsule(new Vector2(0.605f, 0.53f), new Vector2(0.605f, 0.60f), 0.018f, Ink.WithAlpha(0.6f));
    }

    private static void SwipeArrow(Painter p)
    {
        var top = new Vector2(0.5f, 0.14f);
        for (int pass = 0; pass < 2; pass++)
        {
            // The difference in thickness leaves (0.24 - 0.14) / 2 = 0.05 of ink on each side.
            float th = pass == 0 ? 0.24f : 0.14f;
            var col = pass == 0 ? Ink : Color.White;
            p.Capsule(new Vector2(0.5f, 0.86f), new Vector2(0.5f, 0.2f), th, col);
            p.Capsule(top, new Vector2(0.26f, 0.38f), th, col);
            p.Capsule(top, new Vector2(0.74f, 0.38f), th, col);
        }
    }

    private static void Gear(Painter p)
    {
        var c = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            // Each tooth is the same upright rectangle, turned about the centre in steps of 45
            // degrees. This matrix works in unit coordinates on top of the one Draw pushed, and
            // needs its own Pop before the next tooth.
            p.Push(Matrix3x2.CreateRotation(a, c));
            p.Rounded(new Rect(0.5f - 0.085f, 0.05f, 0.17f, 0.22f), 0.04f, Color.White);
            p.Pop();
        }

        // The teeth reach in to 0.23 from the centre while the ring's outer edge is at 0.35, so
        // the overlap leaves no gap at their roots.
        p.Ring(c, 0.35f, 0.2f, Color.White);
    }

    private static void Phone(Painter p, bool on)
    {
        p.Outline(new Rect(0.32f, 0.12f, 0.36f, 0.76f), 0.09f, 0.075f, Color.White);
        p.Capsule(new Vector2(0.46f, 0.76f), new Vector2(0.54f, 0.76f), 0.05f, Color.White);
        if (on)
        {
            p.Capsule(new Vector2(0.20f, 0.36f), new Vector2(0.20f, 0.64f), 0.065f, Color.White);
            p.Capsule(new Vector2(0.08f, 0.43f), new Vector2(0.08f, 0.57f), 0.065f, Color.White);
            p.Capsule(new Vector2(0.80f, 0.36f), new Vector2(0.80f, 0.64f), 0.065f, Color.White);
            p.Capsule(new Vector2(0.92f, 0.43f), new Vector2(0.92f, 0.57f), 0.065f, Color.White);
        }
        else
        {
            Slash(p);
        }
    }

    private static void Speaker(Painter p, bool on)
    {
        p.Rounded(new Rect(0.10f, 0.37f, 0.18f, 0.26f), 0.04f, Color.White);
        var a = new Vector2(0.24f, 0.38f);
        var b = new Vector2(0.50f, 0.16f);
        var c = new Vector2(0.50f, 0.84f);
        var d = new Vector2(0.24f, 0.62f);
        // The cone is the quadrilateral a, b, c, d split along a-c. Capsules smooth three of its
        // edges; the fourth, d-a, lies inside the box drawn first and needs none.
        p.Triangle(a, b, c, Color.White);
        p.Triangle(a, c, d, Color.White);
        p.Capsule(a, b, 0.05f, Color.White);
        p.Capsule(b, c, 0.05f, Color.White);
        p.Capsule(c, d, 0.05f, Color.White);
        if (on)
        {
            var center = new Vector2(0.50f, 0.5f);
            // Both waves are centred on 90 degrees, which points right: 48 + 84 / 2 and 45 + 90 /
            // 2.
            p.Arc(center, 0.19f, 0.07f, 48f, 84f, Color.White);
            p.Arc(center, 0.34f, 0.07f, 45f, 90f, Color.White);
        }
        else
        {
            p.Capsule(new Vector2(0.64f, 0.38f), new Vector2(0.88f, 0.62f), 0.08f, Color.White);
            p.Capsule(new Vector2(0.64f, 0.62f), new Vector2(0.88f, 0.38f), 0.08f, Color.White);
        }
    }

    private static void Star(Painter p)
    {
        // A five-pointed star reaches its full radius upwards but only about 0.81 of it downwards,
        // so the centre sits a little low to even out the margins.
        var c = new Vector2(0.5f, 0.53f);
        StarShape(p, c, 0.48f, 0.22f, GoldRim);
        StarShape(p, c, 0.38f, 0.175f, Gold);
        StarShape(p, c + new Vector2(-0.03f, -0.04f), 0.15f, 0.07f, GoldLight);
    }

    private static void Check(Painter p)
    {
        p.Capsule(new Vector2(0.18f, 0.52f), new Vector2(0.40f, 0.74f), 0.14f, Color.White);
        p.Capsule(new Vector2(0.40f, 0.74f), new Vector2(0.82f, 0.28f), 0.14f, Color.White);
    }

    private static void Retry(Painter p)
    {
        var c = new Vector2(0.5f, 0.53f);
        // The arc ends at 60 + 265 = 325 degrees, leaving a 95 degree gap at the upper right for
        // the arrow head.
        const float start = 60f, sweep = 265f, radius = 0.36f, thickness = 0.12f;
        p.Arc(c, radius, thickness, start, sweep, Color.White);

        // Arrow head at the end of the clockwise sweep, pointing along it.
        float end = (start + sweep) * MathF.PI / 180f;
        // Converts the clockwise-from-top angle to y-down vectors: 0 gives a radial of (0, -1), 90
        // gives (1, 0). The tangent is the direction in which the angle grows.
        var radial = new Vector2(MathF.Sin(end), -MathF.Cos(end));
        var tangent = new Vector2(MathF.Cos(end), MathF.Sin(end));
        // The radius is the band's outer edge, so half the thickness is taken off to centre the
        // head on the stroke. Its base lies 0.02 behind the arc's end to avoid a seam.
        var at = c + radial * (radius - thickness * 0.5f);
        p.Triangle(at + tangent * 0.2f, at + radial * 0.15f - tangent * 0.02f, at - radial * 0.15f - tangent * 0.02f, Color.White);
    }

    private static void Play(Painter p)
    {
        var a = new Vector2(0.3f, 0.18f);
        var b = new Vector2(0.3f, 0.82f);
        var c = new Vector2(0.82f, 0.5f);
        p.Triangle(a, b, c, Color.White);
        // Triangles have no anti-aliased edges; these capsules smooth them, round the corners and
        // enlarge the shape by 0.04 all round.
        p.Capsule(a, b, 0.08f, Color.White);
        p.Capsule(b, c, 0.08f, Color.White);
        p.Capsule(c, a, 0.08f, Color.White);
    }

    // A steel blade standing point up on a gold guard: a light and a shaded half either side of its ridge, a bright
    // cutting edge, and a dark outline so it reads on any badge.
    private static void Blade(Painter p)
    {
        var tip = new Vector2(0.5f, 0.05f);
        var shoulderL = new Vector2(0.34f, 0.27f);
        var shoulderR = new Vector2(0.66f, 0.27f);
        var baseL = new Vector2(0.34f, 0.68f);
        var baseR = new Vector2(0.66f, 0.68f);
        var ridgeTop = new Vector2(0.5f, 0.12f);
        var ridgeBottom = new Vector2(0.5f, 0.68f);
        const float rim = 0.05f;
        // The rim straddles the blade's edge and the steel painted next covers its inner half,
        // leaving about 0.025 of ink. The bottom edge has no rim because the guard hides it.
        p.Capsule(tip, shoulderL, rim, Ink);
        p.Capsule(tip, shoulderR, rim, Ink);
        p.Capsule(shoulderL, baseL, rim, Ink);
        p.Capsule(shoulderR, baseR, rim, Ink);
        p.Triangle(tip, shoulderL, shoulderR, SteelLight);
        // Must follow the light tip triangle, which it partly covers to form the shaded side of
        // the ridge.
        p.Triangle(ridgeTop, shoulderR, ridgeBottom, SteelDark);
        p.Triangle(shoulderR, baseR, ridgeBottom, SteelDark);
        p.Triangle(tip, shoulderL, ridgeTop, SteelLight);
        p.Triangle(shoulderL, ridgeTop, ridgeBottom, SteelLight);
        p.Triangle(shoulderL, ridgeBottom, baseL, SteelLight);
        p.Capsule(tip + new Vector2(-0.02f, 0.06f), shoulderL + new Vector2(0.03f, 0.01f), 0.022f, Color.White);
        p.Capsule(shoulderL + new Vector2(0.03f, 0.02f), baseL + new Vector2(0.03f, -0.04f), 0.022f, Color.White);
        p.Capsule(new Vector2(0.5f, 0.74f), new Vector2(0.5f, 0.92f), 0.15f, Ink);
        p.Capsule(new Vector2(0.5f, 0.74f), new Vector2(0.5f, 0.9f), 0.08f, Grip);
        // The guard is drawn after the blade and grip so that it covers the joint between them.
        p.Capsule(new Vector2(0.22f, 0.7f), new Vector2(0.78f, 0.7f), 0.14f, Ink);
        p.Capsule(new Vector2(0.24f, 0.7f), new Vector2(0.76f, 0.7f), 0.08f, Gold);
        p.Capsule(new Vector2(0.27f, 0.685f), new Vector2(0.6f, 0.685f), 0.025f, GoldLight);
    }

    private static void Slash(Painter p)
    {
        // The wider ink stroke leaves a 0.035 border, which keeps the slash apart from a phone
        // drawn in the same tinted white.
        p.Capsule(new Vector2(0.14f, 0.14f), new Vector2(0.86f, 0.86f), 0.15f, Ink.WithAlpha(0.85f));
        p.Capsule(new Vector2(0.14f, 0.14f), new Vector2(0.86f, 0.86f), 0.08f, Color.White);
    }

    private static void Chevron(Painter p, Vector2 point, float direction, float size)
    {
        // A direction of 1 points right and -1 points left; the arms start behind the point, size
        // above and below it.
        var back = point - new Vector2(direction * size, 0f);
        for (int pass = 0; pass < 2; pass++)
        {
            float th = pass == 0 ? 0.075f : 0.04f;
            var col = pass == 0 ? Ink : Color.White;
            p.Capsule(point, back + new Vector2(0f, -size), th, col);
            p.Capsule(point, back + new Vector2(0f, size), th, col);
        }
    }

    private static void StarShape(Painter p, Vector2 c, float outer, float inner, Color color)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top and steps 36 degrees, even points on the outer radius and odd ones
            // on the inner. These are radians for Cos and Sin, not the degrees that Arc takes.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }

        // A fan from the centre can fill this concave outline because every point is visible from
        // there; the modulo joins the last point to the first.
        for (int i = 0; i < 10; i++)
            p.Triangle(c, pts[i], pts[(i + 1) % 10], color);
        float edge = outer * 0.05f;
        for (int i = 0; i < 10; i++)
            p.Capsule(pts[i], pts[(i + 1) % 10], edge, color);
    }

    private static (Vector2 A, Vector2 B, Vector2 C) Shrink(Vector2 a, Vector2 b, Vector2 c, float amount)
    {
        var centroid = (a + b + c) / 3f;
        // Moves a corner a fixed distance towards the centroid, 0.045 * 1.8 = 0.081 for the
        // cursor. The corners must not all coincide, as normalising a zero vector gives NaN.
        Vector2 Move(Vector2 v) => v + Vector2.Normalize(centroid - v) * amount * 1.8f;
        return (Move(a), Move(b), Move(c));
    }

    /// <summary>Shapes in the unit square with the icon's tint applied.</summary>
    private readonly struct Painter(UIDrawContext ctx, Color tint)
    {
        /// <summary>
        /// Alpha multiplies too, so a part at 0.9 under a tint of 0.5 is drawn at 0.45.
        /// </summary>
        private Color T(Color c) => new(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);

        public void Circle(Vector2 c, float r, Color col) => ctx.Circle(c, r, T(col));

        public void Ring(Vector2 c, float r, float th, Color col) => ctx.Ring(c, r, th, T(col));

        public void Arc(Vector2 c, float r, float th, float start, float sweep, Color col) => ctx.Arc(c, r, th, start, sweep, T(col));

        public void Capsule(Vector2 a, Vector2 b, float th, Color col) => ctx.Capsule(a, b, th, T(col));

        public void Rounded(Rect r, float radius, Color col) => ctx.FillRect(r, radius, T(col));

        public void Outline(Rect r, float radius, float width, Color col) => ctx.OutlineRect(r, radius, width, T(col));

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col) => ctx.Triangle(a, b, c, T(col));

        public void Push(Matrix3x2 m) => ctx.Push(m);

        public void Pop() => ctx.Pop();
    }
}
