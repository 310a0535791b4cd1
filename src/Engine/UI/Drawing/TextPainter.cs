/*
 * Turns the string of a UIText into placed glyphs and then into quads. Draw fetches an atlas and
 * lets Layout split the string into lines; with auto size on, it repeats both at smaller sizes
 * until Fits accepts the result. The glyphs then go through DrawSdf and SdfPass for a
 * distance-field atlas, or through DrawOutline and DrawPass for any other, and both routes take
 * their quads from GlyphQuad. The line and glyph lists belong to the UIDrawContext and are reused,
 * so their contents last only until the next Draw on that context.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI.Drawing;

/// <summary>
/// Lays text out glyph by glyph (word wrap, alignment, shrink to fit) and draws it as textured quads: shadow, then
/// outline, then fill, each pass over all glyphs so outlines never cover neighbouring letters.
/// </summary>
internal static unsafe class TextPainter
{
    public static void Draw(UIDrawContext ctx, UIText text, TextEffect? effect)
    {
        var value = text.text;
        if (string.IsNullOrEmpty(value) || text.fontSize <= 0f)
            return;
        var size = ctx.Size;
        var glyphs = ctx.GlyphScratch;
        var lines = ctx.LineScratch;

        float fontSize = text.fontSize;
        // The atlas is chosen by size on screen, not in canvas units: font size 20 at 1.5 pixels
        // per unit asks for 30 pixels.
        var atlas = ctx.Resources.GetFont(text.font, text.bold, fontSize * ctx.PixelsPerUnit, out bool synthetic);
        Layout(atlas, value, fontSize, text, size, lines, out float lineHeight);
        if (text.autoSize)
        {
            float min = MathF.Min(text.minFontSize, fontSize);
            // Each try takes off a tenth (40, 36, 32.4 and so on). Twelve tries reach about 28% of
            // the starting size, so text can stop above the minimum and still overflow.
            for (int i = 0; i < 12 && fontSize > min && !Fits(lines, lineHeight, size); i++)
            {
                fontSize = MathF.Max(min, fontSize * 0.9f);
                // A smaller size may select another atlas with other metrics, so the atlas is
                // fetched again before the new layout, and scale is computed only after the loop.
                atlas = ctx.Resources.GetFont(text.font, text.bold, fontSize * ctx.PixelsPerUnit, out synthetic);
                Layout(atlas, value, fontSize, text, size, lines, out lineHeight);
            }
        }

        float scale = fontSize / atlas.BaseSize;
        float blockHeight = lines.Count * lineHeight;
        int align = (int)text.alignment;
        // Alignment values run row by row, three columns to a row: 5 gives column 2 (right) and
        // row 1 (middle). Reordering the enum would break this.
        int column = align % 3, row = align / 3;
        float y = row switch { 0 => 0f, 1 => (size.Y - blockHeight) * 0.5f, _ => size.Y - blockHeight };
        // Centres the font-size box within the line height, then applies the atlas's own vertical
        // correction, scaled from atlas to local units.
        y += (lineHeight - fontSize) * 0.5f + atlas.CapCenterShift * scale;

        glyphs.Clear();
        float spacing = text.characterSpacing * fontSize;
        foreach (var (start, length, width) in lines)
        {
            float x = column switch { 0 => 0f, 1 => (size.X - width) * 0.5f, _ => size.X - width };
            for (int i = start; i < start + length; i++)
            {
                int cp = value[i];
                int index = atlas.IndexOf(cp);
                // Spaces get no quad but still advance x below. The glyph keeps its index in the
                // whole string, so a text effect counts spaces and line breaks too.
                if (cp != ' ' && cp != '\u00A0')
                    glyphs.Add(new Glyph(index, new Vector2(x, y), i));
                x += atlas.Advance(index) * scale + spacing;
            }

            y += lineHeight;
        }

        if (atlas.IsSdf)
        {
            DrawSdf(ctx, atlas, glyphs, scale, fontSize, effect, text, synthetic);
            return;
        }

        bool thicken = synthetic;
        if (text.shadowColor.A > 0f)
        {
            // Y is negated because the drawing space runs downwards: a positive shadowOffset.Y
            // moves the shadow up.
            var offset = new Vector2(text.shadowOffset.X, -text.shadowOffset.Y);
            var shadowColor = ctx.Apply(text.shadowColor);
            if (text.outlineWidth > 0f)
                DrawOutline(ctx, atlas, glyphs, scale, fontSize, effect, offset, text.outlineWidth, shadowColor);
            DrawPass(ctx, atlas, glyphs, scale, fontSize, effect, offset, shadowColor, thicken);
        }

        if (text.outlineWidth > 0f && text.outlineColor.A > 0f)
            DrawOutline(ctx, atlas, glyphs, scale, fontSize, effect, Vector2.Zero, text.outlineWidth, ctx.Apply(text.outlineColor));
        DrawPass(ctx, atlas, glyphs, scale, fontSize, effect, Vector2.Zero, ctx.Apply(text.color), thicken);
    }

    /// <summary>Distance-field text: a shadow pass (outline included, slightly blurred) and one pass for fill and outline.</summary>
    private static void DrawSdf(UIDrawContext ctx, FontAtlas atlas, List<Glyph> glyphs, float scale, float fontSize, TextEffect? effect, UIText text, bool synthetic)
    {
        // Local units to atlas pixels: outline widths are authored in canvas units.
        float toAtlas = 1f / scale;
        // With a font size of 16 on an atlas of base size 32, scale is 0.5 and an outline of 2
        // units becomes 4 atlas pixels. A fully transparent outline colour counts as no outline.
        float outline = text.outlineColor.A > 0f ? MathF.Max(0f, text.outlineWidth) * toAtlas : 0f;
        float dilate = synthetic ? 2.5f : 0f;
        var fill = UIDrawContext.ToRaylib(ctx.Apply(text.color));
        var outlineColor = UIDrawContext.ToRaylib(ctx.Apply(text.outlineColor));
        if (text.shadowColor.A > 0f)
        {
            var shadow = UIDrawContext.ToRaylib(ctx.Apply(text.shadowColor));
            var offset = new Vector2(text.shadowOffset.X, -text.shadowOffset.Y);
            ctx.Shapes.BeginSdfText(shadow, outline, 1.5f, dilate, shadow.A / 255f);
            SdfPass(ctx, atlas, glyphs, scale, fontSize, effect, offset, shadow);
        }

        // BeginSdfText sets the parameters that the glyphs of the following SdfPass are drawn
        // with, so it has to come before each pass.
        ctx.Shapes.BeginSdfText(outlineColor, outline, 0f, dilate, fill.A / 255f);
        SdfPass(ctx, atlas, glyphs, scale, fontSize, effect, Vector2.Zero, fill);
    }

    private static void SdfPass(UIDrawContext ctx, FontAtlas atlas, List<Glyph> glyphs, float scale, float fontSize, TextEffect? effect, Vector2 offset, Raylib_cs.Color fill)
    {
        var font = atlas.Font;
        foreach (var g in glyphs)
        {
            // The pose is evaluated again in each pass from the same character index and font
            // size; without an effect the glyph stays at rest.
            var pose = effect?.Evaluate(g.CharIndex, fontSize) ?? CharacterPose.Rest;
            if (pose.Scale <= 0f || pose.Alpha <= 0f)
                continue;
            GlyphQuad(atlas, g, scale, fontSize, pose, offset, out var min, out var extent, out var uvMin, out var uvMax);
            // The colour's alpha went to the shader with the pass; the vertex alpha carries the character's fade.
            var f = fill;
            // The clamp keeps an effect's alpha above 1 from overflowing the byte; 0.5 becomes
            // 127.
            f.A = (byte)(255f * Math.Clamp(pose.Alpha, 0f, 1f));
            ctx.Shapes.SdfGlyph(ctx.Matrix, min, min + extent, uvMin, uvMax, font.Texture.Id, f);
        }
    }

    /// <summary>Where one glyph's quad lands (with its padding, posed by the text effect) and which part of the atlas it shows.</summary>
    private static void GlyphQuad(FontAtlas atlas, Glyph g, float scale, float fontSize, CharacterPose pose, Vector2 offset,
        out Vector2 min, out Vector2 extent, out Vector2 uvMin, out Vector2 uvMax)
    {
        var font = atlas.Font;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float pad = font.GlyphPadding;
        var rec = font.Recs[g.Index];
        var info = font.Glyphs[g.Index];
        // The quad grows by the atlas padding on every side, and the texture coordinates below
        // grow by the same amount. Changing only one of them would stretch the glyph.
        min = g.Position + new Vector2((info.OffsetX - pad) * scale, (info.OffsetY - pad) * scale);
        extent = new Vector2((rec.Width + 2f * pad) * scale, (rec.Height + 2f * pad) * scale);
        // Scaling pivots on the middle of the advance and of the font size rather than of the
        // glyph's own box, so letters of different heights scale about the same line.
        var center = g.Position + new Vector2(atlas.Advance(g.Index) * scale * 0.5f, fontSize * 0.5f);
        // Both offsets are added after scaling, so a shadow keeps its distance while a letter
        // shrinks. With centre 10, left edge 4 and scale 0.5, the edge lands at 7.
        min = center + (min - center) * pose.Scale + pose.Offset + offset;
        extent *= pose.Scale;
        uvMin = new Vector2((rec.X - pad) / texW, (rec.Y - pad) / texH);
        uvMax = new Vector2((rec.X + rec.Width + pad) / texW, (rec.Y + rec.Height + pad) / texH);
    }

    private static void DrawOutline(UIDrawContext ctx, FontAtlas atlas, List<Glyph> glyphs, float scale, float fontSize, TextEffect? effect, Vector2 offset, float width, Color color)
    {
        // Copies around a circle; thick outlines need more of them to stay round.
        int steps = width * ctx.PixelsPerUnit > 2.5f ? 16 : 8;
        for (int k = 0; k < steps; k++)
        {
            // Angles are spread evenly over the full circle: with 8 steps they lie 45 degrees
            // apart, and k = 2 shifts the copy by the full width along y alone.
            float a = k * (MathF.PI * 2f / steps);
            var d = offset + new Vector2(MathF.Cos(a), MathF.Sin(a)) * width;
            DrawPass(ctx, atlas, glyphs, scale, fontSize, effect, d, color, false);
        }
    }

    private static void DrawPass(UIDrawContext ctx, FontAtlas atlas, List<Glyph> glyphs, float scale, float fontSize, TextEffect? effect, Vector2 offset, Color color, bool thicken)
    {
        if (color.A <= 0f)
            return;
        var font = atlas.Font;
        var rc = UIDrawContext.ToRaylib(color);
        foreach (var g in glyphs)
        {
            var pose = effect?.Evaluate(g.CharIndex, fontSize) ?? CharacterPose.Rest;
            if (pose.Scale <= 0f || pose.Alpha <= 0f)
                continue;
            GlyphQuad(atlas, g, scale, fontSize, pose, offset, out var min, out var extent, out var uvMin, out var uvMax);
            // An alpha of 1 or more keeps the colour unchanged, which also avoids byte overflow;
            // below that it multiplies, so 200 at 0.5 gives 100.
            var c = pose.Alpha >= 1f ? rc : rc with { A = (byte)(rc.A * pose.Alpha) };
            ctx.Shapes.TexturedQuad(ctx.Matrix, min, min + extent, uvMin, uvMax, font.Texture.Id, c);
            if (thicken)
            {
                // Imitates bold with a second copy shifted right by 3.5% of the font size, 1.4
                // units at size 40.
                var nudge = new Vector2(fontSize * 0.035f, 0f);
                ctx.Shapes.TexturedQuad(ctx.Matrix, min + nudge, min + nudge + extent, uvMin, uvMax, font.Texture.Id, c);
            }
        }
    }

    private static bool Fits(List<(int Start, int Length, float Width)> lines, float lineHeight, Vector2 size)
    {
        // The half-unit tolerance here and below keeps rounding from triggering another shrink.
        // Width matters even with wrapping on, since a word without spaces can overrun its line.
        if (lines.Count * lineHeight > size.Y + 0.5f)
            return false;
        foreach (var line in lines)
        {
            if (line.Width > size.X + 0.5f)
                return false;
        }

        return true;
    }

    private static void Layout(FontAtlas atlas, string text, float fontSize, UIText settings, Vector2 size, List<(int Start, int Length, float Width)> lines, out float lineHeight)
    {
        lines.Clear();
        float scale = fontSize / atlas.BaseSize;
        float spacing = settings.characterSpacing * fontSize;
        // The floor of 0.1 keeps the line height positive when lineSpacing is zero or negative.
        lineHeight = fontSize * MathF.Max(0.1f, settings.lineSpacing);
        bool wrap = settings.wrap && size.X > 0f;

        int lineStart = 0;
        float lineWidth = 0f;
        int lastBreak = -1;
        float widthAtBreak = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                // The newline belongs to neither line. Two in a row add a line of length 0, which
                // still takes up height.
                lines.Add((lineStart, i - lineStart, lineWidth));
                lineStart = i + 1;
                lineWidth = 0f;
                lastBreak = -1;
                continue;
            }

            float advance = atlas.Advance(atlas.IndexOf(ch)) * scale + spacing;
            if (ch == ' ')
            {
                lastBreak = i;
                // Records the width before the space itself is added, which is the width of the
                // line if it breaks here.
                widthAtBreak = lineWidth;
            }

            // A space never triggers a break, so it may hang over the edge. Requiring a break
            // after lineStart prevents empty lines and lets a single long word overflow.
            if (wrap && lineWidth + advance > size.X && ch != ' ' && lastBreak > lineStart)
            {
                // Break at the last space: the line ends before it, the next starts after it.
                lines.Add((lineStart, lastBreak - lineStart, widthAtBreak));
                // Removes the finished line and its space, leaving the width of the word carried
                // over. For "ab cd" with advances of 10 and a limit of 35, the c breaks the line
                // at width 20 and 30 - (20 + 10) leaves 0.
                lineWidth -= widthAtBreak + atlas.Advance(atlas.IndexOf(' ')) * scale + spacing;
                lineStart = lastBreak + 1;
                lastBreak = -1;
            }

            lineWidth += advance;
        }

        // Added unconditionally, so text ending in a newline gets a final empty line.
        lines.Add((lineStart, text.Length - lineStart, lineWidth));

        // Trailing spaces do not count for alignment.
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, length, width) = lines[l];
            while (length > 0 && text[start + length - 1] == ' ')
            {
                length--;
                width -= atlas.Advance(atlas.IndexOf(' ')) * scale + spacing;
            }

            // Spacing was added after every character, so the last one's is taken off: three
            // advances of 10 with spacing 2 measure 34, not 36.
            lines[l] = (start, length, MathF.Max(0f, width - (length > 0 ? spacing : 0f)));
        }
    }

}

/// <summary>
/// Index selects the glyph in the font's arrays, while CharIndex is the place in the source string.
/// Position is the pen position in local units, before glyph offsets and pose.
/// </summary>
internal readonly record struct Glyph(int Index, Vector2 Position, int CharIndex);
