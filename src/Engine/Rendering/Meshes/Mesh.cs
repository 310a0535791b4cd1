using System.Numerics;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// Triangles in CPU memory: positions, normals, texture coordinates, optional vertex colours. The window backend
/// uploads them the first time the mesh is drawn (and again after a change), so headless code never touches the GPU.
/// Front faces wind clockwise seen from outside (the left-handed world's convention).
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[]? _colors;
    private int[] _triangles = [];
    private Vector3[]? _outlineNormals;

    public Mesh() { }

    public Mesh(string name) => Name = name;

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; Changed(); }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; Changed(); }
    }

    public Vector2[] UV
    {
        get => _uv;
        set { _uv = value ?? []; Changed(); }
    }

    public Color[]? Colors
    {
        get => _colors;
        set { _colors = value; Changed(); }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set { _triangles = value ?? []; Changed(); }
    }

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _triangles.Length / 3;

    public Bounds Bounds { get; private set; }

    /// <summary>Rises on every change; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Set on the shared primitives, which nobody may change or destroy.</summary>
    public bool IsReadOnly { get; internal set; }

    /// <summary>Normals averaged over vertices at the same position, so an extruded outline hull has no cracks at hard edges.</summary>
    public Vector3[] OutlineNormals => _outlineNormals ??= ComputeOutlineNormals();

    /// <summary>Sets all arrays at once and checks them.</summary>
    public void Set(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles, Color[]? colors = null)
    {
        ThrowIfReadOnly();
        if (normals.Length != vertices.Length || uv.Length != vertices.Length || (colors is not null && colors.Length != vertices.Length))
            throw new ArgumentException("Normals, UVs and colours need one entry per vertex.");
        if (triangles.Length % 3 != 0)
            throw new ArgumentException("Triangles need three indices each.", nameof(triangles));
        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
        }

        if (vertices.Length > ushort.MaxValue + 1)
            throw new ArgumentException($"A mesh holds at most {ushort.MaxValue + 1} vertices, not {vertices.Length}.", nameof(vertices));
        _vertices = vertices;
        _normals = normals;
        _uv = uv;
        _triangles = triangles;
        _colors = colors;
        Changed();
    }

    /// <summary>
    /// Announces edits made in place to the arrays, for meshes rebuilt every frame without new arrays (a rope).
    /// The outline hull then uses the normals as they are, which suits smooth surfaces.
    /// </summary>
    public void MarkChanged()
    {
        ThrowIfReadOnly();
        _outlineNormals = _normals;
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Face normals averaged per vertex (smooth shading across shared vertices).</summary>
    public void RecalculateNormals()
    {
        ThrowIfReadOnly();
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Clockwise front faces: the outward normal is the reversed cross product.
            var face = Vector3.Cross(_vertices[c] - _vertices[a], _vertices[b] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Changed();
    }

    internal IGpuResourceOwner? GpuOwner { get; set; }

    protected internal override void OnDestroyed() => GpuOwner?.Release(this);

    private void Changed()
    {
        ThrowIfReadOnly();
        _outlineNormals = null;
        Version++;
        RecalculateBounds();
    }

    private void ThrowIfReadOnly()
    {
        if (IsReadOnly)
            throw new InvalidOperationException($"Mesh '{Name}' is a shared primitive; build your own mesh to change it.");
    }

    private Vector3[] ComputeOutlineNormals()
    {
        var sums = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < _vertices.Length; i++)
        {
            var key = Quantize(_vertices[i]);
            sums[key] = (sums.TryGetValue(key, out var s) ? s : default) + (i < _normals.Length ? _normals[i] : Vector3.Zero);
        }

        var result = new Vector3[_vertices.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var s = sums[Quantize(_vertices[i])];
            result[i] = s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : (i < _normals.Length ? _normals[i] : Vector3.UnitY);
        }

        return result;
    }

    private static Vector3 Quantize(Vector3 v) => new(MathF.Round(v.X * 1e4f), MathF.Round(v.Y * 1e4f), MathF.Round(v.Z * 1e4f));
}
