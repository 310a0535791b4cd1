using System.Numerics;

namespace Engine.Rendering;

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
