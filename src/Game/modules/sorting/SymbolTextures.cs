using Engine.Rendering;

namespace Halvex;

/// <summary>
/// Grey-on-white patterns, one per <see cref="ShootSymbol"/>, multiplied into a ball's colour. They are laid out for
/// a sphere's longitude/latitude mapping, so stripes run round the ball and spots sit on it.
/// </summary>
public static class SymbolTextures
{
    private const int Width = 128;
    private const int Height = 64;
    private const byte Mark = 96;

    private static readonly Lazy<Texture?>[] Patterns = Enum.GetValues<ShootSymbol>()
        .Select(s => new Lazy<Texture?>(() => s == ShootSymbol.None ? null : Build(s)))
        .ToArray();

    /// <summary>The pattern of <paramref name="symbol"/>; null for none (a plain ball).</summary>
    public static Texture? Pattern(ShootSymbol symbol) =>
        (uint)symbol < (uint)Patterns.Length ? Patterns[(int)symbol].Value : null;

    private static Texture Build(ShootSymbol symbol)
    {
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float u = x / (float)Width, v = y / (float)Height;
                byte g = IsMark(symbol, u, v) ? Mark : (byte)255;
                int i = (y * Width + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = g;
                rgba[i + 3] = 255;
            }
        }

        var texture = Texture.FromPixels(Width, Height, rgba);
        texture.Name = "Pattern " + symbol;
        return texture;
    }

    private static bool IsMark(ShootSymbol symbol, float u, float v)
    {
        switch (symbol)
        {
            case ShootSymbol.Stripe:
                // Two bands round the ball, either side of the equator.
                return MathF.Abs(v - 0.35f) < 0.07f || MathF.Abs(v - 0.65f) < 0.07f;
            case ShootSymbol.Dot:
            {
                float cu = (u * 4f) % 1f - 0.5f, cv = (v * 2f) % 1f - 0.5f;
                return cu * cu + cv * cv * 0.25f < 0.06f;
            }

            case ShootSymbol.Ring:
                // Segments like a beach ball: meridians every quarter turn.
                return MathF.Abs((u * 4f) % 1f - 0.5f) > 0.4f;
            case ShootSymbol.Cross:
                return (((int)(u * 8f) + (int)(v * 4f)) & 1) == 0;
            case ShootSymbol.Diamond:
                return MathF.Abs(((u * 6f + v * 3f) % 1f) - 0.5f) < 0.13f;
            case ShootSymbol.Chevron:
            {
                float zig = MathF.Abs((u * 8f) % 1f - 0.5f) * 0.25f;
                return MathF.Abs(((v + zig) * 4f) % 1f - 0.5f) < 0.14f;
            }

            default:
                return false;
        }
    }
}
