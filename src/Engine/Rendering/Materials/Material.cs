/*
 * Pairs a shader with a PropertySet that holds the values for its properties. Constructing from a
 * shader, or assigning another one, runs ApplyDefaults, which fills the set from the properties
 * the shader declares; the copy constructor takes over the source's whole set instead. The typed
 * getters and setters forward to that set, and the overloads taking a name first turn it into an
 * id with Shader.PropertyToID. OnContentLoaded applies the serialized fields on top of what the
 * constructor left, shader first.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A shader with values for its named properties. Shared by every renderer that references it; a renderer's
/// <see cref="Renderer.Material"/> is a copy owned by that renderer.
/// </summary>
public sealed class Material : Asset, IContentLoaded
{
    /// <summary>
    /// Not null once constructed: the shader constructor and the Shader setter reject null, and the
    /// copy constructor takes it from an existing material.
    /// </summary>
    private Shader _shader;

    // Authored in content files: applied once the file is read; code sets values through the methods below.
#pragma warning disable CS0649 // set by the content reader
    [Serialized]
    private string? shader;

    [Serialized]
    private Dictionary<string, Color>? colors;

    [Serialized]
    private Dictionary<string, float>? floats;

    [Serialized]
    private Dictionary<string, Texture?>? textures;

    [Serialized]
    private int renderQueue;
#pragma warning restore CS0649

    /// <summary>
    /// Starts as Toon/Lit so that a shader and its defaults are in place before OnContentLoaded
    /// runs; this relies on that name staying registered in BuiltInShaders.
    /// </summary>
    private Material()
        : this(BuiltInShaders.Find(BuiltInShaders.ToonLit)!)
    {
    }

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
        ApplyDefaults(shader);
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, same values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        // The values land in this material's own set, so later changes to either material don't
        // reach the other; textures are shared by reference.
        Properties.CopyFrom(source.Properties);
    }

    /// <summary>A material of a built-in shader by name; throws when the name is unknown.</summary>
    public static Material Create(string shaderName) =>
        new(Shader.Find(shaderName) ?? throw new ArgumentException($"No shader named '{shaderName}'.", nameof(shaderName)));

    public Shader Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shader = value;
            // Keeps what is already stored and adds only missing ids: going from Unlit/Color to
            // Unlit/Transparent keeps _MainTex and _Color and adds _TintColor as white.
            ApplyDefaults(value, keepExisting: true);
        }
    }

    public PropertySet Properties { get; } = new();

    /// <summary>Draw order: opaque below 2500, transparent above. 0 means the shader's default.</summary>
    public int RenderQueue { get; set; }

    /// <summary>
    /// With RenderQueue at 0, a transparent shader gives 3000 and an opaque one 2000; an explicit
    /// 2450 is returned unchanged.
    /// </summary>
    public int EffectiveRenderQueue => RenderQueue != 0 ? RenderQueue : (_shader.IsTransparent ? 3000 : 2000);

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => GetColor(ShaderIds.Color);
        set => SetColor(ShaderIds.Color, value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(ShaderIds.MainTex);
        set => SetTexture(ShaderIds.MainTex, value);
    }

    /// <summary>
    /// Asking about a name not seen before registers an id for it; a null or empty name throws.
    /// </summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int id) => _shader.HasProperty(id) || Properties.Has(id);

    public void SetColor(string name, Color value) => Properties.SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int id, Color value) => Properties.SetColor(id, value);

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    /// <summary>
    /// Returns default(Color) when no colour is stored under the id, even if the id holds a value
    /// of another type.
    /// </summary>
    public Color GetColor(int id) => Properties.TryGetColor(id, out var c) ? c : default;

    public void SetFloat(string name, float value) => Properties.SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => Properties.SetFloat(id, value);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) => Properties.TryGetFloat(id, out var f) ? f : 0f;

    public void SetVector(string name, Vector4 value) => Properties.SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Properties.SetVector(id, value);

    public Vector4 GetVector(int id) => Properties.TryGetVector(id, out var v) ? v : default;

    public void SetTexture(string name, Texture? value) => Properties.SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) => Properties.SetTexture(id, value);

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Texture? GetTexture(int id) => Properties.TryGetTexture(id, out var t) ? t : null;

    /// <summary>Copies every value of <paramref name="other"/> (the shader stays).</summary>
    public void CopyPropertiesFrom(Material other) => Properties.CopyFrom(other.Properties);

    void IContentLoaded.OnContentLoaded(ContentDatabase content)
    {
        // Null keeps the constructor's shader. An unknown name throws here, before any authored
        // value is written.
        if (shader is not null)
            Shader = Shader.Find(shader) ?? throw new ContentException($"no shader named '{shader}' (built-in shaders: Toon/Lit, Toon/LitOutline, Unlit/Transparent, Unlit/Color, Skybox/Gradient, Skybox/Textured)");
        // A missing dictionary counts as empty; authored values overwrite the defaults already in
        // the set.
        foreach (var (name, value) in colors ?? [])
            SetColor(name, value);
        foreach (var (name, value) in floats ?? [])
            SetFloat(name, value);
        foreach (var (name, value) in textures ?? [])
            SetTexture(name, value);
        if (renderQueue != 0)
            RenderQueue = renderQueue;
    }

    private void ApplyDefaults(Shader shader, bool keepExisting = false)
    {
        foreach (var p in shader.Properties)
        {
            int id = p.Id;
            // Has looks across all four value types, so an id stored under a different type is
            // left alone too.
            if (keepExisting && Properties.Has(id))
                continue;
            switch (p.Type)
            {
                case ShaderPropertyType.Color:
                    Properties.SetColor(id, p.ColorValue);
                    break;
                case ShaderPropertyType.Float:
                    Properties.SetFloat(id, p.FloatValue);
                    break;
                case ShaderPropertyType.Vector:
                    Properties.SetVector(id, p.VectorValue);
                    break;
                case ShaderPropertyType.Texture:
                    // Stores an explicit null, so Has is true for the id although no texture is
                    // assigned.
                    Properties.SetTexture(id, null);
                    break;
            }
        }
    }
}
