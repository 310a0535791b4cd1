using System.Numerics;

namespace Engine.Rendering;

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
