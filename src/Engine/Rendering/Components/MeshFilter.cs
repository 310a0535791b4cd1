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
