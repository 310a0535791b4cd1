using Engine.Content;
using Engine.Core;

namespace Engine.Rendering;

public enum TextureFilter
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>
/// A 2D image: RGBA8 pixels in memory, or an image file read by the window backend on first draw.
/// Pixels are stored top row first.
/// </summary>
public sealed class Texture : Asset, IContentLoaded
{
    private byte[]? _pixels;

#pragma warning disable CS0649 // set by the content reader
    /// <summary>In content files: "SoftCircle" for the generated soft disc.</summary>
    [Serialized]
    private string? generator;

    /// <summary>In content files: the size of a generated texture.</summary>
    [Serialized]
    private int size = 64;
#pragma warning restore CS0649

    private Texture()
        : this(1, 1, [255, 255, 255, 255], null)
    {
    }

    private Texture(int width, int height, byte[]? pixels, string? filePath)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        FilePath = filePath;
    }

    /// <summary>A texture of <paramref name="width"/> x <paramref name="height"/> RGBA8 pixels (4 bytes each, top row first).</summary>
    public static Texture FromPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height} RGBA, got {rgba.Length}.", nameof(rgba));
        return new Texture(width, height, rgba, null);
    }

    /// <summary>An image file (PNG) loaded when first drawn. The size is known after loading.</summary>
    public static Texture FromFile(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"Texture file '{path}' not found.", path);
        return new Texture(0, 0, null, path) { Name = Path.GetFileNameWithoutExtension(path) };
    }

    /// <summary>A soft white disc fading to transparent at its edge: the default particle sprite.</summary>
    public static Texture SoftCircle(int size = 64)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float a = Math.Clamp((1f - d) / 0.35f, 0f, 1f);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        }

        return FromPixels(size, size, px);
    }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    public string? FilePath { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>The pixels, or null for a file texture.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    internal bool HasPixels => _pixels is not null;

    /// <summary>Rises when the pixels change, so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }

    public void SetPixels(byte[] rgba)
    {
        if (_pixels is null || rgba.Length != _pixels.Length)
            throw new ArgumentException("SetPixels needs the texture's own size.", nameof(rgba));
        _pixels = rgba;
        Version++;
    }

    internal IGpuResourceOwner? GpuOwner { get; set; }

    protected internal override void OnDestroyed() => GpuOwner?.Release(this);

    void IContentLoaded.OnContentLoaded(ContentDatabase content)
    {
        switch (generator)
        {
            case null:
                throw new ContentException("a texture asset needs a \"generator\" (\"SoftCircle\")");
            case "SoftCircle":
                var made = SoftCircle(Math.Clamp(size, 4, 1024));
                Width = made.Width;
                Height = made.Height;
                _pixels = made._pixels;
                Version++;
                break;
            default:
                throw new ContentException($"unknown texture generator '{generator}' (known: SoftCircle)");
        }
    }
}

/// <summary>A backend that holds GPU copies of assets; told when an asset is destroyed.</summary>
internal interface IGpuResourceOwner
{
    void Release(object asset);
}
