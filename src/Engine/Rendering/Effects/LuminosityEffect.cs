namespace Engine.Rendering;

/// <summary>Blends the image towards its luminosity ("_Luminosity": 0 colour, 1 fully grey).</summary>
public sealed class LuminosityEffect : ImageEffect
{
    public float greyScaleAmount = 1f;

    public LuminosityEffect() => shader = Shader.Find(BuiltInShaders.Luminosity);

    protected override void SetParameters(Material material) => material.SetFloat(ShaderIds.Luminosity, greyScaleAmount);
}
