using Engine.Rendering;

namespace Halvex;

/// <summary>Procedural surface textures for the backdrop: floor tiles, a brick wall, awning stripes.</summary>
public static class SurfaceTextures
{
    // Large enough that one texture spans a whole wall or floor with bricks and tiles of a believable size.
    private const int Size = 512;

    private static readonly Lazy<Texture?>[] Textures = Enum.GetValues<ShapeMesh.Surface>()
        .Select(s => new Lazy<Texture?>(() => s == ShapeMesh.Surface.Plain ? null : Build(s)))
        .ToArray();

    public static Texture? Of(ShapeMesh.Surface surface) =>
        (uint)surface < (uint)Textures.Length ? Textures[(int)surface].Value : null;

    private static Texture Build(ShapeMesh.Surface surface)
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                byte g = surface switch
                {
                    ShapeMesh.Surface.Tiles => (x % 32 < 2 || y % 32 < 2) ? (byte)170 : (byte)(236 + ((x / 32 + y / 32) & 1) * 12),
                    ShapeMesh.Surface.Bricks => Brick(x, y),
                    ShapeMesh.Surface.Stripes => (x / 64 & 1) == 0 ? (byte)255 : (byte)110,
                    _ => 255,
                };
                int i = (y * Size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = g;
                rgba[i + 3] = 255;
            }
        }

        var texture = Texture.FromPixels(Size, Size, rgba);
        texture.Name = "Surface " + surface;
        return texture;
    }

    private static byte Brick(int x, int y)
    {
        int row = y / 16;
        int shift = (row & 1) * 16;
        bool mortar = y % 16 < 2 || (x + shift) % 32 < 2;
        if (mortar)
            return 150;
        // A little variation per brick so the wall does not look flat.
        int brick = ((x + shift) / 32) * 7 + row * 13;
        return (byte)(215 + (brick * 37 % 5) * 8);
    }
}
