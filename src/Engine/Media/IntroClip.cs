/*
 * Draws a 2.6-second animation computed afresh from the time passed in: DrawFrame derives each
 * position and opacity from it, so frames can be requested in any order. Sizes scale with a tenth
 * of the shorter screen side, which keeps the proportions on any screen shape. Shapes are painted
 * back to front, so the order of the draw calls decides what hides what. Only the font found by
 * TitleFont is kept between calls.
 */
using System.Numerics;
using Engine.Tweens;
using Raylib_cs;

namespace Engine.Media;

/// <summary>
/// The studio intro, drawn rather than decoded: coloured balls drop into a basket one after another, the basket
/// pulses as it fills, and the studio name fades in beneath it.
/// </summary>
public sealed class IntroClip : VideoClip
{
    private static readonly Color Background = new(24, 26, 38, 255);
    private static readonly Color[] BallColours =
    [
        new(239, 83, 80, 255),
        new(255, 202, 40, 255),
        new(102, 187, 106, 255),
        new(66, 165, 245, 255),
        new(171, 71, 188, 255),
    ];

    /// <summary>
    /// Null until the first draw, because loading a font creates a texture and that needs raylib's
    /// window to be open.
    /// </summary>
    private Font? _font;

    public IntroClip() => Name = "Intro";

    public string Title { get; init; } = "CORVANE";

    public string Tagline { get; init; } = "games";

    public override float Length => 2.6f;

    public override void DrawFrame(float time, int screenWidth, int screenHeight)
    {
        // Painted at full opacity, so the fades below go to and from this colour.
        Raylib.DrawRectangle(0, 0, screenWidth, screenHeight, Background);
        float unit = MathF.Min(screenWidth, screenHeight) / 10f;
        var centre = new Vector2(screenWidth / 2f, screenHeight * 0.42f);

        // Fade in over the first 0.3 s and out over the last 0.3 s.
        float alpha = Math.Clamp(MathF.Min(time / 0.3f, (Length - time) / 0.3f), 0f, 1f);

        // Counts finished falls; the start delays and the 0.45 s must match the drawing loop
        // below. The last ball (i = 4) starts at 1.08 s and lands at 1.53 s.
        int landed = 0;
        for (int i = 0; i < BallColours.Length; i++)
        {
            if (time >= 0.2f + i * 0.22f + 0.45f)
                landed++;
        }

        // The basket swells a little as it fills; balls drop in behind its front wall.
        float pulse = 1f + 0.05f * MathF.Sin(landed / (float)BallColours.Length * MathF.PI);
        // The pulse moves in steps as balls land: 1 with none, about 1.048 at two or three, and 1
        // again with all five.
        float basketWidth = unit * 3.8f * pulse;
        float basketHeight = unit * 1.3f * pulse;
        var basket = new Rectangle(centre.X - basketWidth / 2f, centre.Y, basketWidth, basketHeight);
        Raylib.DrawRectangleRounded(basket, 0.3f, 8, Raylib.ColorAlpha(new Color(55, 71, 79, 255), alpha));

        float ballRadius = unit * 0.3f;
        float restY = basket.Y + basketHeight * 0.42f;
        for (int i = 0; i < BallColours.Length; i++)
        {
            float start = 0.2f + i * 0.22f;
            if (time < start)
                continue;
            float fall = Ease.Evaluate(EaseType.OutBounce, Math.Clamp((time - start) / 0.45f, 0f, 1f));
            // Subtracting 2, the middle index of five, centres the row; another number of balls
            // needs another offset. Spacing of 2.15 radii leaves a small gap between neighbours.
            float slotX = centre.X + (i - 2) * ballRadius * 2.15f * pulse;
            // One unit above the top edge hides the whole ball, whose radius is 0.3 units.
            var from = new Vector2(slotX, -unit);
            var to = new Vector2(slotX, restY);
            Raylib.DrawCircleV(Vector2.Lerp(from, to, fall), ballRadius, Raylib.ColorAlpha(BallColours[i], alpha));
        }

        // Drawn after the balls and starting just below their centres, so it covers their lower
        // part and they seem to sit inside.
        var front = new Rectangle(basket.X, basket.Y + basketHeight * 0.48f, basketWidth, basketHeight * 0.52f);
        Raylib.DrawRectangleRounded(front, 0.35f, 8, Raylib.ColorAlpha(new Color(236, 239, 241, 255), alpha));
        Raylib.DrawRectangleRounded(new Rectangle(front.X, front.Y, front.Width, front.Height * 0.25f), 0.5f, 8,
            Raylib.ColorAlpha(new Color(176, 190, 197, 255), alpha));

        // Text appears from 1.3 s to 1.7 s, and the factor alpha makes it join the closing fade.
        float textAlpha = alpha * Math.Clamp((time - 1.3f) / 0.4f, 0f, 1f);
        var font = TitleFont();
        float titleSize = unit * 0.9f;
        float titleSpacing = titleSize * 0.08f;
        var titleExtent = Raylib.MeasureTextEx(font, Title, titleSize, titleSpacing);
        float titleY = basket.Y + basket.Height + unit * 0.8f;
        Raylib.DrawTextEx(font, Title, new Vector2(centre.X - titleExtent.X / 2f, titleY), titleSize, titleSpacing,
            Raylib.ColorAlpha(Color.White, textAlpha));
        float taglineSize = unit * 0.4f;
        var taglineExtent = Raylib.MeasureTextEx(font, Tagline, taglineSize, taglineSize * 0.1f);
        Raylib.DrawTextEx(font, Tagline, new Vector2(centre.X - taglineExtent.X / 2f, titleY + titleSize * 1.2f), taglineSize,
            taglineSize * 0.1f, Raylib.ColorAlpha(new Color(176, 190, 197, 255), textAlpha));
    }

    /// <summary>A bold system sans, rendered large once and filtered, or raylib's own font where none is installed.</summary>
    private Font TitleFont()
    {
        if (_font is { } loaded)
            return loaded;
        var path = UI.SystemFonts.FindSans(bold: true);
        var font = path is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(path, 128, null, 0);
        if (font.Texture.Id == 0)
            font = Raylib.GetFontDefault();
        else if (path is not null)
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _font = font;
        return font;
    }
}
