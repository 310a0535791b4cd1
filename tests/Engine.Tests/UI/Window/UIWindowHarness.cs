using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Raylib_cs;

namespace Engine.Tests.UI.Window;

/// <summary>
/// A minimal window backend for UI screenshots: opens a raylib window, draws the runtime's render layers over a
/// clear colour, and reads the frame back. Input comes from a script, as in the headless host.
/// </summary>
internal sealed class UIWindowHarness : IPlatformBackend
{
    private readonly Raylib_cs.Color _clear;
    private bool _disposing;

    // Note: raylib crashes now and then when a window is opened again in the same process (seen under Xvfb), so the
    // window tests share one window, sized per test, and each test gets a fresh runtime.
    public UIWindowHarness(int width, int height, Raylib_cs.Color clear)
    {
        _clear = clear;
        EnsureSharedWindow(width, height);

        Runtime = new Runtime(new RuntimeOptions { Backend = this, EchoLogToConsole = false, CatchHookExceptions = false });
        Runtime.InputSource = Pointer;
    }

    /// <summary>Opens the process's one test window, or resizes it; window backends adopt it instead of opening their own.</summary>
    public static void EnsureSharedWindow(int width, int height)
    {
        if (!Raylib.IsWindowReady())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(width, height, "Test window");
        }
        else if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)
        {
            Raylib.SetWindowSize(width, height);
        }
    }

    public static void CloseSharedWindow()
    {
        if (Raylib.IsWindowReady())
            Raylib.CloseWindow();
    }

    public Runtime Runtime { get; }

    public ScriptedInput Pointer { get; } = new();

    public bool IsHeadless => false;

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    public float DpiScale => 1f;

    public bool CloseRequested => false;

    public bool HasFocus => true;

    public IInputSource? Input => null;

    public float FrameSeconds => 1f / 60f;

    public void Frame() => Runtime.Tick(1f / 60f);

    public void RunSeconds(float seconds)
    {
        for (float t = 0f; t < seconds; t += 1f / 60f)
            Frame();
    }

    /// <summary>Saves the last drawn frame as a PNG and returns its pixels for checks.</summary>
    public Screenshot Capture(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ExportImage(image, path);
            var pixels = new Raylib_cs.Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            }

            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Start(Runtime runtime) { }

    public void PollEvents(Runtime runtime) { }

    public void Render(Runtime runtime)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_clear);
        foreach (var layer in runtime.RenderLayers)
            layer.Draw(runtime);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        // Shutting the runtime down releases its features (UI fonts, textures) and then calls back here; the shared
        // window stays open for the next test.
        if (_disposing)
            return;
        _disposing = true;
        Runtime.Dispose();
    }
}

/// <summary>Pixels of a captured frame, y down from the top-left as in the image file.</summary>
internal sealed class Screenshot(int width, int height, Raylib_cs.Color[] pixels)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public Raylib_cs.Color this[int x, int y] => pixels[y * Width + x];

    /// <summary>Mean colour of a region given in fractions of the frame (y down).</summary>
    public Vector4 Mean((float X0, float Y0, float X1, float Y1) region) => Mean(region.X0, region.Y0, region.X1, region.Y1);

    public Vector4 Mean(float x0, float y0, float x1, float y1)
    {
        int ax = (int)(x0 * Width), bx = (int)(x1 * Width), ay = (int)(y0 * Height), by = (int)(y1 * Height);
        var sum = Vector4.Zero;
        int n = 0;
        for (int y = ay; y < by; y++)
        {
            for (int x = ax; x < bx; x++)
            {
                var c = this[x, y];
                sum += new Vector4(c.R, c.G, c.B, c.A);
                n++;
            }
        }

        return n > 0 ? sum / n : Vector4.Zero;
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < pixels.Length; i += 7)
            set.Add(pixels[i].R << 16 | pixels[i].G << 8 | pixels[i].B);
        return set.Count;
    }
}
