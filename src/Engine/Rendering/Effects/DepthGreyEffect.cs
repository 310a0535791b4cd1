namespace Engine.Rendering;

/// <summary>Greys the image by depth: far things lose colour first; "_DepthPower" scales the whole effect (0 is off).</summary>
public sealed class DepthGreyEffect : ImageEffect
{
    public float depthPower = 1f;

    public DepthGreyEffect() => shader = Shader.Find(BuiltInShaders.DepthGrey);

    protected override void SetParameters(Material material) => material.SetFloat(ShaderIds.DepthPower, depthPower);
}
