/*
 * Checks the built-in mesh generators by measuring what they return. One theory walks the
 * triangles of each mesh listed in Meshes and compares winding with normals; another compares
 * bounds with a table of sizes. The remaining tests cover the rules of the mesh type: shared
 * primitives are one read-only instance, inconsistent arrays are refused, and vertices at the same
 * place carry one smoothed outline normal. The tests share no mutable state, since the table holds
 * factories that build a mesh when the theory calls them.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string, Func<Mesh>> Meshes => new()
    {
        { "cube", () => PrimitiveMeshes.Cube() },
        { "sphere", () => PrimitiveMeshes.Sphere() },
        { "cylinder", () => PrimitiveMeshes.Cylinder() },
        { "capsule", () => PrimitiveMeshes.Capsule() },
        { "plane", () => PrimitiveMeshes.Plane() },
        { "quad", () => PrimitiveMeshes.Quad() },
        { "rounded block", () => PrimitiveMeshes.RoundedBlock(new Vector3(2, 1, 1), 0.2f) },
        { "basket", () => PrimitiveMeshes.Basket(new Vector3(2, 1, 1.5f)) },
        { "pipe", () => PrimitiveMeshes.Pipe() },
        { "ramp", () => PrimitiveMeshes.Ramp(new Vector3(1, 0.5f, 2)) },
        { "limb", () => PrimitiveMeshes.StickmanLimb() },
        { "torso", () => PrimitiveMeshes.StickmanTorso() },
        { "rope", () => PrimitiveMeshes.RopeTube([Vector3.Zero, new Vector3(1, -0.5f, 0), new Vector3(2, 0, 0.5f)]) },
    };

    // Culling keeps a triangle only when it winds clockwise seen from the side its normal points to;
    // a triangle wound the other way vanishes from the front and shows from behind.
    [Theory]
    [MemberData(nameof(Meshes))]
    public void Triangles_face_the_way_their_normals_point(string name, Func<Mesh> create)
    {
        var mesh = create();
        Assert.True(mesh.TriangleCount > 0, name);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        int wrong = 0, degenerate = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            // With v0 = (0,0,0), v1 = (1,0,0), v2 = (0,1,0) the cross product is (0,0,1), so
            // correct normals for that order point to -Z. A positive dot product with the summed
            // normals therefore means wrong winding.
            var cross = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The cross product's length is twice the triangle's area, so this skips doubled areas
            // below 1e-7, where the direction is mostly rounding noise.
            if (cross.LengthSquared() < 1e-14f)
            {
                degenerate++;
                continue;
            }

            if (Vector3.Dot(cross, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0)
                wrong++;
        }

        Assert.Equal(0, wrong);
        // Collapsed triangles are tolerated up to a quarter of the mesh; without this cap a mesh
        // of nothing but slivers would pass the winding check.
        Assert.True(degenerate <= mesh.TriangleCount / 4, $"{name}: {degenerate} degenerate triangles");
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Primitives_have_their_documented_size(PrimitiveType type, float x, float y, float z)
    {
        var size = PrimitiveMeshes.Get(type).Bounds.Size;
        Assert.Equal(x, size.X, 3);
        Assert.Equal(y, size.Y, 3);
        Assert.Equal(z, size.Z, 3);
    }

    [Fact]
    public void Shared_primitives_cannot_be_changed_and_bad_data_is_refused()
    {
        Assert.Same(PrimitiveMeshes.Get(PrimitiveType.Sphere), PrimitiveMeshes.Get(PrimitiveType.Sphere));
        Assert.Throws<InvalidOperationException>(() => PrimitiveMeshes.Get(PrimitiveType.Cube).Vertices = []);
        var mesh = new Mesh();
        // One vertex makes 0 the sole valid index, so the 1 is out of range.
        Assert.Throws<ArgumentException>(() => mesh.Set([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1]));
        // The triangle list is empty, so the refusal has to come from one position having no
        // matching normal.
        Assert.Throws<ArgumentException>(() => mesh.Set([Vector3.Zero], [], [Vector2.Zero], []));
    }

    [Fact]
    public void Outline_normals_are_shared_across_hard_edges()
    {
        var cube = PrimitiveMeshes.Cube();
        var corner = new Vector3(0.5f, 0.5f, 0.5f);
        // Three faces meet at the corner, each with its own vertex there for its flat normal,
        // hence three matches. Their outline normals must still agree on the diagonal, about 0.577
        // on each axis.
        var atCorner = Enumerable.Range(0, cube.VertexCount).Where(i => Vector3.Distance(cube.Vertices[i], corner) < 1e-5f).ToArray();
        Assert.Equal(3, atCorner.Length);
        foreach (int i in atCorner)
            Assert.True(Vector3.Distance(cube.OutlineNormals[i], Vector3.Normalize(Vector3.One)) < 1e-4f);
    }
}
