/*
 * Loads fonts and sprite textures through raylib when they are first asked for and keeps them
 * until Dispose. GetFont turns a face and weight into a file path, rounds the pixel size to one of
 * the fixed atlas sizes and then looks in the cache, falling back to BuiltIn when the file is
 * missing or fails to load. GetTexture caches by path. Both warn through ReportOnce, so requests
 * repeated while drawing do not flood the log.
 */
using Raylib_cs;

namespace Engine.UI.Drawing;

/// <summary>
/// GPU resources of the UI of one runtime: the shape shader, font atlases per face and size, sprite textures.
/// Created on the first draw (never headless) and released when the runtime shuts down, before the window closes.
/// </summary>
internal sealed unsafe class UIResources : IDisposable
{
    // Sizes atlases are built at: text is drawn from the next size up, so it is never magnified much.
    private static readonly int[] AtlasSizes = [16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256];

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Runtime _runtime;
    private readonly Dictionary<(string? Path, int Size), FontAtlas> _atlases = new();
    /// <summary>
    /// A null value records a failed load, so the file is not tried again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new();
    /// <summary>
    /// Keys are file paths shared by fonts and sprites, so only the first message about a path is
    /// logged.
    /// </summary>
    private readonly HashSet<string> _reported = new();
    private string? _systemRegular;
    private string? _systemBold;
    private bool _systemSearched;
    private FontAtlas? _builtIn;

    private UIResources(Runtime runtime)
    {
        _runtime = runtime;
        Shapes = new ShapeRenderer();
    }

    public ShapeRenderer Shapes { get; }

    public static UIResources Of(Runtime runtime) => runtime.GetOrAddFeature(static r => new UIResources(r));

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> screen pixels with.</summary>
    public FontAtlas GetFont(UIFont? font, bool bold, float pixelSize)
    {
        font ??= UIFont.SystemDefault;
        string? path;
        bool synthetic = false;
        if (font.IsSystemDefault)
        {
            FindSystemFonts();
            // Each weight falls back to the other when only one was found, so path is null only if
            // both are missing.
            path = bold ? _systemBold ?? _systemRegular : _systemRegular ?? _systemBold;
            synthetic = bold && _systemBold is null;
        }
        else
        {
            path = bold ? font.BoldPath ?? font.RegularPath : font.RegularPath;
            synthetic = bold && font.BoldPath is null;
        }

        if (path is null || !File.Exists(path))
        {
            if (path is not null)
                ReportOnce(path, $"UI font '{path}' not found; using the built-in font.");
            return BuiltIn();
        }

        // Sizes must stay in ascending order, because the loop takes the first one that is large
        // enough: 30 gives 32. Above 256 nothing matches and the largest is kept, so the text is
        // magnified.
        int size = AtlasSizes[^1];
        foreach (int s in AtlasSizes)
        {
            if (s >= pixelSize)
            {
                size = s;
                break;
            }
        }

        // Keyed by the rounded size, so requests for 29 and 32 pixels share one atlas.
        if (_atlases.TryGetValue((path, size), out var atlas))
            return atlas;
        var loaded = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (loaded.GlyphCount == 0 || loaded.Texture.Id == 0)
        {
            ReportOnce(path, $"UI font '{path}' could not be loaded; using the built-in font.");
            return BuiltIn();
        }

        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        atlas = new FontAtlas(loaded, owned: true, synthetic);
        _atlases[(path, size)] = atlas;
        return atlas;
    }

    /// <summary>The texture of an image file, or null (reported once) when it cannot be loaded.</summary>
    public Texture2D? GetTexture(string path)
    {
        if (_textures.TryGetValue(path, out var cached))
            return cached;
        Texture2D? texture = null;
        if (File.Exists(path))
        {
            var t = Raylib.LoadTexture(path);
            if (t.Id != 0)
            {
                // Trilinear filtering needs the mipmaps to exist first. The call updates t through
                // the reference, so t is stored only afterwards.
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                texture = t;
            }
        }

        if (texture is null)
            ReportOnce(path, $"UI sprite '{path}' could not be loaded; drawing its image without it.");
        _textures[path] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
            atlas.Dispose();
        _atlases.Clear();
        foreach (var t in _textures.Values)
        {
            // Skips the null entries left by failed loads.
            if (t is { } texture)
                Raylib.UnloadTexture(texture);
        }

        _textures.Clear();
        Shapes.Dispose();
    }

    /// <summary>
    /// raylib owns its default font and unloads it with the window, hence owned: false and no
    /// release in Dispose.
    /// </summary>
    private FontAtlas BuiltIn() => _builtIn ??= new FontAtlas(Raylib.GetFontDefault(), owned: false, syntheticBold: true);

    private void FindSystemFonts()
    {
        if (_systemSearched)
            return;
        // Set before searching, so a search that finds nothing is not repeated for every text
        // drawn.
        _systemSearched = true;
        _systemRegular = SystemFonts.FindSans(bold: false);
        _systemBold = SystemFonts.FindSans(bold: true);
        if (_systemRegular is null && _systemBold is null)
            _runtime.Log.Warning("No system TrueType font found (on Debian install fonts-dejavu-core); UI text uses the built-in font.");
    }

    private void ReportOnce(string key, string message)
    {
        if (_reported.Add(key))
            _runtime.Log.Warning(message);
    }

    /// <summary>
    /// Lists the characters rasterised into each atlas: 95 from 32 to 126, 96 from 160 to 255 and
    /// 15 single symbols, 206 in all. The ranges leave out the control codes. Every addition
    /// enlarges the atlas at each size.
    /// </summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
            list.Add(c);
        for (int c = 160; c <= 255; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        return list.ToArray();
    }
}
