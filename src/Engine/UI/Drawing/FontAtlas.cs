using Raylib_cs;

namespace Engine.UI.Drawing;

/// <summary>One face rasterised at one pixel size: the raylib font and a codepoint lookup.</summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;
    private readonly bool _owned;
    private float? _capShift;

    public FontAtlas(Font font, bool owned, bool syntheticBold)
    {
        Font = font;
        _owned = owned;
        SyntheticBold = syntheticBold;
        for (int i = 0; i < font.GlyphCount; i++)
            _index[font.Glyphs[i].Value] = i;
        _fallback = _index.TryGetValue('?', out int q) ? q : 0;
    }

    public Font Font { get; }

    /// <summary>No bold face was found: bold text is thickened when drawn.</summary>
    public bool SyntheticBold { get; }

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

    public void Dispose()
    {
        if (_owned)
            Raylib.UnloadFont(Font);
    }
}
