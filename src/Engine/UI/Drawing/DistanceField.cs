using Raylib_cs;

namespace Engine.UI.Drawing;

/// <summary>
/// Exact Euclidean distance transform (Felzenszwalb and Huttenlocher) that turns a glyph coverage atlas into a
/// signed distance field, so one atlas draws crisp text at any size with outlines and shadows in a single pass.
/// </summary>
internal static class DistanceField
{
    private const float Far = 1e20f;

    /// <summary>
    /// Replaces coverage (0..255, <paramref name="stride"/> bytes per pixel, at <paramref name="offset"/>) with the
    /// signed distance to the glyph edge: 128 on the edge, rising inside, reaching 0 and 255 at <paramref name="spread"/> pixels.
    /// Each glyph is transformed within its rectangle grown by <paramref name="padding"/> (at least the spread): glyphs sit
    /// twice the padding apart, so nothing further away can come within the spread, and the work and its buffers are
    /// the size of one glyph rather than of the whole atlas (two float grids of a 2048-pixel atlas are 32 MB).
    /// </summary>
    public static unsafe void Encode(byte* pixels, int width, int height, int stride, int offset, float spread, ReadOnlySpan<Rectangle> glyphs, int padding)
    {
        // Everywhere no glyph's region reaches is further than the spread from any edge: 0.
        var encoded = new byte[width * height];
        int largest = 0;
        foreach (var g in glyphs)
            largest = Math.Max(largest, ((int)g.Width + 2 * padding + 1) * ((int)g.Height + 2 * padding + 1));
        var buffers = new Buffers(largest, Math.Max(width, height));
        foreach (var g in glyphs)
        {
            int x0 = Math.Max(0, (int)MathF.Floor(g.X) - padding);
            int y0 = Math.Max(0, (int)MathF.Floor(g.Y) - padding);
            int x1 = Math.Min(width, (int)MathF.Ceiling(g.X + g.Width) + padding);
            int y1 = Math.Min(height, (int)MathF.Ceiling(g.Y + g.Height) + padding);
            if (x1 > x0 && y1 > y0)
                EncodeRegion(pixels, width, stride, offset, spread, x0, y0, x1 - x0, y1 - y0, encoded, buffers);
        }

        for (int i = 0; i < encoded.Length; i++)
            pixels[i * stride + offset] = encoded[i];
    }

    private static unsafe void EncodeRegion(byte* pixels, int width, int stride, int offset, float spread, int x0, int y0, int w, int h, byte[] encoded, Buffers b)
    {
        int n = w * h;
        var outside = b.Outside;
        var inside = b.Inside;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bool isInside = pixels[((y0 + y) * width + x0 + x) * stride + offset] >= 128;
                outside[y * w + x] = isInside ? 0f : Far;
                inside[y * w + x] = isInside ? Far : 0f;
            }
        }

        Transform(outside, w, h, b);
        Transform(inside, w, h, b);
        for (int i = 0; i < n; i++)
        {
            int atlasIndex = (y0 + i / w) * width + x0 + i % w;
            float coverage = pixels[atlasIndex * stride + offset] / 255f;
            float signedDistance;
            if (coverage > 0f && coverage < 1f)
                signedDistance = 0.5f - coverage; // an edge pixel: its coverage places the edge inside it
            else if (outside[i] > 0f)
                signedDistance = MathF.Sqrt(outside[i]) - 0.5f;
            else
                signedDistance = -(MathF.Sqrt(inside[i]) - 0.5f);
            float value = 0.5f - signedDistance / (2f * spread);
            encoded[atlasIndex] = (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
        }
    }

    /// <summary>Scratch of one glyph's transform, sized for the largest glyph and reused for all.</summary>
    private sealed class Buffers(int cells, int longest)
    {
        public readonly float[] Outside = new float[cells];
        public readonly float[] Inside = new float[cells];
        public readonly float[] F = new float[longest];
        public readonly float[] D = new float[longest];
        public readonly int[] V = new int[longest];
        public readonly float[] Z = new float[longest + 1];
    }

    /// <summary>Squared distance to the nearest zero cell, in place: columns, then rows.</summary>
    private static void Transform(float[] grid, int width, int height, Buffers b)
    {
        var (f, d, v, z) = (b.F, b.D, b.V, b.Z);
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
                f[y] = grid[y * width + x];
            Pass(f, d, v, z, height);
            for (int y = 0; y < height; y++)
                grid[y * width + x] = d[y];
        }

        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
                f[x] = grid[row + x];
            Pass(f, d, v, z, width);
            for (int x = 0; x < width; x++)
                grid[row + x] = d[x];
        }
    }

    private static void Pass(float[] f, float[] d, int[] v, float[] z, int n)
    {
        int k = 0;
        v[0] = 0;
        z[0] = -Far;
        z[1] = Far;
        for (int q = 1; q < n; q++)
        {
            float s = Intersection(f, v[k], q);
            while (s <= z[k])
            {
                k--;
                s = Intersection(f, v[k], q);
            }

            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = Far;
        }

        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q)
                k++;
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    private static float Intersection(float[] f, int p, int q) =>
        ((f[q] + (float)q * q) - (f[p] + (float)p * p)) / (2f * q - 2f * p);
}
