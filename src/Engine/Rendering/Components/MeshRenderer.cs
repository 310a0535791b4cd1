using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Holds the mesh a <see cref="MeshRenderer"/> on the same object draws: <see cref="sharedMesh"/>, or one built from
/// <see cref="generated"/> (how content files give objects a shape).
/// </summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    /// <summary>Used when <see cref="sharedMesh"/> is empty: built on first use and owned by this filter.</summary>
    public MeshShape? generated;

    [NonSerialized]
    private Mesh? _built;

    public Mesh? Mesh
    {
        get
        {
            if (sharedMesh is not null || generated is null)
                return sharedMesh;
            if (_built is null)
            {
                _built = generated.Build();
                if (_built.IsReadOnly)
                    sharedMesh = _built;
            }

            return _built;
        }

        set => sharedMesh = value;
    }

    protected internal override void OnDestroy()
    {
        if (_built is { IsReadOnly: false })
            Runtime.DestroyImmediate(_built);
        _built = null;
    }
}

public enum MeshKind
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
    RoundedBlock,
    Basket,
    Pipe,
    Ramp,
    StickmanLimb,
    StickmanTorso,
    StickmanHead,
    RopeTube,
}

/// <summary>
/// A mesh described by its kind and sizes. The six primitives use the shared meshes (size the object with its
/// scale); the generated kinds read the fields that apply to them.
/// </summary>
[Serializable]
public sealed class MeshShape
{
    public MeshKind kind = MeshKind.Cube;

    /// <summary>Outside size: rounded block, basket, ramp.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Corner radius (rounded block, basket), tube radius (pipe, rope, limb, torso, head).</summary>
    public float radius = 0.2f;

    /// <summary>Wall thickness (basket, pipe).</summary>
    public float wall = 0.12f;

    /// <summary>Length (pipe, limb) or height (torso).</summary>
    public float length = 1.6f;

    /// <summary>The path of a rope tube.</summary>
    public Vector3[] points = [];

    public Mesh Build() => kind switch
    {
        MeshKind.Cube => PrimitiveMeshes.Get(PrimitiveType.Cube),
        MeshKind.Sphere => PrimitiveMeshes.Get(PrimitiveType.Sphere),
        MeshKind.Cylinder => PrimitiveMeshes.Get(PrimitiveType.Cylinder),
        MeshKind.Capsule => PrimitiveMeshes.Get(PrimitiveType.Capsule),
        MeshKind.Plane => PrimitiveMeshes.Get(PrimitiveType.Plane),
        MeshKind.Quad => PrimitiveMeshes.Get(PrimitiveType.Quad),
        MeshKind.RoundedBlock => PrimitiveMeshes.RoundedBlock(size, radius),
        MeshKind.Basket => PrimitiveMeshes.Basket(size, wall, radius),
        MeshKind.Pipe => PrimitiveMeshes.Pipe(radius, length, wall),
        MeshKind.Ramp => PrimitiveMeshes.Ramp(size),
        MeshKind.StickmanLimb => PrimitiveMeshes.StickmanLimb(length, radius),
        MeshKind.StickmanTorso => PrimitiveMeshes.StickmanTorso(length, radius),
        MeshKind.StickmanHead => PrimitiveMeshes.StickmanHead(radius),
        MeshKind.RopeTube => points.Length >= 2 ? PrimitiveMeshes.RopeTube(points, radius) : throw new InvalidOperationException("A rope tube needs at least two points."),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}

/// <summary>Draws a mesh (its <see cref="MeshFilter"/>'s, or its own <see cref="mesh"/>) with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Used when the object has no <see cref="MeshFilter"/>.</summary>
    public Mesh? mesh;

    [NonSerialized]
    private MeshFilter? _filter;

    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed)
                _filter = GameObject.GetComponent<MeshFilter>();
            return _filter?.Mesh ?? mesh;
        }
    }

    public override Bounds Bounds => Mesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, Vector3.Zero);
}

/// <summary>Shortcuts for building drawn objects in code.</summary>
public static class Primitives
{
    /// <summary>An object named <paramref name="name"/> with a renderer drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static MeshRenderer CreateMeshObject(Runtime runtime, string name, Mesh mesh, Material? material, Transform? parent = null)
    {
        var obj = runtime.CreateObject(name, parent);
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public static MeshRenderer CreatePrimitive(Runtime runtime, PrimitiveType type, Material? material = null, Transform? parent = null) =>
        CreateMeshObject(runtime, type.ToString(), PrimitiveMeshes.Get(type), material ?? Material.Create(BuiltInShaders.ToonLit), parent);
}
