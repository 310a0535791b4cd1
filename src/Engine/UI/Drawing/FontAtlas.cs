using Raylib_cs;

namespace Engine.UI.Drawing;

/// <summary>One face rasterised at one pixel size: the raylib font and a codepoint lookup.</summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;
    private readonly bool _owned;
    private float? _capShift;

    /// <summary>Distance range of signed-distance atlases, in atlas pixels (outlines can be this thick at the atlas size).</summary>
    public const float Spread = 12f;

    public FontAtlas(Font font, bool owned, bool isSdf = false)
    {
        IsSdf = isSdf;
        Font = font;
        _owned = owned;
        for (int i = 0; i < font.GlyphCount; i++)
            _index[font.Glyphs[i].Value] = i;
        _fallback = _index.TryGetValue('?', out int q) ? q : 0;
    }

    public Font Font { get; }

    /// <summary>The atlas holds signed distances (one atlas serves every size) rather than coverage.</summary>
    public bool IsSdf { get; }

    public float BaseSize => Font.BaseSize;

    /// <summary>
    /// Atlas pixels to move glyphs down so capitals and digits sit centred in the line box (fonts leave more room
    /// above the capitals than below the baseline).
    /// </summary>
    public float CapCenterShift
    {
        get
        {
            if (_capShift is { } cached)
                return cached;
            int h = IndexOf('H');
            float top = Font.Glyphs[h].OffsetY;
            float bottom = top + Font.Recs[h].Height;
            float shift = Font.BaseSize * 0.5f - (top + bottom) * 0.5f;
            _capShift = shift;
            return shift;
        }
    }

    public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : _fallback;

    /// <summary>Horizontal advance of a glyph at the atlas size.</summary>
    public float Advance(int index)
    {
        var g = Font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[index].Width;
    }

    /// <summary>Rasterises a TrueType file at <paramref name="baseSize"/> and turns it into a signed-distance atlas; null when the file cannot be read.</summary>
    public static FontAtlas? LoadSdf(string path, int baseSize, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, baseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null)
            return null;

        int padding = (int)Spread + 2;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, padding, 1);
        int stride = image.Format switch
        {
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (image.Data is null || stride == 0 || recs is null)
        {
            Raylib.UnloadImage(image);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs is not null)
                Raylib.MemFree(recs);
            return null;
        }

        DistanceField.Encode((byte*)image.Data, image.Width, image.Height, stride, stride - 1, Spread, new ReadOnlySpan<Rectangle>(recs, codepoints.Length), padding);

        // A distance needs one channel: the texture takes half the memory of the grey-and-alpha atlas (the text
        // shader reads red). The glyph bitmaps are in the atlas now and nothing reads them again.
        int pixels = image.Width * image.Height;
        var single = new Image { Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale, Data = Raylib.MemAlloc((uint)pixels) };
        byte* from = (byte*)image.Data;
        byte* to = (byte*)single.Data;
        for (int i = 0; i < pixels; i++)
            to[i] = from[i * stride + stride - 1];
        Raylib.UnloadImage(image);
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        var texture = Raylib.LoadTextureFromImage(single);
        Raylib.UnloadImage(single);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font
        {
            BaseSize = baseSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = texture,
        };
        return new FontAtlas(font, owned: true, isSdf: true);
    }

    public void Dispose()
    {
        if (_owned)
            Raylib.UnloadFont(Font);
    }
}
