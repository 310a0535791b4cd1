namespace Halvex_Expandable;

/// <summary>A storage of fixed slots on a <see cref="StorageUnit"/>: reducing hides the current slot and steps back one.</summary>
public sealed class ExpandableStorage : ExpandableBase
{
    private StorageUnit? _storageUnit;

    public float gapBetween = 1f;

    public Engine.Core.Transform? CurrentTransform => _storageUnit?.CurrentTransform;

    public bool CanGrow => _storageUnit is { } unit && unit.Index < unit.childTransforms.Length;

    public bool CanReduce => _storageUnit is { } unit && unit.Index >= 0;

    public StorageUnit? Unit => _storageUnit;

    public override void Init(Engine.Core.Transform root, float unitSize, int startSize)
    {
        base.Init(root, unitSize, startSize);
        _storageUnit = root.GameObject.GetComponent<StorageUnit>();
    }

    /// <summary>Slots are shown by the level as it fills them; growing changes nothing here.</summary>
    public override void Grow(int units)
    {
    }

    /// <summary>
    /// Hides the current slot and steps back one. An index past the last slot has nothing to hide, so it does
    /// nothing rather than stepping back to a slot that was never filled.
    /// </summary>
    public override void Reduce(int units)
    {
        if (_storageUnit is not { } unit || unit.Index < 0 || unit.CurrentTransform is null)
            return;
        unit.DeactivateTransformAtIndex(unit.Index);
        unit.IncrementIndex(-1);
    }

    public void IncrementIndex(int inc) => _storageUnit?.IncrementIndex(inc);

    protected override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _storageUnit = null;
    }
}
