using Engine.Core;
using Engine.Rendering;

namespace Halvex;

/// <summary>A per-object override of a shared material's look, written into the renderer's property block.</summary>
public interface IMbpSetter
{
    /// <summary>Writes this object's values to its renderer.</summary>
    void SetPropertyBlock();

    /// <summary>Copies the shared material's values into this component, so a designer starts from its look.</summary>
    void GetPropertiesFromShader();
}

/// <summary>
/// This object's colours (and texture) for the toon shader, without a material copy: many objects share one
/// material and each shows its own colours. The renderer's block is read back before it is written, so values other
/// components put there survive.
/// </summary>
public class ToonShaderMbpSetter : Component, IMbpSetter
{
    public static readonly int COLOR = Shader.PropertyToID("_Color");
    public static readonly int H_COLOR = Shader.PropertyToID("_HColor");
    public static readonly int S_COLOR = Shader.PropertyToID("_SColor");
    public static readonly int MAIN_TEX = Shader.PropertyToID("_MainTex");

    /// <summary>Which material slot of the renderer is overridden.</summary>
    public int materialIndex;

    public Color color = Color.White;

    public Color highlightColor = Color.White;

    public Color shadowColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Optional; without one the material's own texture shows.</summary>
    public Texture? mainTexture;

    [NonSerialized]
    private MaterialPropertyBlock? _propBlock;

    [NonSerialized]
    private MeshRenderer? _meshRenderer;

    public MaterialPropertyBlock? PropBlock => _propBlock;

    public MeshRenderer? MeshRenderer => _meshRenderer;

    public virtual void SetPropertyBlock()
    {
        if (_meshRenderer is null || _propBlock is null)
            Prepare();
        if (_meshRenderer is null)
            return;
        _meshRenderer.GetPropertyBlock(_propBlock!, materialIndex);
        InitializePropertyBlock();
        _meshRenderer.SetPropertyBlock(_propBlock, materialIndex);
    }

    public virtual void GetPropertiesFromShader()
    {
        if (GetComponent<MeshRenderer>() is { } renderer)
            InitializeVariables(renderer);
    }

    /// <summary>Sets this component's values in <see cref="PropBlock"/>.</summary>
    protected virtual void InitializePropertyBlock()
    {
        _propBlock!.SetColor(COLOR, color);
        _propBlock.SetColor(H_COLOR, highlightColor);
        _propBlock.SetColor(S_COLOR, shadowColor);
        if (mainTexture is not null)
            _propBlock.SetTexture(MAIN_TEX, mainTexture);
    }

    /// <summary>Reads this component's values from <paramref name="meshRenderer"/>'s shared material at <see cref="materialIndex"/>.</summary>
    protected virtual void InitializeVariables(MeshRenderer meshRenderer)
    {
        if (meshRenderer.GetSharedMaterial(materialIndex) is not { } material)
            return;
        color = material.GetColor(COLOR);
        highlightColor = material.GetColor(H_COLOR);
        shadowColor = material.GetColor(S_COLOR);
        mainTexture = material.GetTexture(MAIN_TEX);
    }

    protected override void Start()
    {
        Prepare();
        SetPropertyBlock();
    }

    private void Prepare()
    {
        _meshRenderer = GetComponent<MeshRenderer>();
        _propBlock = new MaterialPropertyBlock();
    }
}

/// <summary>The toon setter for the outlined variant: also the outline's colour and width.</summary>
public class ToonOutlineMbpSetter : ToonShaderMbpSetter
{
    public static readonly int OUTLINE_COLOR = Shader.PropertyToID("_OutlineColor");
    public static readonly int OUTLINE = Shader.PropertyToID("_Outline");

    public Color outlineColor = new(0.1f, 0.1f, 0.12f, 1f);

    public float outlineWidth = 0.03f;

    protected override void InitializePropertyBlock()
    {
        base.InitializePropertyBlock();
        PropBlock!.SetColor(OUTLINE_COLOR, outlineColor);
        PropBlock.SetFloat(OUTLINE, outlineWidth);
    }

    protected override void InitializeVariables(MeshRenderer meshRenderer)
    {
        base.InitializeVariables(meshRenderer);
        if (meshRenderer.GetSharedMaterial(materialIndex) is not { } material)
            return;
        outlineColor = material.GetColor(OUTLINE_COLOR);
        outlineWidth = material.GetFloat(OUTLINE);
    }
}
