using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>One piece of a <see cref="RigRenderer"/>: a mesh that rides on a bone, drawn with one of the renderer's material slots.</summary>
[Serializable]
public sealed class RigPart
{
    public Transform? bone;

    public MeshShape shape = new();

    /// <summary>Index into the renderer's materials.</summary>
    public int material;

    /// <summary>Placement on the bone, in the bone's space.</summary>
    public Vector3 position;

    /// <summary>Euler degrees.</summary>
    public Vector3 rotation;

    public Vector3 scale = Vector3.One;

    [NonSerialized] internal Mesh? Mesh;
    [NonSerialized] internal Matrix4x4 Offset;
    [NonSerialized] internal bool Ready;
}

/// <summary>
/// Draws a jointed character as rigid pieces on its bones: each part follows its bone and uses one of the renderer's
/// material slots, so a whole character (body, head, ...) is one renderer whose few materials can be changed or faded
/// together. Parts of equal shape share one mesh, so many characters draw as instanced batches.
/// </summary>
public sealed class RigRenderer : Renderer
{
    public RigPart[] parts = [];

    public int PartCount => parts.Length;

    /// <summary>World matrix of part <paramref name="index"/>, and its mesh; false when the part cannot be drawn.</summary>
    internal bool TryGetPart(int index, out Mesh mesh, out Matrix4x4 world, out int slot)
    {
        var part = parts[index];
        if (!part.Ready)
            Prepare(part);
        mesh = part.Mesh!;
        slot = part.material;
        var bone = part.bone ?? Transform;
        world = part.Offset * bone.LocalToWorldMatrix;
        return part.Mesh is { VertexCount: > 0, IsDestroyed: false };
    }

    public override Bounds Bounds
    {
        get
        {
            if (parts.Length == 0)
                return new Bounds(Transform.Position, Vector3.Zero);
            Bounds? all = null;
            for (int i = 0; i < parts.Length; i++)
            {
                if (!TryGetPart(i, out var mesh, out var world, out _))
                    continue;
                var b = mesh.Bounds.Transformed(world);
                all = all is { } a ? Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)) : b;
            }

            return all ?? new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    /// <summary>Call after changing a part's shape or placement in code.</summary>
    public void Refresh()
    {
        foreach (var p in parts)
            p.Ready = false;
    }

    private void Prepare(RigPart part)
    {
        part.Mesh = RigMeshCache.Of(Runtime).Get(part.shape);
        part.Offset = Matrix4x4.CreateScale(part.scale) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(part.rotation)) * Matrix4x4.CreateTranslation(part.position);
        part.Ready = true;
    }
}

/// <summary>One mesh per distinct shape for a runtime's rig parts, so equal parts of many characters batch together.</summary>
internal sealed class RigMeshCache
{
    private readonly Dictionary<(MeshKind, Vector3, float, float, float), Mesh> _meshes = new();

    public static RigMeshCache Of(Runtime runtime) => runtime.GetOrAddFeature(static _ => new RigMeshCache());

    public Mesh Get(MeshShape shape)
    {
        var key = (shape.kind, shape.size, shape.radius, shape.wall, shape.length);
        if (!_meshes.TryGetValue(key, out var mesh) || mesh.IsDestroyed)
        {
            mesh = shape.Build();
            _meshes[key] = mesh;
        }

        return mesh;
    }
}
