using Engine.Input;

namespace Engine.Platform;

/// <summary>
/// The seam between the runtime and a window system. The headless backend stands in for tests and servers;
/// the window backend opens a native window, samples input and draws.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>Drawable size in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Pixels per logical point (2 on a typical HiDPI screen).</summary>
    float DpiScale { get; }

    bool CloseRequested { get; }

    /// <summary>False while the window has lost focus or is minimised.</summary>
    bool HasFocus { get; }

    /// <summary>The input source for the coming frame, or null to use the runtime's own.</summary>
    IInputSource? Input { get; }

    /// <summary>Called once, before the first frame.</summary>
    void Start(Runtime runtime);

    /// <summary>Processes window events; called at the start of each frame.</summary>
    void PollEvents(Runtime runtime);

    /// <summary>Draws the frame and presents it; waits for the target frame rate where the backend does so.</summary>
    void Render(Runtime runtime);

    /// <summary>Wall-clock seconds of the frame that just passed, as the backend measured it.</summary>
    float FrameSeconds { get; }
}

/// <summary>No window: a fixed screen size, no drawing, time advanced by the caller.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    public HeadlessBackend(int width = 540, int height = 960)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public bool IsHeadless => true;

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public float DpiScale => 1f;

    public bool CloseRequested => false;

    public bool HasFocus { get; set; } = true;

    public IInputSource? Input { get; set; }

    public float FrameSeconds { get; set; } = 1f / 60f;

    public void Start(Runtime runtime) { }

    public void PollEvents(Runtime runtime) { }

    public void Render(Runtime runtime) => Rendering.HeadlessRendering.Render(runtime);

    public void Dispose() { }
}
