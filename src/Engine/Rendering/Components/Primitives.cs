using Engine.Core;

namespace Engine.Rendering;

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
