using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Ropes;

/// <summary>
/// Draws the rope on the same object as a smooth round tube: a Catmull-Rom curve through the particles, several
/// rings per element, frames carried along the curve so the tube never twists, and a closed cap at each end. A torn
/// rope draws each part as a tube of its own. The mesh lives in the object's <see cref="MeshRenderer"/> (added when
/// missing), whose material colours it; its arrays are reused from frame to frame.
/// </summary>
public sealed class RopeExtrudedRenderer : Component
{
    public RopeSection? section;

    /// <summary>Tube radius over particle radius.</summary>
    public float thicknessScale = 1f;

    /// <summary>Rings per element; more gives smoother bends.</summary>
    public int smoothness = 4;

    [NonSerialized]
    private Mesh? _mesh;

    [NonSerialized]
    private MeshRenderer? _renderer;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];
    private Vector3[] _points = [];
    private float[] _radii = [];

    /// <summary>Texture repeats along the rope per turn of its circumference: with a striped texture, the strands' twist.</summary>
    private const float TwistPerTurn = 0.5f;

    public Mesh? Mesh => _mesh;

    public MeshRenderer Renderer => _renderer ??= GameObject.GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();

    /// <summary>Separate tubes drawn last frame (parts of a torn rope).</summary>
    public int PartCount { get; private set; }

    protected internal override void Awake()
    {
        _mesh = new Mesh("Rope");
        var r = Renderer;
        r.mesh = _mesh;
        if (r.SharedMaterial is null)
        {
            var material = Material.Create(BuiltInShaders.ToonLit);
            material.MainTexture = RopeSection.TwistTexture;
            r.SharedMaterial = material;
        }
    }

    protected internal override void OnDestroy()
    {
        if (_mesh is not null)
            Runtime.DestroyImmediate(_mesh);
    }

    protected internal override void LateUpdate() => Rebuild();

    /// <summary>Rebuilds the tube from the particles now (every frame after the physics).</summary>
    public void Rebuild()
    {
        var rope = GameObject.GetComponent<RopeActor>();
        if (_mesh is null || rope is null)
            return;
        var ring = (section ?? RopeSection.Default).vertices;
        int k = ring.Length;
        int samples = Math.Max(1, smoothness);
        var elements = rope.Elements;
        int particles = rope.ParticleCount;

        // Worst case: every element its own part.
        int maxRings = elements.Count * (samples + 1) + 2;
        int maxParts = Math.Max(1, elements.Count);
        EnsureCapacity(maxRings * (k + 1) + maxParts * 2 * (k + 1), (maxRings * k * 2 + maxParts * 2 * k) * 3, particles);

        float alpha = Runtime.Physics.Interpolation ? Runtime.Clock.FixedInterpolation : 1f;
        var toLocal = Transform.WorldToLocalMatrix;
        int vertex = 0, index = 0, parts = 0;
        int start = 0;
        while (start < elements.Count)
        {
            int end = start;
            while (end + 1 < elements.Count && elements[end + 1].Particle1 == elements[end].Particle2)
                end++;
            int first = elements[start].Particle1;
            int last = elements[end].Particle2;
            int count = last - first + 1;
            for (int i = 0; i < count; i++)
            {
                int p = first + i;
                _points[i] = Vector3.Transform(Vector3.Lerp(rope.StepStart[p], rope.X[p], alpha), toLocal);
                _radii[i] = rope.Radius[p] * thicknessScale;
            }

            Tube(count, samples, ring, ref vertex, ref index);
            parts++;
            start = end + 1;
        }

        // Unused space becomes degenerate triangles at the first vertex.
        for (int i = vertex; i < _vertices.Length; i++)
        {
            _vertices[i] = vertex > 0 ? _vertices[0] : Vector3.Zero;
            _normals[i] = Vector3.UnitY;
        }

        Array.Clear(_triangles, index, _triangles.Length - index);
        PartCount = parts;
        _mesh.MarkChanged();
    }

    private void Tube(int count, int samples, Vector2[] ring, ref int vertex, ref int index)
    {
        int k = ring.Length;
        int rings = (count - 1) * samples + 1;
        int firstRing = vertex;
        Vector3 previousTangent = default, normal = default;
        Vector3 startCenter = default, endCenter = default, startTangent = default, endTangent = default, previousCenter = default;
        float along = 0f;
        int stride = k + 1;
        for (int j = 0; j < rings; j++)
        {
            int segment = Math.Min(j / samples, count - 2);
            float t = (j - segment * samples) / (float)samples;
            var p0 = _points[Math.Max(0, segment - 1)];
            var p1 = _points[segment];
            var p2 = _points[segment + 1];
            var p3 = _points[Math.Min(count - 1, segment + 2)];
            if (segment == 0)
                p0 = 2f * p1 - p2;
            if (segment + 2 > count - 1)
                p3 = 2f * p2 - p1;
            var center = CatmullRom(p0, p1, p2, p3, t);
            var tangent = CatmullRomTangent(p0, p1, p2, p3, t);
            tangent = tangent.LengthSquared() > 1e-12f ? Vector3.Normalize(tangent) : (j > 0 ? previousTangent : Vector3.UnitY);
            if (j == 0)
            {
                var side = MathF.Abs(tangent.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
                normal = Vector3.Normalize(Vector3.Cross(tangent, side));
            }
            else
            {
                // Carry the frame along: remove the part of the last normal that now lies along the tangent.
                var carried = normal - Vector3.Dot(normal, tangent) * tangent;
                normal = carried.LengthSquared() > 1e-10f ? Vector3.Normalize(carried) : Vector3.Normalize(Vector3.Cross(tangent, Vector3.Cross(previousTangent, tangent) + Vector3.UnitZ * 1e-3f));
            }

            previousTangent = tangent;
            var binormal = Vector3.Cross(tangent, normal);
            float radius = _radii[segment] + (_radii[segment + 1] - _radii[segment]) * t;
            // One extra vertex closes the ring at u = 1, so the texture runs round without a seam.
            if (j > 0)
                along += Vector3.Distance(center, previousCenter);
            previousCenter = center;
            float v = along / (MathF.Tau * MathF.Max(radius, 1e-4f)) * TwistPerTurn;
            for (int i = 0; i <= k; i++)
            {
                var point = ring[i % k];
                var dir = point.X * normal + point.Y * binormal;
                _vertices[vertex] = center + dir * radius;
                _normals[vertex] = dir;
                _uv[vertex] = new Vector2(i / (float)k, v);
                vertex++;
            }

            if (j == 0)
            {
                startCenter = center;
                startTangent = tangent;
            }

            endCenter = center;
            endTangent = tangent;
        }

        for (int j = 0; j + 1 < rings; j++)
        {
            int a = firstRing + j * stride;
            int b = a + stride;
            for (int i = 0; i < k; i++)
            {
                int i1 = i + 1;
                _triangles[index++] = a + i;
                _triangles[index++] = b + i;
                _triangles[index++] = b + i1;
                _triangles[index++] = a + i;
                _triangles[index++] = b + i1;
                _triangles[index++] = a + i1;
            }
        }

        Cap(firstRing, startCenter, -startTangent, k, ref vertex, ref index, flip: true);
        Cap(firstRing + (rings - 1) * stride, endCenter, endTangent, k, ref vertex, ref index, flip: false);
    }

    /// <summary>A flat disc over the ring starting at <paramref name="ringStart"/>, facing <paramref name="facing"/>.</summary>
    private void Cap(int ringStart, Vector3 center, Vector3 facing, int k, ref int vertex, ref int index, bool flip)
    {
        int centerIndex = vertex;
        _vertices[vertex] = center;
        _normals[vertex] = facing;
        _uv[vertex++] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < k; i++)
        {
            _vertices[vertex] = _vertices[ringStart + i];
            _normals[vertex] = facing;
            _uv[vertex++] = Vector2.Zero;
        }

        for (int i = 0; i < k; i++)
        {
            int a = centerIndex + 1 + i;
            int b = centerIndex + 1 + (i + 1) % k;
            _triangles[index++] = centerIndex;
            _triangles[index++] = flip ? a : b;
            _triangles[index++] = flip ? b : a;
        }
    }

    private void EnsureCapacity(int vertices, int indices, int particles)
    {
        if (_points.Length < particles)
        {
            _points = new Vector3[particles];
            _radii = new float[particles];
        }

        if (_vertices.Length >= vertices && _triangles.Length >= indices && _mesh!.VertexCount == _vertices.Length)
            return;
        vertices = Math.Max(vertices, _vertices.Length);
        indices = Math.Max(indices, _triangles.Length);
        _vertices = new Vector3[vertices];
        _normals = new Vector3[vertices];
        _uv = new Vector2[vertices];
        _triangles = new int[indices];
        Array.Fill(_normals, Vector3.UnitY);
        _mesh!.Set(_vertices, _normals, _uv, _triangles);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private static Vector3 CatmullRomTangent(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t;
        return 0.5f * (p2 - p0 + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t2);
    }
}
