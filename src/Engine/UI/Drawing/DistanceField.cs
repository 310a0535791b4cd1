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
    /// </summary>
    public static unsafe void Encode(byte* pixels, int width, int height, int stride, int offset, float spread)
    {
        int n = width * height;
        var outside = new float[n];
        var inside = new float[n];
        for (int i = 0; i < n; i++)
        {
            bool isInside = pixels[i * stride + offset] >= 128;
            outside[i] = isInside ? 0f : Far;
            inside[i] = isInside ? Far : 0f;
        }

        Transform(outside, width, height);
        Transform(inside, width, height);
        for (int i = 0; i < n; i++)
        {
            float coverage = pixels[i * stride + offset] / 255f;
            float signedDistance;
            if (coverage > 0f && coverage < 1f)
                signedDistance = 0.5f - coverage; // an edge pixel: its coverage places the edge inside it
            else if (outside[i] > 0f)
                signedDistance = MathF.Sqrt(outside[i]) - 0.5f;
            else
                signedDistance = -(MathF.Sqrt(inside[i]) - 0.5f);
            float encoded = 0.5f - signedDistance / (2f * spread);
            pixels[i * stride + offset] = (byte)Math.Clamp((int)MathF.Round(encoded * 255f), 0, 255);
        }
    }

    /// <summary>Squared distance to the nearest zero cell, in place: columns, then rows.</summary>
    private static void Transform(float[] grid, int width, int height)
    {
        int longest = Math.Max(width, height);
        var f = new float[longest];
        var d = new float[longest];
        var v = new int[longest];
        var z = new float[longest + 1];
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
