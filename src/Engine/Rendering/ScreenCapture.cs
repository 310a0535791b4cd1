namespace Engine.Rendering;

/// <summary>Saving frames to image files; the window backend provides it as a runtime feature.</summary>
public interface IScreenCapture
{
    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>; <paramref name="done"/> gets whether it was written.</summary>
    void RequestScreenshot(string path, Action<bool>? done = null);

    /// <summary>The back buffer's pixels; call while a frame is being drawn (from a render layer).</summary>
    ScreenPixels ReadPixels();
}

/// <summary>RGBA8 pixels, top row first.</summary>
public sealed record ScreenPixels(int Width, int Height, byte[] Rgba)
{
    /// <summary>The pixel at (x, y) with y counted from the top.</summary>
    public Color this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>The mean colour of a rectangle (y from the top).</summary>
    public Color Average(int x, int y, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
        {
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
            {
                var c = this[xx, yy];
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        }

        return n == 0 ? Color.Clear : new Color((float)(r / n), (float)(g / n), (float)(b / n));
    }
}
