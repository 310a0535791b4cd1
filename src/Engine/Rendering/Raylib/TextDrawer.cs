/*
 * Draws TextMesh renderers as flat screen text, so they shrink with distance but do not rotate.
 * The constructor chooses one font and uploads it, which needs raylib's window to exist already.
 * DrawWorldText then projects each mesh, turns its world size into a font size, and draws through
 * a cache of native UTF-8 strings that lasts across frames until it fills up or Dispose runs.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Engine.Rendering.Raylib;

/// <summary>World text: a TTF font from the system (fontconfig), raylib's built-in font when none is found.</summary>
internal sealed class TextDrawer : IDisposable
{
    private const int AtlasSize = 72;
    private const int MaxCachedTexts = 256;

    // Note: raylib's string overloads copy the text to native memory on every call; cached UTF-8 copies keep frames allocation-free.
    private readonly Dictionary<string, nint> _native = new(StringComparer.Ordinal);
    private Raylib_cs.Font _font;
    /// <summary>
    /// True only when the font was loaded here; raylib's default font is not ours to unload.
    /// </summary>
    private bool _owned;

    public TextDrawer()
    {
        var path = FindFont();
        if (path is not null)
        {
            _font = RL.LoadFontEx(path, AtlasSize, null!, 0);
            _owned = RL.IsFontValid(_font);
        }

        if (!_owned)
            _font = RL.GetFontDefault();
        else
        {
            // Text is often drawn far below the atlas size, and trilinear filtering needs the mip
            // levels to exist first. The call updates the texture's mipmap count, hence the ref.
            RL.GenTextureMipmaps(ref _font.Texture);
            RL.SetTextureFilter(_font.Texture, Raylib_cs.TextureFilter.Trilinear);
        }
    }

    public Raylib_cs.Font Font => _font;

    public unsafe void DrawWorldText(RenderWorld world, Camera camera, int width, int height, float dpiScale)
    {
        var renderers = world.Renderers.Items;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not TextMesh tm || string.IsNullOrEmpty(tm.text))
                continue;
            var p = camera.WorldToScreenPoint(tm.Transform.Position);
            if (p.Z <= camera.nearClipPlane)
                continue;
            // Orthographic example: height 720 and size 5 give 720 / 10 = 72 pixels per unit. In
            // perspective the visible height grows with depth, so doubling p.Z halves the result.
            float pixelsPerUnit = camera.orthographic
                ? height / (2f * camera.DrawnOrthographicSize)
                : height / (2f * p.Z * camera.HalfHeightTangent);
            float size = tm.characterSize * tm.Transform.LossyScale.Y * pixelsPerUnit / dpiScale;
            if (size < 2f)
                continue;
            float spacing = size / 24f;
            var text = Native(tm.text);
            var extent = RL.MeasureTextEx(_font, text, size, spacing);
            // Screen points count y from the bottom and raylib from the top: with height 720, p.Y
            // 700 and scale 2, y becomes 10.
            var pos = new Vector2(p.X / dpiScale, (height - p.Y) / dpiScale) - Anchor(tm.anchor, extent);
            if (tm.outlineWidth > 0f && tm.outlineColor.A > 0f)
            {
                var oc = ToRaylib(tm.outlineColor);
                float w = tm.outlineWidth;
                // Eight copies, 45 degrees apart, form the outline; they go first so that the fill
                // covers their middle.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    RL.DrawTextEx(_font, text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, size, spacing, oc);
                }
            }

            RL.DrawTextEx(_font, text, pos, size, spacing, ToRaylib(tm.color));
        }
    }

    private unsafe sbyte* Native(string text)
    {
        if (!_native.TryGetValue(text, out var ptr))
        {
            // A full cache is emptied whole. A returned pointer therefore holds only until the
            // next call, which suits the caller as it finishes with each text before fetching
            // another.
            if (_native.Count >= MaxCachedTexts)
                FreeNative();
            ptr = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(text);
            _native[text] = ptr;
        }

        return (sbyte*)ptr;
    }

    private void FreeNative()
    {
        foreach (var p in _native.Values)
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(p);
        _native.Clear();
    }

    public void Dispose()
    {
        FreeNative();
        if (_owned)
            RL.UnloadFont(_font);
        _owned = false;
    }

    internal static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    private static Vector2 Anchor(TextAnchor anchor, Vector2 extent)
    {
        // The remainder picks the column and the quotient the row, in half steps. Value 5 with an
        // extent of 100 by 20 gives column 2, row 1, so an offset of (100, 10).
        float x = ((int)anchor % 3) * 0.5f * extent.X;
        float y = ((int)anchor / 3) * 0.5f * extent.Y;
        return new Vector2(x, y);
    }

    /// <summary>A bold sans font: fontconfig's choice, else a few well-known paths.</summary>
    internal static string? FindFont()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", "-f %{file} \"sans-serif:bold\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var proc = Process.Start(psi);
            if (proc is not null)
            {
                string output = proc.StandardOutput.ReadToEnd().Trim();
                proc.WaitForExit(2000);
                // Any other font format, or a path that does not exist, falls through to the known
                // list.
                if (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(output))
                    return output;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No fontconfig: try the usual places.
        }

        string[] known =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/Library/Fonts/Arial Bold.ttf",
            "C:\\Windows\\Fonts\\arialbd.ttf",
        ];
        // The first existing path wins; null makes the constructor use the built-in font.
        return known.FirstOrDefault(File.Exists);
    }
}
