namespace Engine.Rendering;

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
