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
    /// <summary>In content files: "SoftCircle" for the generated soft disc, "SkyClouds" for a cloudy sky panorama.</summary>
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

    /// <summary>
    /// A panorama for the "Skybox/Textured" shader (<paramref name="width"/> x width/2, wrapping left to right): deep
    /// blue overhead fading to a pale horizon, soft white clouds in a band above it, a muted ground below.
    /// </summary>
    public static Texture SkyClouds(int width = 1024, int seed = 7)
    {
        int w = Math.Max(16, width), h = w / 2;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            float v = y / (float)(h - 1);
            float elevation = (0.5f - v) * MathF.PI; // +pi/2 straight up, -pi/2 straight down
            float up = MathF.Sin(elevation);
            for (int x = 0; x < w; x++)
            {
                float r, g, b;
                if (up >= 0f)
                {
                    float t = MathF.Pow(up, 0.6f);
                    r = Mix(0.80f, 0.30f, t);
                    g = Mix(0.90f, 0.58f, t);
                    b = Mix(1.00f, 0.93f, t);
                    // Clouds thin out towards the zenith and sit low over the horizon.
                    float band = MathF.Max(0f, 1f - MathF.Abs(up - 0.16f) / 0.32f);
                    float n = CloudNoise(x / (float)w, up * 2.2f, seed);
                    float cloud = Math.Clamp((n - 0.44f) * 3.4f, 0f, 1f) * MathF.Min(1f, band * 1.6f);
                    float shade = 0.9f + 0.1f * up;
                    r = Mix(r, shade, cloud);
                    g = Mix(g, shade, cloud);
                    b = Mix(b, shade + 0.04f, cloud);
                }
                else
                {
                    float t = MathF.Min(1f, -up * 3f);
                    r = Mix(0.80f, 0.62f, t);
                    g = Mix(0.88f, 0.70f, t);
                    b = Mix(0.96f, 0.78f, t);
                }

                int i = (y * w + x) * 4;
                px[i] = (byte)(Math.Clamp(r, 0f, 1f) * 255f);
                px[i + 1] = (byte)(Math.Clamp(g, 0f, 1f) * 255f);
                px[i + 2] = (byte)(Math.Clamp(b, 0f, 1f) * 255f);
                px[i + 3] = 255;
            }
        }

        return FromPixels(w, h, px);
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Four octaves of value noise, wrapping in <paramref name="u"/> so the panorama has no seam.</summary>
    private static float CloudNoise(float u, float v, int seed)
    {
        float sum = 0f, amplitude = 0.5f;
        int cells = 6;
        for (int octave = 0; octave < 4; octave++)
        {
            sum += amplitude * ValueNoise(u * cells, v * cells * 0.5f, cells, seed + octave * 101);
            amplitude *= 0.5f;
            cells *= 2;
        }

        return sum / 0.9375f;
    }

    private static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0, period, seed), b = Hash(x0 + 1, y0, period, seed);
        float c = Hash(x0, y0 + 1, period, seed), d = Hash(x0 + 1, y0 + 1, period, seed);
        return Mix(Mix(a, b, fx), Mix(c, d, fx), fy);
    }

    private static float Hash(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    private void Take(Texture made)
    {
        Width = made.Width;
        Height = made.Height;
        _pixels = made._pixels;
        Version++;
    }

    void IContentLoaded.OnContentLoaded(ContentDatabase content)
    {
        switch (generator)
        {
            case null:
                throw new ContentException("a texture asset needs a \"generator\" (\"SoftCircle\")");
            case "SoftCircle":
                Take(SoftCircle(Math.Clamp(size, 4, 1024)));
                break;
            case "SkyClouds":
                Take(SkyClouds(Math.Clamp(size, 16, 4096)));
                break;
            default:
                throw new ContentException($"unknown texture generator '{generator}' (known: SoftCircle, SkyClouds)");
        }
    }
}

/// <summary>A backend that holds GPU copies of assets; told when an asset is destroyed.</summary>
internal interface IGpuResourceOwner
{
    void Release(object asset);
}
