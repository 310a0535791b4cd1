using Engine.Rendering;

namespace Halvex;

/// <summary>
/// The shape the game's screen effects share: the authored shader <see cref="curShader"/> and the pass material
/// <see cref="ScreenMat"/>, built from it on first use, destroyed when the component is disabled and built again
/// on the next frame that needs it. A shader the device cannot run turns the component off before its first frame.
/// </summary>
public abstract class ScreenEffect : ImageEffect
{
    /// <summary>The effect's shader; defaults to the engine's built-in one for the effect.</summary>
    public Shader? curShader;

    protected ScreenEffect(string builtInShader)
    {
        curShader = Shader.Find(builtInShader);
        shader = curShader;
    }

    /// <summary>The pass material, created from <see cref="curShader"/> on first read.</summary>
    public Material? ScreenMat
    {
        get
        {
            shader = curShader;
            return ScreenMaterial;
        }
    }

    // The engine's pass reads its own shader field; the authored one is curShader.
    protected override void Start()
    {
        shader = curShader;
        base.Start();
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        shader = curShader;
        base.OnRenderImage(source, destination);
    }
}

/// <summary>Brightness, saturation and contrast of the whole image; 1 leaves each as it is.</summary>
public sealed class RenderBSC : ScreenEffect
{
    public const string BrightnessProperty = "_Brightness";
    public const string SaturationProperty = "_Saturation";
    public const string ContrastProperty = "_Contrast";

    private static readonly int BrightnessId = Shader.PropertyToID(BrightnessProperty);
    private static readonly int SaturationId = Shader.PropertyToID(SaturationProperty);
    private static readonly int ContrastId = Shader.PropertyToID(ContrastProperty);

    /// <summary>0 to 2 in the designer's range.</summary>
    public float brightness = 1f;

    /// <summary>0 (greys) to 2.</summary>
    public float saturation = 1f;

    /// <summary>0 to 3.</summary>
    public float contrast = 1f;

    public RenderBSC()
        : base(BuiltInShaders.ColorAdjust)
    {
    }

    protected override void SetParameters(Material material)
    {
        material.SetFloat(BrightnessId, brightness);
        material.SetFloat(SaturationId, saturation);
        material.SetFloat(ContrastId, contrast);
    }
}

/// <summary>Greys the image by depth, far things first; <see cref="depthPower"/> scales the effect (0 is off).</summary>
public sealed class RenderDepth : ScreenEffect
{
    public const string DepthPowerProperty = "_DepthPower";

    private static readonly int DepthPowerId = Shader.PropertyToID(DepthPowerProperty);

    /// <summary>0 to 1.</summary>
    public float depthPower = 1f;

    public RenderDepth()
        : base(BuiltInShaders.DepthGrey)
    {
    }

    protected override void SetParameters(Material material) => material.SetFloat(DepthPowerId, depthPower);
}

/// <summary>Blends the image towards its luminosity: 0 keeps the colours, 1 is fully grey.</summary>
public sealed class TestRenderImage : ScreenEffect
{
    public const string LuminosityProperty = "_Luminosity";

    private static readonly int LuminosityId = Shader.PropertyToID(LuminosityProperty);

    /// <summary>0 to 1.</summary>
    public float greyScaleAmount = 1f;

    public TestRenderImage()
        : base(BuiltInShaders.Luminosity)
    {
    }

    protected override void SetParameters(Material material) => material.SetFloat(LuminosityId, greyScaleAmount);
}
