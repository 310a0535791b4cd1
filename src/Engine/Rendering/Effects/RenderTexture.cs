namespace Engine.Rendering;

/// <summary>An off-screen image the frame passes through on its way to the screen (colour plus the scene's depth).</summary>
public sealed class RenderTexture
{
    internal RenderTexture(IGraphicsDevice device, int slot, int width, int height)
    {
        Device = device;
        Slot = slot;
        Width = width;
        Height = height;
    }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    internal IGraphicsDevice Device { get; }

    internal int Slot { get; }
}
