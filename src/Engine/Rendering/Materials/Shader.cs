using System.Collections.Concurrent;
using System.Numerics;
using Engine.Content;

namespace Engine.Rendering;

public enum ShaderPropertyType
{
    Color,
    Float,
    Vector,
    Texture,
}

/// <summary>A property a shader reads, with the value a new material starts from.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyType Type, Color ColorValue = default, float FloatValue = 0f, Vector4 VectorValue = default)
{
    public int Id => Shader.PropertyToID(Name);
}

/// <summary>
/// A shader program and the properties it reads. The built-in shaders are found by name; a custom shader carries
/// GLSL 330 sources. The GPU program is built by the window backend when first drawn, so shaders exist headless.
/// </summary>
public sealed class Shader : Asset
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> Names = new();
    private static int _nextId;

    private readonly Dictionary<int, ShaderProperty> _properties = new();

    public Shader(string name, IEnumerable<ShaderProperty> properties, bool transparent = false, string? vertexSource = null, string? fragmentSource = null)
    {
        Name = name;
        IsTransparent = transparent;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        foreach (var p in properties)
            _properties[p.Id] = p;
    }

    /// <summary>Blends over what is behind it and skips the depth write.</summary>
    public bool IsTransparent { get; }

    /// <summary>GLSL 330 sources of a custom shader; null for the built-ins, whose programs the backend owns.</summary>
    public string? VertexSource { get; }

    public string? FragmentSource { get; }

    private bool _compiled = true;

    /// <summary>
    /// False once the backend failed to compile it, or for a custom shader without a fragment program (nothing can
    /// run it); effects using it turn themselves off.
    /// </summary>
    public bool IsSupported
    {
        get => _compiled && (FragmentSource is not null || IsBuiltIn);
        internal set => _compiled = value;
    }

    public bool IsBuiltIn => BuiltInShaders.IsBuiltIn(this);

    public IEnumerable<ShaderProperty> Properties => _properties.Values;

    public bool HasProperty(int id) => _properties.ContainsKey(id);

    public bool TryGetProperty(int id, out ShaderProperty property) => _properties.TryGetValue(id, out property);

    /// <summary>A built-in shader ("Toon/Lit", "Toon/LitOutline", "Unlit/Transparent", "Unlit/Color", "Skybox/Gradient", "Skybox/Textured", "Hidden/ColorAdjust", "Hidden/DepthGrey", "Hidden/Luminosity"), or null.</summary>
    public static Shader? Find(string name) => BuiltInShaders.Find(name);

    /// <summary>A process-wide number for a property name, stable for the life of the process.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Ids.GetOrAdd(name, static n =>
        {
            int id = Interlocked.Increment(ref _nextId);
            Names[id] = n;
            return id;
        });
    }

    /// <summary>The name behind an id from <see cref="PropertyToID"/>, or null.</summary>
    public static string? PropertyName(int id) => Names.TryGetValue(id, out var n) ? n : null;
}

/// <summary>Property names the built-in shaders read.</summary>
public static class ShaderIds
{
    public static readonly int Color = Shader.PropertyToID("_Color");
    public static readonly int HighlightColor = Shader.PropertyToID("_HColor");
    public static readonly int ShadowColor = Shader.PropertyToID("_SColor");
    public static readonly int MainTex = Shader.PropertyToID("_MainTex");
    public static readonly int OutlineColor = Shader.PropertyToID("_OutlineColor");
    public static readonly int Outline = Shader.PropertyToID("_Outline");
    public static readonly int TintColor = Shader.PropertyToID("_TintColor");
    public static readonly int Gloss = Shader.PropertyToID("_Gloss");
    public static readonly int Rim = Shader.PropertyToID("_Rim");
    public static readonly int TopColor = Shader.PropertyToID("_TopColor");
    public static readonly int HorizonColor = Shader.PropertyToID("_HorizonColor");
    public static readonly int BottomColor = Shader.PropertyToID("_BottomColor");
    public static readonly int Brightness = Shader.PropertyToID("_Brightness");
    public static readonly int Saturation = Shader.PropertyToID("_Saturation");
    public static readonly int Contrast = Shader.PropertyToID("_Contrast");
    public static readonly int DepthPower = Shader.PropertyToID("_DepthPower");
    public static readonly int Luminosity = Shader.PropertyToID("_Luminosity");
}

/// <summary>The shaders every build has. Immutable definitions, shared by all runtimes.</summary>
public static class BuiltInShaders
{
    public const string ToonLit = "Toon/Lit";
    public const string ToonLitOutline = "Toon/LitOutline";
    public const string UnlitTransparent = "Unlit/Transparent";
    public const string UnlitColor = "Unlit/Color";
    public const string SkyboxGradient = "Skybox/Gradient";

    /// <summary>A panorama image (equirectangular "_MainTex") around the camera, tinted by "_Tint".</summary>
    public const string SkyboxTextured = "Skybox/Textured";
    public const string ColorAdjust = "Hidden/ColorAdjust";
    public const string DepthGrey = "Hidden/DepthGrey";
    public const string Luminosity = "Hidden/Luminosity";

    private static readonly Dictionary<string, Shader> All = Create();

    public static Shader? Find(string name) => All.TryGetValue(name, out var s) ? s : null;

    internal static bool IsBuiltIn(Shader s) => All.TryGetValue(s.Name, out var b) && ReferenceEquals(b, s);

    private static Dictionary<string, Shader> Create()
    {
        static ShaderProperty C(string n, Color c) => new(n, ShaderPropertyType.Color, ColorValue: c);
        static ShaderProperty F(string n, float f) => new(n, ShaderPropertyType.Float, FloatValue: f);
        static ShaderProperty T(string n) => new(n, ShaderPropertyType.Texture);

        var grey = new Color(0.5f, 0.5f, 0.5f);
        ShaderProperty[] toon =
        [
            C("_Color", Color.White), C("_HColor", Color.White), C("_SColor", grey), T("_MainTex"),
            C("_OutlineColor", new Color(0.1f, 0.1f, 0.12f)), F("_Gloss", 0f), F("_Rim", 0.25f),
        ];
        var list = new[]
        {
            new Shader(ToonLit, [.. toon, F("_Outline", 0f)]),
            new Shader(ToonLitOutline, [.. toon, F("_Outline", 0.03f)]),
            new Shader(UnlitTransparent, [C("_TintColor", Color.White), T("_MainTex")], transparent: true),
            new Shader(UnlitColor, [C("_Color", Color.White), T("_MainTex")]),
            new Shader(SkyboxGradient, [C("_TopColor", new Color(0.55f, 0.78f, 0.98f)), C("_HorizonColor", new Color(0.85f, 0.93f, 1f)), C("_BottomColor", new Color(0.98f, 0.9f, 0.95f)), F("_Exponent", 1f)]),
            new Shader(SkyboxTextured, [T("_MainTex"), C("_Tint", Color.White), F("_Exposure", 1f), F("_Rotation", 0f)]),
            new Shader(ColorAdjust, [T("_MainTex"), F("_Brightness", 1f), F("_Saturation", 1f), F("_Contrast", 1f)]),
            new Shader(DepthGrey, [T("_MainTex"), F("_DepthPower", 1f)]),
            new Shader(Luminosity, [T("_MainTex"), F("_Luminosity", 1f)]),
        };
        return list.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }
}
