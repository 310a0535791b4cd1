using Engine.Content;
using Engine.Core;

namespace Halvex_Expandable;

/// <summary>
/// A growing and shrinking structure of identical pieces under a root. The asset holds its run-time state from
/// <see cref="Init"/> on; a component that owns one works on its own copy (<see cref="CreateRuntimeCopy"/>), so a
/// shared or cached asset never carries one level's pieces into the next.
/// </summary>
public abstract class ExpandableBase : Asset
{
    /// <summary>Pieces per unit of growth.</summary>
    public float UnitSize;

    /// <summary>Units at start.</summary>
    public int StartSize;

    /// <summary>Pieces a line currently holds.</summary>
    public int CurrentSize;

    public Transform? Root;

    public virtual void Init(Transform root, float unitSize, int startSize)
    {
        Root = root;
        UnitSize = unitSize;
        StartSize = startSize;
    }

    public virtual void Grow(int units)
    {
    }

    public virtual void Reduce(int units)
    {
    }

    /// <summary>A copy with the authored values and no run-time state.</summary>
    public ExpandableBase CreateRuntimeCopy()
    {
        var copy = (ExpandableBase)MemberwiseClone();
        copy.Name = Name;
        copy.ContentPath = string.Empty;
        copy.ResetRuntimeState();
        return copy;
    }

    /// <summary>Drops the run-time lists a shallow copy would otherwise share with its original.</summary>
    protected virtual void ResetRuntimeState()
    {
        CurrentSize = 0;
        Root = null;
    }
}
