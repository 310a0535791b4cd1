namespace Engine.Rendering;

/// <summary>Brightness, saturation and contrast ("_Brightness", "_Saturation", "_Contrast"; 1 leaves the image as is).</summary>
public sealed class ColorAdjustEffect : ImageEffect
{
    public float brightness = 1f;
    public float saturation = 1f;
    public float contrast = 1f;

    public ColorAdjustEffect() => shader = Shader.Find(BuiltInShaders.ColorAdjust);

    protected override void SetParameters(Material material)
    {
        material.SetFloat(ShaderIds.Brightness, brightness);
        material.SetFloat(ShaderIds.Saturation, saturation);
        material.SetFloat(ShaderIds.Contrast, contrast);
    }
}
