/*
 * Compiles the shader programs and keeps GPU copies of meshes and textures, handing them to the
 * renderer on demand. The built-in programs are loaded in the constructor, so an OpenGL context
 * must exist by then; custom post shaders compile on first request in PostProgram. Mesh and
 * Texture compare the stored version with the asset's own and upload again when they differ. Load
 * wraps a compiled shader in a GpuProgram, which resolves uniform locations and drops writes to
 * uniforms the shader lacks. Release frees one asset's copy, and Dispose frees the rest and must
 * run while the context is still alive.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Diagnostics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Rendering.Raylib;

/// <summary>A compiled program with the uniform locations looked up once.</summary>
internal sealed class GpuProgram
{
    /// <summary>
    /// Stores -1 results too, so a uniform the program lacks is looked up once and not on each
    /// draw.
    /// </summary>
    private readonly Dictionary<int, int> _locations = new();

    /// <summary>
    /// Locations exist after linking, so the shader must be compiled already. A name the program
    /// does not use gives -1, which the Set overloads skip; callers can therefore write the same
    /// uniforms to different programs without checking.
    /// </summary>
    public GpuProgram(Raylib_cs.Shader shader, Raylib_cs.Material material)
    {
        Shader = shader;
        Material = material;
        ViewProj = Location("uViewProj");
        CameraPos = Location("uCameraPos");
        OutlineWidth = Location("uOutlineWidth");
        OutlinePass = Location("uOutlinePass");
        HasTexture = Location("uHasTexture");
        SunDir = Location("uSunDir");
        SunColor = Location("uSunColor");
        Ambient = Location("uAmbient");
        Resolution = Location("uResolution");
        Texel = Location("uTexel");
        InvViewProj = Location("uInvViewProj");
        Clip = Location("uClip");
        DepthTexture = Location("depthTexture");
    }

    public Raylib_cs.Shader Shader;
    public Raylib_cs.Material Material;
    public readonly int InvViewProj;
    public readonly int ViewProj, CameraPos, OutlineWidth, OutlinePass, HasTexture, SunDir, SunColor, Ambient, Resolution, Texel, Clip, DepthTexture;

    /// <summary>The location of a material property's uniform (by property id), -1 when the program does not read it.</summary>
    public int PropertyLocation(int id)
    {
        if (!_locations.TryGetValue(id, out int loc))
        {
            loc = Engine.Rendering.Shader.PropertyName(id) is { } name ? RL.GetShaderLocation(Shader, name) : -1;
            _locations[id] = loc;
        }

        return loc;
    }

    public int Location(string name) => RL.GetShaderLocation(Shader, name);

    public unsafe void Set(int loc, float v)
    {
        if (loc >= 0)
            RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Float);
    }

    public unsafe void Set(int loc, int v)
    {
        if (loc >= 0)
            RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Int);
    }

    public unsafe void Set(int loc, Vector2 v)
    {
        if (loc >= 0)
            RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec2);
    }

    public unsafe void Set(int loc, Vector3 v)
    {
        if (loc >= 0)
            RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec3);
    }

    public unsafe void Set(int loc, Color c)
    {
        if (loc < 0)
            return;
        var v = c.ToVector4();
        RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec4);
    }

    public void Set(int loc, Matrix4x4 m)
    {
        if (loc >= 0)
            RL.SetShaderValueMatrix(Shader, loc, m);
    }
}

/// <summary>
/// GPU copies of meshes, textures and programs for one window. Assets upload on first draw and re-upload after they
/// change; destroying an asset frees its copy; closing the window frees all.
/// </summary>
internal sealed class GpuResources : IGpuResourceOwner, IDisposable
{
    /// <summary>
    /// Keyed by reference, so two assets with equal content keep separate copies. The version is
    /// the asset's version at upload time.
    /// </summary>
    private readonly Dictionary<Mesh, (Raylib_cs.Mesh Mesh, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, (Raylib_cs.Texture2D Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A null value records a shader that failed or has no fragment source, so it is not compiled
    /// again on later frames.
    /// </summary>
    private readonly Dictionary<Shader, GpuProgram?> _custom = new(ReferenceEqualityComparer.Instance);
    private readonly List<GpuProgram> _programs = new();
    private readonly Log _log;

    public GpuResources(Log log)
    {
        // Must be set before the loads below, which report compile failures through it.
        _log = log;
        uint defaultShader = Rlgl.GetShaderIdDefault();
        // The mesh shaders are compiled twice because the model matrix comes from a uniform in one
        // form and from a per-instance attribute in the other.
        ToonStatic = Load(ShaderSources.MeshVertex, ShaderSources.ToonFragment, instanced: false, "toon");
        ToonInstanced = Load(ShaderSources.MeshVertex, ShaderSources.ToonFragment, instanced: true, "toon (instanced)");
        UnlitStatic = Load(ShaderSources.MeshVertex, ShaderSources.UnlitFragment, instanced: false, "unlit");
        UnlitInstanced = Load(ShaderSources.MeshVertex, ShaderSources.UnlitFragment, instanced: true, "unlit (instanced)");
        // A null vertex source makes raylib use its default vertex shader, which suits full-screen
        // quads.
        Sky = Load(null, ShaderSources.SkyFragment, false, "sky");
        SkyTextured = Load(null, ShaderSources.SkyTexturedFragment, false, "textured sky");
        Fxaa = Load(null, ShaderSources.FxaaFragment, false, "fxaa");
        ColorAdjust = Load(null, ShaderSources.ColorAdjustFragment, false, "colour adjust");
        DepthGrey = Load(null, ShaderSources.DepthGreyFragment, false, "depth grey");
        Luminosity = Load(null, ShaderSources.LuminosityFragment, false, "luminosity");
        _ = defaultShader;
        var white = new byte[] { 255, 255, 255, 255 };
        // White multiplies a colour without changing it, so this texture serves wherever an asset
        // has none. Neither of these two uploads enters _textures; Dispose frees them by name.
        WhiteTexture = Upload(Engine.Rendering.Texture.FromPixels(1, 1, white));
        ParticleTexture = Upload(Engine.Rendering.Texture.SoftCircle(64));
    }

    /// <summary>
    /// These are null when compilation failed, so callers must check before use.
    /// </summary>
    public GpuProgram? ToonStatic { get; }
    public GpuProgram? ToonInstanced { get; }
    public GpuProgram? UnlitStatic { get; }
    public GpuProgram? UnlitInstanced { get; }
    public GpuProgram? Sky { get; }
    public GpuProgram? SkyTextured { get; }
    public GpuProgram? Fxaa { get; }
    public GpuProgram? ColorAdjust { get; }
    public GpuProgram? DepthGrey { get; }
    public GpuProgram? Luminosity { get; }
    public Raylib_cs.Texture2D WhiteTexture { get; }
    public Raylib_cs.Texture2D ParticleTexture { get; }

    /// <summary>The programs meshes draw with (per-frame uniforms go to each); an array so walking it allocates nothing.</summary>
    public GpuProgram[] MeshPrograms => _meshPrograms ??= new[] { ToonStatic, ToonInstanced, UnlitStatic, UnlitInstanced }.OfType<GpuProgram>().ToArray();

    /// <summary>
    /// Filled on the first read of MeshPrograms with the programs that compiled, then kept, so that
    /// read must come after the constructor has loaded them.
    /// </summary>
    private GpuProgram[]? _meshPrograms;

    /// <summary>The program for a full-screen pass through <paramref name="shader"/>; null when it cannot run.</summary>
    public GpuProgram? PostProgram(Shader shader)
    {
        // The name alone is not enough: a custom shader sharing a built-in name fails the
        // IsBuiltIn test and goes on to be compiled from its own source.
        switch (shader.Name)
        {
            case BuiltInShaders.ColorAdjust when shader.IsBuiltIn:
                return ColorAdjust;
            case BuiltInShaders.DepthGrey when shader.IsBuiltIn:
                return DepthGrey;
            case BuiltInShaders.Luminosity when shader.IsBuiltIn:
                return Luminosity;
        }

        if (_custom.TryGetValue(shader, out var p))
            return p;
        p = shader.FragmentSource is null ? null : Load(shader.VertexSource, shader.FragmentSource, false, shader.Name);
        if (p is null)
            shader.IsSupported = false;
        _custom[shader] = p;
        return p;
    }

    public Raylib_cs.Mesh Mesh(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
            return entry.Mesh;
        // When the mesh was not found, entry is the default value with VaoId 0. This therefore
        // frees a copy only when an outdated one exists.
        if (entry.Mesh.VaoId != 0)
            RL.UnloadMesh(entry.Mesh);
        var gpu = UploadMesh(mesh);
        _meshes[mesh] = (gpu, mesh.Version);
        mesh.GpuOwner = this;
        return gpu;
    }

    /// <summary>
    /// Returns the copy matching the texture's version, uploading from pixels if it has them and
    /// from its file path otherwise. Null gives the shared white texture.
    /// </summary>
    public Raylib_cs.Texture2D Texture(Texture? texture)
    {
        if (texture is null)
            return WhiteTexture;
        if (_textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
            return entry.Texture;
        if (entry.Texture.Id != 0)
            RL.UnloadTexture(entry.Texture);
        Raylib_cs.Texture2D gpu;
        if (texture.HasPixels)
        {
            gpu = Upload(texture);
        }
        else
        {
            gpu = RL.LoadTexture(texture.FilePath!);
            // raylib reports a failed load with id 0. The white texture is then stored under the
            // current version below, so the file is not tried, or warned about, again until the
            // version changes.
            if (gpu.Id == 0)
            {
                _log.Warning($"Texture '{texture.FilePath}' could not be loaded; drawing it white.");
                gpu = WhiteTexture;
            }

            // A texture loaded from a file learns its size here.
            texture.Width = gpu.Width;
            texture.Height = gpu.Height;
        }

        ApplyFilter(gpu, texture.Filter);
        _textures[texture] = (gpu, texture.Version);
        texture.GpuOwner = this;
        return gpu;
    }

    public void Release(object asset)
    {
        switch (asset)
        {
            case Mesh m when _meshes.Remove(m, out var e):
                RL.UnloadMesh(e.Mesh);
                break;
            // Remove runs first, so the entry goes even when the unload is skipped. The id test
            // protects the shared white texture, which other assets and null lookups still use.
            case Texture t when _textures.Remove(t, out var e) && e.Texture.Id != WhiteTexture.Id:
                RL.UnloadTexture(e.Texture);
                break;
        }
    }

    /// <summary>
    /// Entries holding the shared white texture are skipped in the loop, and it is unloaded once at
    /// the end. Built-in and custom programs are freed together, because Load adds each one it
    /// returns to _programs.
    /// </summary>
    public void Dispose()
    {
        foreach (var (mesh, e) in _meshes)
        {
            mesh.GpuOwner = null;
            RL.UnloadMesh(e.Mesh);
        }

        foreach (var (tex, e) in _textures)
        {
            tex.GpuOwner = null;
            if (e.Texture.Id != WhiteTexture.Id)
                RL.UnloadTexture(e.Texture);
        }

        _meshes.Clear();
        _textures.Clear();
        foreach (var p in _programs)
            RL.UnloadShader(p.Shader);
        _programs.Clear();
        RL.UnloadTexture(WhiteTexture);
        RL.UnloadTexture(ParticleTexture);
    }

    private static void ApplyFilter(Raylib_cs.Texture2D tex, TextureFilter filter) =>
        RL.SetTextureFilter(tex, filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);

    /// <summary>
    /// Expects four bytes per pixel in RGBA order without row padding: a 64 by 64 image needs 16384
    /// bytes. The array is pinned just for the call, and one mip level is stored.
    /// </summary>
    private static unsafe Raylib_cs.Texture2D Upload(Texture texture)
    {
        var px = texture.Pixels;
        uint id;
        fixed (byte* p = px)
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Raylib_cs.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        return tex;
    }

    internal static unsafe Raylib_cs.Mesh UploadMesh(Mesh mesh)
    {
        int vc = mesh.VertexCount;
        var m = new Raylib_cs.Mesh(vc, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        // The tangent slot carries the outline normals; the mesh vertex shader reads
        // vertexTangent.xyz to grow the hull.
        m.AllocTangents();
        m.AllocIndices();
        MemoryMarshal.Cast<Vector3, float>(mesh.Vertices.AsSpan()).CopyTo(m.VerticesAs<float>());
        var normals = mesh.Normals;
        var uv = mesh.UV;
        var outline = mesh.OutlineNormals;
        var mn = m.NormalsAs<Vector3>();
        var mt = m.TexCoordsAs<Vector2>();
        var mg = m.TangentsAs<Vector4>();
        for (int i = 0; i < vc; i++)
        {
            // Short normal and UV arrays are filled up with an upward normal and a zero
            // coordinate. The outline normals have no such default and must cover each vertex.
            mn[i] = i < normals.Length ? normals[i] : Vector3.UnitY;
            mt[i] = i < uv.Length ? uv[i] : Vector2.Zero;
            mg[i] = new Vector4(outline[i], 1f);
        }

        var idx = m.IndicesAs<ushort>();
        var tris = mesh.Triangles;
        // raylib's index buffer is 16 bits wide, so vertex indices must stay within 0 to 65535.
        for (int i = 0; i < tris.Length; i++)
            idx[i] = (ushort)tris[i];
        // Colours are optional, but when present there must be one per vertex. Without them raylib
        // supplies white to the shader.
        if (mesh.Colors is { } colors)
        {
            m.AllocColors();
            var mc = m.ColorsAs<byte>();
            for (int i = 0; i < vc; i++)
            {
                var (r, g, b, a) = colors[i].ToBytes();
                mc[i * 4] = r;
                mc[i * 4 + 1] = g;
                mc[i * 4 + 2] = b;
                mc[i * 4 + 3] = a;
            }
        }

        // False asks for static buffers; a changed mesh is replaced by a new upload and not
        // updated in place.
        RL.UploadMesh(ref m, false);
        return m;
    }

    private unsafe GpuProgram? Load(string? vertex, string fragment, bool instanced, string label)
    {
        // GLSL requires the version directive first, so the define is inserted right after it.
        if (vertex is not null && instanced)
            vertex = vertex.Replace("#version 330", "#version 330\n#define INSTANCED", StringComparison.Ordinal);
        var shader = RL.LoadShaderFromMemory(vertex!, fragment);
        // raylib may hand back its default shader when compilation fails, so that id counts as
        // failure along with zero.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !RL.IsShaderValid(shader))
        {
            _log.Warning($"Shader '{label}' failed to compile; its materials fall back.");
            return null;
        }

        // raylib's instanced draw reads the matrix attribute's location from this slot, which
        // otherwise refers to the matModel uniform.
        if (instanced)
            shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        var program = new GpuProgram(shader, material);
        _programs.Add(program);
        return program;
    }
}
