using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    public Mesh? Mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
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
            return _filter?.sharedMesh ?? mesh;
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
