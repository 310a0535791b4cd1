using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Collects vertices and triangles. Triangles are turned to face the way their vertex normals point, so generators
/// only need correct normals.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _t = new();

    public int VertexCount => _v.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _v.Add(position);
        _n.Add(normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY);
        _uv.Add(uv);
        return _v.Count - 1;
    }

    /// <summary>Adds a triangle, wound so that its front faces along the vertices' normals.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var cross = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        var normal = _n[a] + _n[b] + _n[c];
        // Clockwise seen from the front: the plain cross product points away from the viewer.
        if (Vector3.Dot(cross, normal) > 0)
            (b, c) = (c, b);
        _t.Add(a);
        _t.Add(b);
        _t.Add(c);
    }

    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>A flat quad with one normal; corners in order around it.</summary>
    public void AddFlatQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        int a = AddVertex(p0, normal, new Vector2(0, 0));
        int b = AddVertex(p1, normal, new Vector2(1, 0));
        int c = AddVertex(p2, normal, new Vector2(1, 1));
        int d = AddVertex(p3, normal, new Vector2(0, 1));
        AddQuad(a, b, c, d);
    }

    /// <summary>An axis-aligned box with hard edges.</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = center + n * Component(h, axis);
                var du = u * Component(h, (axis + 1) % 3);
                var dv = v * Component(h, (axis + 2) % 3);
                AddFlatQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
            }
        }
    }

    /// <summary>A ring of quads between two circles around the Y axis; normals point outward (or inward).</summary>
    public void AddTubeWall(float y0, float y1, float r0, float r1, int sides, bool inward)
    {
        int start = _v.Count;
        float slope = (r0 - r1) / MathF.Max(1e-5f, y1 - y0);
        for (int i = 0; i <= sides; i++)
        {
            float a = i / (float)sides * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0)) * (inward ? -1 : 1);
            AddVertex(new Vector3(dir.X * r0, y0, dir.Z * r0), n, new Vector2(i / (float)sides, 0));
            AddVertex(new Vector3(dir.X * r1, y1, dir.Z * r1), n, new Vector2(i / (float)sides, 1));
        }

        for (int i = 0; i < sides; i++)
        {
            int a = start + i * 2;
            AddQuad(a, a + 2, a + 3, a + 1);
        }
    }

    /// <summary>A flat ring (or disc when <paramref name="inner"/> is 0) at height y facing up or down.</summary>
    public void AddAnnulus(float y, float inner, float outer, int sides, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int start = _v.Count;
        for (int i = 0; i <= sides; i++)
        {
            float a = i / (float)sides * MathF.Tau;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            AddVertex(new Vector3(c * inner, y, s * inner), n, new Vector2(0.5f + c * 0.5f * inner / outer, 0.5f + s * 0.5f * inner / outer));
            AddVertex(new Vector3(c * outer, y, s * outer), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }

        for (int i = 0; i < sides; i++)
        {
            int a = start + i * 2;
            if (inner <= 0f)
                AddTriangle(a, a + 1, a + 3);
            else
                AddQuad(a, a + 1, a + 3, a + 2);
        }
    }

    /// <summary>Appends another builder's geometry moved by <paramref name="transform"/>.</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform)
    {
        int offset = _v.Count;
        for (int i = 0; i < other._v.Count; i++)
        {
            _v.Add(Vector3.Transform(other._v[i], transform));
            _n.Add(Vector3.Normalize(Vector3.TransformNormal(other._n[i], transform)));
            _uv.Add(other._uv[i]);
        }

        foreach (int t in other._t)
            _t.Add(t + offset);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.Set(_v.ToArray(), _n.ToArray(), _uv.ToArray(), _t.ToArray());
        return mesh;
    }

    /// <summary>Writes into an existing mesh (regenerated meshes such as rope tubes).</summary>
    public void WriteTo(Mesh mesh) => mesh.Set(_v.ToArray(), _n.ToArray(), _uv.ToArray(), _t.ToArray());

    public void Clear()
    {
        _v.Clear();
        _n.Clear();
        _uv.Clear();
        _t.Clear();
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
