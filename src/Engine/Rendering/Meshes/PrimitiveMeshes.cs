/*
 * Generates triangle meshes in code: simple solids, a rounded block, a basket, a pipe, a ramp,
 * stickman parts and rope tubes. A generator fills its own MeshBuilder with vertices, normals and
 * indices, then hands them over through ToMesh or WriteTo, both of which pass the checks in
 * Mesh.Set. The builder winds triangles by their vertex normals, so a wrong normal here also turns
 * the triangle round, while the order of corners within a triangle does not matter. Spheres,
 * capsules and the stickman parts share AddCapsule. The one piece of lasting state is the Shared
 * table, filled on demand through Get, Create and Freeze.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The numeric values index the Shared table in PrimitiveMeshes, so they must run from 0 without
/// gaps, and a new member also needs a case in Create.
/// </summary>
public enum PrimitiveType
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}

/// <summary>
/// Built-in and generated meshes. <see cref="Get"/> returns one shared read-only mesh per primitive for the whole
/// process; the other methods build a new mesh each call.
/// Sizes: cube 1, sphere diameter 1, cylinder and capsule 2 tall and 1 wide, plane 10 x 10 facing up, quad 1 x 1 facing -Z.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// One slot per enum value, in ascending order. A mesh is built on first use, and the
    /// thread-safety mode lets a single thread run the factory while others wait for its result.
    /// </summary>
    private static readonly Lazy<Mesh>[] Shared = Enum.GetValues<PrimitiveType>()
        .Select(t => new Lazy<Mesh>(() => Freeze(Create(t)), LazyThreadSafetyMode.ExecutionAndPublication))
        .ToArray();

    public static Mesh Get(PrimitiveType type) => Shared[(int)type].Value;

    /// <summary>
    /// Builds a fresh mesh that stays editable, because only the path through Get freezes it.
    /// </summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public static Mesh Cube(float size = 1f)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(size));
        return b.ToMesh("Cube");
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 20)
    {
        var b = new MeshBuilder();
        AddCapsule(b, radius, 0f, segments, rings, Vector3.Zero);
        return b.ToMesh("Sphere");
    }

    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 16)
    {
        var b = new MeshBuilder();
        // The height includes both round ends, so the halves move by what is left: 2 / 2 - 0.5 =
        // 0.5, which puts the poles at y = 1 and -1. A height below the diameter gives a plain
        // sphere.
        AddCapsule(b, radius, MathF.Max(0f, height / 2f - radius), segments, rings, Vector3.Zero);
        return b.ToMesh("Capsule");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int sides = 32)
    {
        var b = new MeshBuilder();
        // Wall and discs do not share vertices, so each keeps its own normals and the rims stay
        // sharp.
        b.AddTubeWall(-height / 2, height / 2, radius, radius, sides, inward: false);
        b.AddAnnulus(height / 2, 0f, radius, sides, up: true);
        b.AddAnnulus(-height / 2, 0f, radius, sides, up: false);
        return b.ToMesh("Cylinder");
    }

    public static Mesh Plane(float size = 10f, int divisions = 10)
    {
        var b = new MeshBuilder();
        for (int z = 0; z <= divisions; z++)
        {
            for (int x = 0; x <= divisions; x++)
            {
                float u = x / (float)divisions, v = z / (float)divisions;
                b.AddVertex(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, v));
            }
        }

        // Vertices per row, one more than the cells. With 10 divisions the cell x = 2, z = 1
        // starts at 1 * 11 + 2 = 13 and uses 13, 14, 25 and 24.
        int row = divisions + 1;
        for (int z = 0; z < divisions; z++)
        {
            for (int x = 0; x < divisions; x++)
            {
                int a = z * row + x;
                b.AddQuad(a, a + 1, a + row + 1, a + row);
            }
        }

        return b.ToMesh("Plane");
    }

    public static Mesh Quad(float size = 1f)
    {
        var b = new MeshBuilder();
        float h = size / 2;
        b.AddFlatQuad(new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0), -Vector3.UnitZ);
        return b.ToMesh("Quad");
    }

    /// <summary>A box with edges rounded to <paramref name="radius"/>, centred on the origin.</summary>
    public static Mesh RoundedBlock(Vector3 size, float radius = 0.1f, int segments = 6)
    {
        var half = size / 2;
        // Capping the radius at the smallest half size keeps the inner box from going negative,
        // which Clamp below relies on. A size of (1, 0.1, 1) with radius 0.1 ends up with 0.05.
        radius = MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(radius);
        var b = new MeshBuilder();
        // Cells along each face side: 6 segments give 14, so 15 x 15 vertices per face and 1350 in
        // all. Above 50 segments the six faces exceed the vertex limit in Mesh.Set.
        int n = segments * 2 + 2;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int start = b.VertexCount;
                for (int j = 0; j <= n; j++)
                {
                    for (int i = 0; i <= n; i++)
                    {
                        // A grid on the cube face, denser near the edges where the rounding is.
                        float u = Spread(i / (float)n) * 2 - 1, v = Spread(j / (float)n) * 2 - 1;
                        // The point on the sharp box, before rounding.
                        var p = axis switch
                        {
                            0 => new Vector3(sign, u, v),
                            1 => new Vector3(v, sign, u),
                            _ => new Vector3(u, v, sign),
                        } * half;
                        // Finds the nearest point of the inner box and pushes out from it by the
                        // radius. With half size 1 and radius 0.1, p = (1, 0.95, 0) gives core
                        // (0.9, 0.9, 0), normal about (0.894, 0.447, 0) and a vertex near (0.989,
                        // 0.945, 0). In the flat middle only the face axis differs, so the face
                        // stays flat.
                        var core = Vector3.Clamp(p, -inner, inner);
                        var dir = p - core;
                        // With radius 0 the core equals p and there is no direction to normalize,
                        // so the face's own axis is used.
                        var normal = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Axis(axis) * sign;
                        b.AddVertex(core + normal * radius, normal, new Vector2(i / (float)n, j / (float)n));
                    }
                }

                for (int j = 0; j < n; j++)
                {
                    for (int i = 0; i < n; i++)
                    {
                        // The faces share one builder, so indices count from this face's first
                        // vertex.
                        int a = start + j * (n + 1) + i;
                        b.AddQuad(a, a + 1, a + n + 2, a + n + 1);
                    }
                }
            }
        }

        return b.ToMesh("RoundedBlock");

        // Keeps 0, 0.5 and 1 in place and mirrors the two halves, so neighbouring faces put their
        // border vertices at matching positions.
        static float Spread(float t) => t < 0.5f ? 0.5f * MathF.Pow(2 * t, 0.6f) : 1 - 0.5f * MathF.Pow(2 * (1 - t), 0.6f);
    }

    /// <summary>
    /// An open-top basket standing on the origin: one closed solid with rounded vertical corners, walls and floor
    /// <paramref name="wall"/> thick, <paramref name="size"/> outside.
    /// </summary>
    public static Mesh Basket(Vector3 size, float wall = 0.12f, float cornerRadius = 0.2f, int cornerSegments = 6)
    {
        var b = new MeshBuilder();
        float h = size.Y;
        // The lower bound leaves the inner loop a radius of at least 0.01; at 0 its corner points
        // would coincide and OutwardOf could not tell them apart. Math.Clamp throws if the bounds
        // cross, as with a wall of 0.12 in a basket 0.2 wide (0.13 against 0.1).
        cornerRadius = Math.Clamp(cornerRadius, wall + 0.01f, MathF.Min(size.X, size.Z) / 2);
        var outer = RoundedRectLoop(size.X / 2, size.Z / 2, cornerRadius, cornerSegments);
        // Taking the wall off both the half sizes and the radius leaves the corner centres where
        // they were, so the wall is equally thick round the corners. Equal segment counts let the
        // rim pair point i with point i.
        var inner = RoundedRectLoop(size.X / 2 - wall, size.Z / 2 - wall, cornerRadius - wall, cornerSegments);
        int n = outer.Length;
        // Adds one horizontal row of wall vertices and returns the index of its first.
        int Strip(Vector3[] loop, float y, bool inward, float v)
        {
            int start = b.VertexCount;
            foreach (var p in loop)
            {
                var normal = OutwardOf(p, loop);
                b.AddVertex(new Vector3(p.X, y, p.Z), inward ? -normal : normal, new Vector2(0, v));
            }

            return start;
        }

        void Wall(Vector3[] loop, float y0, float y1, bool inward)
        {
            int lo = Strip(loop, y0, inward, 0), hi = Strip(loop, y1, inward, 1);
            for (int i = 0; i < n; i++)
            {
                // The loop does not repeat its first point, so the last quad wraps back to index
                // 0.
                int j = (i + 1) % n;
                b.AddQuad(lo + i, lo + j, hi + j, hi + i);
            }
        }

        // A fan around the centre, which works because the loop is convex.
        void Cap(Vector3[] loop, float y, bool up)
        {
            var normal = up ? Vector3.UnitY : -Vector3.UnitY;
            int c = b.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            int start = b.VertexCount;
            foreach (var p in loop)
                b.AddVertex(new Vector3(p.X, y, p.Z), normal, new Vector2(0.5f + p.X / size.X, 0.5f + p.Z / size.Z));
            for (int i = 0; i < n; i++)
                b.AddTriangle(c, start + i, start + (i + 1) % n);
        }

        Wall(outer, 0f, h, inward: false);
        // The inner wall starts at the top of the floor, not at 0, and its normals point into the
        // hollow.
        Wall(inner, wall, h, inward: true);
        Cap(outer, 0f, up: false);
        Cap(inner, wall, up: true);
        // The rim gets its own vertices with upward normals, which keeps its edges sharp against
        // both walls.
        int ro = b.VertexCount;
        foreach (var p in outer)
            b.AddVertex(new Vector3(p.X, h, p.Z), Vector3.UnitY, new Vector2(0, 0));
        int ri = b.VertexCount;
        foreach (var p in inner)
            b.AddVertex(new Vector3(p.X, h, p.Z), Vector3.UnitY, new Vector2(0, 1));
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            b.AddQuad(ro + i, ro + j, ri + j, ri + i);
        }

        return b.ToMesh("Basket");
    }

    /// <summary>Points around a rounded rectangle in the XZ plane (Y is 0), counter-clockwise from +X; their direction from the corner centres is stored for normals.</summary>
    private static Vector3[] RoundedRectLoop(float halfX, float halfZ, float radius, int segments)
    {
        // Each corner stores both ends of its arc, so 6 segments give 28 points. The straight
        // sides are the gaps between one corner's last point and the next one's first.
        var points = new Vector3[4 * (segments + 1)];
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float cx = corner is 0 or 3 ? halfX - radius : -(halfX - radius);
            float cz = corner is 0 or 1 ? halfZ - radius : -(halfZ - radius);
            for (int s = 0; s <= segments; s++)
            {
                // Each corner covers a quarter turn: corner 1 at step 3 of 6 is 1.5 * 90 = 135
                // degrees.
                float a = (corner + s / (float)segments) * MathF.PI / 2f;
                points[k++] = new Vector3(cx + MathF.Cos(a) * radius, 0, cz + MathF.Sin(a) * radius);
            }
        }

        return points;
    }

    /// <summary>The outward horizontal normal of a rounded-rectangle loop point: from its corner centre.</summary>
    private static Vector3 OutwardOf(Vector3 p, Vector3[] loop)
    {
        // The search uses exact equality, so p must be an unchanged point of this same loop.
        int i = Array.IndexOf(loop, p);
        int segmentsPlusOne = loop.Length / 4;
        // Undoes the layout of RoundedRectLoop: of 28 points, 7 belong to each corner, so index 10
        // is corner 1, step 3, again 135 degrees.
        int corner = i / segmentsPlusOne;
        int s = i % segmentsPlusOne;
        float a = (corner + s / (float)(segmentsPlusOne - 1)) * MathF.PI / 2f;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    /// <summary>
    /// A hollow pipe along +Y from the origin, <paramref name="length"/> long, ending in a wider muzzle ring
    /// (the end the balls leave from).
    /// </summary>
    public static Mesh Pipe(float radius = 0.35f, float length = 1.6f, float thickness = 0.08f, float muzzleLength = 0.3f, float muzzleFlare = 1.25f, int sides = 32)
    {
        var b = new MeshBuilder();
        float inner = radius - thickness;
        float body = length - muzzleLength;
        float muzzle = radius * muzzleFlare;
        b.AddAnnulus(0f, 0f, radius, sides, up: false);
        b.AddTubeWall(0f, body, radius, radius, sides, inward: false);
        // Closes the step where the body widens into the muzzle; it faces down, towards the base.
        b.AddAnnulus(body, radius, muzzle, sides, up: false);
        b.AddTubeWall(body, length, muzzle, muzzle, sides, inward: false);
        b.AddAnnulus(length, inner, muzzle, sides, up: true);
        // The bore is a blind hole 2.5 radii deep, closed by the disc added next. With the
        // defaults its floor lies at 1.6 - 0.875 = 0.725; a length under 2.5 radii would put it
        // below the base.
        b.AddTubeWall(length - radius * 2.5f, length, inner, inner, sides, inward: true);
        b.AddAnnulus(length - radius * 2.5f, 0f, inner, sides, up: true);
        return b.ToMesh("Pipe");
    }

    /// <summary>A wedge <paramref name="size"/> big, rising from z = -size.Z/2 (height 0) to z = +size.Z/2 (height size.Y), base on y = 0.</summary>
    public static Mesh Ramp(Vector3 size)
    {
        var b = new MeshBuilder();
        float x = size.X / 2, h = size.Y, z = size.Z / 2;
        Vector3 a0 = new(-x, 0, -z), a1 = new(x, 0, -z), b0 = new(-x, 0, z), b1 = new(x, 0, z), t0 = new(-x, h, z), t1 = new(x, h, z);
        b.AddFlatQuad(a0, a1, b1, b0, -Vector3.UnitY);
        b.AddFlatQuad(b0, b1, t1, t0, Vector3.UnitZ);
        // The slope runs along (0, h, size.Z), and (0, size.Z, -h) is perpendicular to it,
        // pointing up and towards the low end.
        b.AddFlatQuad(a0, a1, t1, t0, Vector3.Normalize(new Vector3(0, size.Z, -h)));
        foreach (var (p, q, r, n) in new[] { (a0, b0, t0, -Vector3.UnitX), (a1, b1, t1, Vector3.UnitX) })
        {
            int i = b.AddVertex(p, n, new Vector2(0, 0));
            int j = b.AddVertex(q, n, new Vector2(1, 0));
            int k = b.AddVertex(r, n, new Vector2(1, 1));
            b.AddTriangle(i, j, k);
        }

        return b.ToMesh("Ramp");
    }

    /// <summary>A stickman limb: a capsule hanging down from its pivot at the origin.</summary>
    public static Mesh StickmanLimb(float length = 0.5f, float radius = 0.07f)
    {
        var b = new MeshBuilder();
        // Lowering the centre by half the length puts the top pole at the pivot: the defaults span
        // y = 0 to -0.5.
        AddCapsule(b, radius, MathF.Max(0f, length / 2 - radius), 16, 12, new Vector3(0, -length / 2, 0));
        return b.ToMesh("StickmanLimb");
    }

    /// <summary>A stickman torso: a capsule standing on its pivot at the origin.</summary>
    public static Mesh StickmanTorso(float height = 0.6f, float radius = 0.13f)
    {
        var b = new MeshBuilder();
        AddCapsule(b, radius, MathF.Max(0f, height / 2 - radius), 20, 14, new Vector3(0, height / 2, 0));
        return b.ToMesh("StickmanTorso");
    }

    /// <summary>
    /// The origin is the centre of the head, whereas limb and torso have theirs at one end.
    /// </summary>
    public static Mesh StickmanHead(float radius = 0.16f) => Rename(Sphere(radius, 24, 16), "StickmanHead");

    /// <summary>A closed tube along <paramref name="points"/> (at least two), e.g. a rope.</summary>
    public static Mesh RopeTube(IReadOnlyList<Vector3> points, float radius = 0.05f, int sides = 10)
    {
        var mesh = new Mesh("RopeTube");
        BuildRopeTube(mesh, points, radius, sides);
        return mesh;
    }

    /// <summary>Rebuilds <paramref name="mesh"/> as a tube along <paramref name="points"/>; for ropes that move every frame.</summary>
    public static void BuildRopeTube(Mesh mesh, IReadOnlyList<Vector3> points, float radius = 0.05f, int sides = 10)
    {
        // Checked before any work, and the mesh is written only at the very end, so bad points
        // leave its old geometry in place.
        if (points.Count < 2)
            throw new ArgumentException("A tube needs at least two points.", nameof(points));
        var b = new MeshBuilder();
        var tangent0 = SafeNormalize(points[1] - points[0], Vector3.UnitY);
        // Any vector across the rope will do as a start. A nearly vertical tangent is crossed with
        // X, since its cross product with Y would shrink towards zero.
        var normal = Vector3.Cross(tangent0, MathF.Abs(tangent0.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        normal = Vector3.Normalize(normal);
        var prevTangent = tangent0;
        // Texture V is the distance travelled, not a 0 to 1 fraction, so the texture keeps its
        // scale when the rope gets longer.
        float along = 0f;
        var firstRing = new Vector3[sides + 1];
        var lastRing = new Vector3[sides + 1];
        for (int i = 0; i < points.Count; i++)
        {
            // Inner points take the direction from the previous to the next point, so a ring at a
            // bend sits halfway between both segments. Where points coincide the previous tangent
            // carries on.
            var tangent = i == 0 ? tangent0
                : i == points.Count - 1 ? SafeNormalize(points[i] - points[i - 1], prevTangent)
                : SafeNormalize(points[i + 1] - points[i - 1], prevTangent);
            // Parallel transport keeps the ring from twisting along the rope.
            normal = SafeNormalize(normal - tangent * Vector3.Dot(normal, tangent), normal);
            var binormal = Vector3.Cross(tangent, normal);
            if (i > 0)
                along += Vector3.Distance(points[i], points[i - 1]);
            // The last vertex repeats the first position so that U can reach 1 at the seam.
            for (int s = 0; s <= sides; s++)
            {
                float a = s / (float)sides * MathF.Tau;
                var dir = normal * MathF.Cos(a) + binormal * MathF.Sin(a);
                var p = points[i] + dir * radius;
                if (i == 0)
                    firstRing[s] = p;
                if (i == points.Count - 1)
                    lastRing[s] = p;
                b.AddVertex(p, dir, new Vector2(s / (float)sides, along));
            }

            prevTangent = tangent;
        }

        for (int i = 0; i < points.Count - 1; i++)
        {
            for (int s = 0; s < sides; s++)
            {
                int a = i * (sides + 1) + s;
                b.AddQuad(a, a + 1, a + sides + 2, a + sides + 1);
            }
        }

        // The caps face out of the two ends; after the loop prevTangent holds the last point's
        // tangent.
        AddCap(b, firstRing, points[0], -tangent0);
        AddCap(b, lastRing, points[^1], prevTangent);
        b.WriteTo(mesh);
    }

    /// <summary>
    /// Closes a tube end with a fan on fresh vertices, so it has a flat normal. The ring must
    /// repeat its first point at the end, as there is no wrap-around here.
    /// </summary>
    private static void AddCap(MeshBuilder b, Vector3[] ring, Vector3 center, Vector3 normal)
    {
        int c = b.AddVertex(center, normal, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        foreach (var p in ring)
            b.AddVertex(p, normal, new Vector2(0.5f, 0.5f));
        for (int s = 0; s < ring.Length - 1; s++)
            b.AddTriangle(c, first + s, first + s + 1);
    }

    /// <summary>
    /// The limit is on the squared length, so vectors of about 1e-6 or shorter take the fallback
    /// instead of dividing by almost zero.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    /// <summary>
    /// A UV sphere of <paramref name="radius"/> whose upper half is raised by <paramref name="stretch"/> and lower half
    /// lowered by it (a capsule when stretch is above 0), centred on <paramref name="offset"/>.
    /// </summary>
    private static void AddCapsule(MeshBuilder b, float radius, float stretch, int segments, int rings, Vector3 offset)
    {
        // An odd count goes up by one, so that rings / 2 falls exactly on the equator.
        rings += rings % 2;
        var rows = new List<(float Phi, float Shift)>();
        for (int r = 0; r <= rings / 2; r++)
            rows.Add((r / (float)rings * MathF.PI, stretch));
        // A capsule lists the equator twice, raised and lowered, and the band between the two rows
        // is its straight side. A sphere skips the repeat: 20 rings give 21 rows, while a capsule
        // with 16 gives 18.
        for (int r = stretch > 0 ? rings / 2 : rings / 2 + 1; r <= rings; r++)
            rows.Add((r / (float)rings * MathF.PI, -stretch));
        int start = b.VertexCount;
        foreach (var (phi, shift) in rows)
        {
            float y = MathF.Cos(phi), ring = MathF.Sin(phi);
            for (int s = 0; s <= segments; s++)
            {
                float theta = s / (float)segments * MathF.Tau;
                var n = new Vector3(ring * MathF.Cos(theta), y, ring * MathF.Sin(theta));
                b.AddVertex(offset + n * radius + new Vector3(0, shift, 0), n, new Vector2(s / (float)segments, phi / MathF.PI));
            }
        }

        for (int r = 0; r < rows.Count - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * (segments + 1) + s;
                int c = a + segments + 1;
                // In the first band a and a + 1 both lie on the top pole, so this triangle would
                // have no area; the same holds for c and c + 1 at the bottom pole in the last
                // band.
                if (r != 0)
                    b.AddTriangle(a, a + 1, c + 1);
                if (r != rows.Count - 2)
                    b.AddTriangle(a, c + 1, c);
            }
        }
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static Mesh Rename(Mesh m, string name)
    {
        m.Name = name;
        return m;
    }

    private static Mesh Freeze(Mesh m)
    {
        // Must come after the mesh is filled, because Mesh.Set throws once this flag is on.
        m.IsReadOnly = true;
        return m;
    }
}
