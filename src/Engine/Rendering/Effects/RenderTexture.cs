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

/// <summary>Full-screen copies between render textures, optionally through a material's shader.</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/>, through <paramref name="material"/> when given.</summary>
    public static void Blit(RenderTexture source, RenderTexture destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        source.Device.Blit(source, destination, material);
    }
}

internal interface IGraphicsDevice
{
    void Blit(RenderTexture source, RenderTexture destination, Material? material);
}

/// <summary>Stands in for the GPU when headless: blits are counted, nothing is drawn.</summary>
internal sealed class NullGraphicsDevice : IGraphicsDevice
{
    public int BlitCount { get; private set; }

    public Material? LastMaterial { get; private set; }

    public void Blit(RenderTexture source, RenderTexture destination, Material? material)
    {
        BlitCount++;
        LastMaterial = material;
    }
}
