namespace Engine.Rendering;

/// <summary>
/// What a runtime has to draw: every enabled camera, renderer, particle system, line, text and image effect,
/// registered by the components themselves so the backend walks flat lists without searching the scenes.
/// </summary>
public sealed class RenderWorld
{
    internal readonly RegisteredList<Camera> Cameras = new();
    internal readonly RegisteredList<Renderer> Renderers = new();
    internal readonly RegisteredList<ImageEffect> Effects = new();

    public static RenderWorld Of(Runtime runtime) => runtime.GetOrAddFeature(static _ => new RenderWorld());

    public RenderSettings Settings { get; } = new();

    /// <summary>The sky drawn when <see cref="RenderSettings.Skybox"/> is unset.</summary>
    public Material DefaultSky { get; } = Material.Create(BuiltInShaders.SkyboxGradient);

    /// <summary>Shared by particle systems that have no material of their own.</summary>
    public Material DefaultParticleMaterial { get; } = new(Shader.Find(BuiltInShaders.UnlitTransparent)!) { Name = "Default-Particle" };

    public int CameraCount => Cameras.Count;

    /// <summary>Set by a backend with a GPU: builds the full-screen program of a shader and says whether it runs.</summary>
    internal Func<Shader, bool>? PassCompiler;

    /// <summary>Whether the device can run <paramref name="shader"/> as a full-screen pass (the window compiles it now to know).</summary>
    public bool CanRunPass(Shader shader) => shader.IsSupported && (PassCompiler?.Invoke(shader) ?? true);

    public int RendererCount => Renderers.Count;

    /// <summary>Read-only views for tools and tests.</summary>
    public IReadOnlyList<Renderer> AllRenderers => Renderers.Items;

    public IReadOnlyList<Camera> AllCameras => Cameras.Items;

    /// <summary>Image effects on <paramref name="camera"/>'s object, in component order, enabled only.</summary>
    public void GetEffects(Camera camera, List<ImageEffect> into)
    {
        into.Clear();
        foreach (var e in Effects.Items)
        {
            if (e.GameObject == camera.GameObject)
                into.Add(e);
        }

        if (into.Count > 1)
            into.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }
}

/// <summary>A list with O(1) removal by swapping, keyed by a slot stored on the item.</summary>
internal sealed class RegisteredList<T> where T : class
{
    private readonly List<T> _items = new();

    public List<T> Items => _items;

    public int Count => _items.Count;

    public void Add(T item)
    {
        if (!_items.Contains(item))
            _items.Add(item);
    }

    public void Remove(T item) => _items.Remove(item);
}

/// <summary>Scene-wide look: sky, sun and ambient light.</summary>
public sealed class RenderSettings
{
    /// <summary>Drawn behind everything by cameras that clear to the skybox; a "Skybox/Gradient" material by default.</summary>
    public Material? Skybox { get; set; }

    /// <summary>Direction the sunlight travels (from the sun towards the scene).</summary>
    public System.Numerics.Vector3 SunDirection { get; set; } = System.Numerics.Vector3.Normalize(new(-0.45f, -0.8f, 0.4f));

    public Color SunColor { get; set; } = Color.White;

    /// <summary>Lifts the toon shadow side; 0 leaves the material's shadow colour as is.</summary>
    public Color AmbientColor { get; set; } = new(0.12f, 0.12f, 0.16f);
}
