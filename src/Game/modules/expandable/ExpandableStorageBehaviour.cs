/*
 * Swaps the storage asset for this object's own copy in Awake, then forwards calls to it; with no
 * asset set, they do nothing.
 */
using Engine.Core;

namespace Halvex_Expandable;

/// <summary>Puts a storage of fixed slots (a backpack, a row of hearts) on its object; the level fills and empties it.</summary>
public sealed class ExpandableStorageBehaviour : Component
{
    public ExpandableStorage? expandableStorage;

    public ExpandableStorage? ExpandableStorage => expandableStorage;

    public Transform? CurrentTransform => expandableStorage?.CurrentTransform;

    protected override void Awake()
    {
        if (expandableStorage is null)
            return;
        expandableStorage = (ExpandableStorage)expandableStorage.CreateRuntimeCopy();
        expandableStorage.Init(Transform, 1f, 0);
        if (expandableStorage.Unit is null)
            Runtime.Log.Warning($"{this}: no StorageUnit on this object; the storage holds nothing.");
    }

    /// <summary>
    /// Moves no index and shows no slot, because the storage's own growing is empty; the index
    /// advances through IncrementIndex.
    /// </summary>
    public void Grow()
    {
        if (expandableStorage is { CanGrow: true })
            expandableStorage.Grow(1);
    }

    /// <summary>
    /// With three slots, index 2 hides slot 2 and becomes 1; index 3 or -1 changes nothing.
    /// </summary>
    public void Reduce()
    {
        if (expandableStorage is { CanReduce: true })
            expandableStorage.Reduce(1);
    }

    /// <summary>
    /// Not clamped, so the index can run outside the slots.
    /// </summary>
    public void IncrementIndex(int inc) => expandableStorage?.IncrementIndex(inc);
}
