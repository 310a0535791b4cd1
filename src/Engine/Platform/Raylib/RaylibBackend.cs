using System.Diagnostics;
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using RL = Raylib_cs.Raylib;

namespace Engine.Platform.Raylib;

public sealed class WindowOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Halvex";

    public bool Resizable { get; init; } = true;

    /// <summary>Open the window hidden (benchmarks and window tests that only need pixels).</summary>
    public bool Hidden { get; init; }

    /// <summary>0 presents as fast as possible; otherwise the frame rate the backend waits for.</summary>
    public int TargetFrameRate { get; init; } = 60;
}

/// <summary>
/// The native window through raylib: one per process. Opens on <see cref="Start"/>, turns mouse and keys into the
/// frame's input, draws the main camera's frame, its image effects and the runtime's render layers, and presents.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend, IScreenCapture
{
    private static int _openWindows;
    private readonly WindowOptions _options;
    private readonly RaylibInput _input;
    private readonly Stopwatch _frameClock = new();
    private GpuResources? _gpu;
    private FrameRenderer? _renderer;
    private TextDrawer? _text;
    private readonly Queue<(string Path, Action<bool>? Done)> _captures = new();
    private bool _open;

    public RaylibBackend(WindowOptions? options = null)
    {
        _options = options ?? new WindowOptions();
        _input = new RaylibInput(this);
    }

    /// <summary>True when a native window can open here (a display is present).</summary>
    public static bool DisplayAvailable =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public bool IsHeadless => false;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public float DpiScale { get; private set; } = 1f;

    public bool CloseRequested => _open && RL.WindowShouldClose();

    public bool HasFocus { get; private set; } = true;

    public IInputSource? Input => InputOverride ?? _input;

    /// <summary>Replaces the window's own input (a replay, or a recorder wrapping <see cref="WindowInput"/>).</summary>
    public IInputSource? InputOverride { get; set; }

    /// <summary>The mouse, touch and keyboard of the window.</summary>
    public IInputSource WindowInput => _input;

    public float FrameSeconds { get; private set; } = 1f / 60f;

    /// <summary>Draw calls of the last frame's meshes.</summary>
    public int DrawCalls => _renderer?.DrawCalls ?? 0;

    /// <summary>The font world text uses, for layers drawing text of their own.</summary>
    internal Raylib_cs.Font WorldFont => _text?.Font ?? RL.GetFontDefault();

    private bool _ownsWindow = true;

    public void Start(Runtime runtime)
    {
        if (_open)
            return;
        if (!DisplayAvailable)
            throw new InvalidOperationException("No display (DISPLAY and WAYLAND_DISPLAY are unset): a window cannot open here.");

        // Note: raylib now and then crashes when a window is opened again in the same process, so a window someone
        // else opened (a test fixture) is adopted rather than reopened, and left open on dispose.
        if (RL.IsWindowReady() && Volatile.Read(ref _openWindows) == 0)
        {
            _ownsWindow = false;
            Interlocked.Increment(ref _openWindows);
            if (RL.GetScreenWidth() != _options.Width || RL.GetScreenHeight() != _options.Height)
                RL.SetWindowSize(_options.Width, _options.Height);
        }
        else if (Interlocked.Increment(ref _openWindows) > 1)
        {
            Interlocked.Decrement(ref _openWindows);
            throw new InvalidOperationException("raylib supports one window per process and one is already open.");
        }

        else
        {
            _ownsWindow = true;
            var flags = Raylib_cs.ConfigFlags.HighDpiWindow;
            if (_options.Resizable)
                flags |= Raylib_cs.ConfigFlags.ResizableWindow;
            if (_options.Hidden)
                flags |= Raylib_cs.ConfigFlags.HiddenWindow;
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            RL.SetConfigFlags(flags);
            RL.InitWindow(_options.Width, _options.Height, _options.Title);
            if (!RL.IsWindowReady())
            {
                Interlocked.Decrement(ref _openWindows);
                throw new InvalidOperationException("The window could not be opened.");
            }
        }

        _open = true;
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        RL.SetWindowMinSize(270, 480);
        RL.SetTargetFPS(_options.TargetFrameRate);
        _gpu = new GpuResources(runtime.Log);
        _text = new TextDrawer();
        _renderer = new FrameRenderer(_gpu, _text);
        var gpu = _gpu;
        RenderWorld.Of(runtime).PassCompiler = shader => gpu.PostProgram(shader) is not null;
        UpdateSize();
        runtime.SetFeature<IScreenCapture>(this);
        _frameClock.Start();
    }

    public void PollEvents(Runtime runtime)
    {
        if (!_open)
            return;
        // raylib polls events inside EndDrawing; here only the derived state is refreshed.
        UpdateSize();
        HasFocus = RL.IsWindowFocused() && !RL.IsWindowMinimized();
        _ = runtime;
    }

    public void Render(Runtime runtime)
    {
        if (!_open)
            return;
        RL.BeginDrawing();
        _renderer!.Render(runtime, ScreenWidth, ScreenHeight, DpiScale);
        var layers = runtime.RenderLayers;
        for (int i = 0; i < layers.Count; i++)
            layers[i].Draw(runtime);
        if (_captures.Count > 0)
            Raylib_cs.Rlgl.DrawRenderBatchActive();
        while (_captures.Count > 0)
        {
            var (path, done) = _captures.Dequeue();
            bool ok = Capture(path, runtime);
            done?.Invoke(ok);
        }

        RL.EndDrawing();
        FrameSeconds = Math.Clamp(RL.GetFrameTime(), 1e-4f, 0.25f);
    }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/> (directories are created).</summary>
    public void RequestScreenshot(string path, Action<bool>? done = null) => _captures.Enqueue((path, done));

    /// <summary>Reads the back buffer as RGBA rows, top row first; only valid while drawing (inside a render layer).</summary>
    public unsafe ScreenPixels ReadPixels()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new ScreenPixels(image.Width, image.Height, bytes);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _renderer?.Dispose();
        _text?.Dispose();
        _gpu?.Dispose();
        if (_ownsWindow)
            RL.CloseWindow();
        _open = false;
        Interlocked.Decrement(ref _openWindows);
    }

    internal Vector2 MouseToPixels(Vector2 mouse) =>
        WindowPointToPixels(mouse, RL.GetScreenWidth(), RL.GetScreenHeight(), ScreenWidth, ScreenHeight);

    /// <summary>
    /// raylib reports the pointer in window points from the top-left, y down; the engine wants drawable pixels from the
    /// bottom-left, y up (the two differ by the HiDPI scale).
    /// </summary>
    public static Vector2 WindowPointToPixels(Vector2 point, int windowWidth, int windowHeight, int pixelWidth, int pixelHeight)
    {
        float sx = pixelWidth / (float)Math.Max(1, windowWidth);
        float sy = pixelHeight / (float)Math.Max(1, windowHeight);
        return new Vector2(point.X * sx, pixelHeight - point.Y * sy);
    }

    private bool Capture(string path, Runtime runtime)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var image = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(image, path);
            RL.UnloadImage(image);
            if (ok)
                runtime.Log.Info($"Screenshot saved to {path}");
            else
                runtime.Log.Warning($"Screenshot could not be written to {path}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    private void UpdateSize()
    {
        ScreenWidth = Math.Max(1, RL.GetRenderWidth());
        ScreenHeight = Math.Max(1, RL.GetRenderHeight());
        DpiScale = Math.Max(1f, ScreenWidth / (float)Math.Max(1, RL.GetScreenWidth()));
    }
}

/// <summary>Mouse button 0 (or the first touch) and the keyboard of the raylib window.</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private readonly RaylibBackend _backend;

    public RaylibInput(RaylibBackend backend) => _backend = backend;

    public void Sample(ref InputFrame frame)
    {
        if (RL.GetTouchPointCount() > 0)
        {
            frame.PointerHeld = true;
            frame.PointerPosition = _backend.MouseToPixels(RL.GetTouchPosition(0));
        }
        else
        {
            frame.PointerHeld = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
            frame.PointerPosition = _backend.MouseToPixels(RL.GetMousePosition());
        }

        foreach (var key in Keys)
            frame.SetKey(key, RL.IsKeyDown((Raylib_cs.KeyboardKey)(int)key));
    }
}
