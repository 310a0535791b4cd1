using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A full-screen pass on a camera. Every frame the camera renders, effects on its object run in component order,
/// each copying the image so far into the next through <see cref="OnRenderImage"/>. The pass material is built
/// from <see cref="shader"/> on first use and destroyed when the component is disabled.
/// </summary>
public abstract class ImageEffect : Component
{
    public Shader? shader;

    [NonSerialized]
    private Material? _material;

    /// <summary>The pass material, created from <see cref="shader"/> on first read; null without a shader.</summary>
    public Material? ScreenMaterial
    {
        get
        {
            if (_material is null && shader is not null)
                _material = new Material(shader) { Name = $"{GetType().Name} (run time)" };
            return _material;
        }
    }

    /// <summary>True while the pass material exists.</summary>
    public bool HasScreenMaterial => _material is not null;

    /// <summary>Position among the components of the object: the chain runs in this order.</summary>
    internal int Order
    {
        get
        {
            var list = GameObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (ReferenceEquals(list[i], this))
                    return i;
            }

            return int.MaxValue;
        }
    }

    protected internal override void Start()
    {
        if (shader is null || !RenderWorld.Of(Runtime).CanRunPass(shader))
            Enabled = false;
    }

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).Effects.Add(this);

    protected internal override void OnDisable()
    {
        RenderWorld.Of(Runtime).Effects.Remove(this);
        if (_material is not null)
        {
            Runtime.DestroyImmediate(_material);
            _material = null;
        }
    }

    /// <summary>Copies <paramref name="source"/> to <paramref name="destination"/>, through the pass material after setting its parameters.</summary>
    protected internal virtual void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var material = shader is null ? null : ScreenMaterial;
        if (material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        SetParameters(material);
        Graphics.Blit(source, destination, material);
    }

    /// <summary>Writes this effect's fields into its pass material.</summary>
    protected abstract void SetParameters(Material material);
}
