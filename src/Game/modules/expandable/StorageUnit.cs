using Engine.Core;

namespace Halvex_Expandable;

/// <summary>Fixed slots on a storage's root, filled from slot 0; <see cref="Index"/> is the slot in use.</summary>
public sealed class StorageUnit : Component
{
    public Transform[] childTransforms = [];

    [Serialized]
    private int _index;

    public int Index => _index;

    /// <summary>The slot at <see cref="Index"/>; none when the index lies outside the slots.</summary>
    public Transform? CurrentTransform => _index >= 0 && _index < childTransforms.Length ? childTransforms[_index] : null;

    public bool HasSpace => _index < childTransforms.Length;

    public bool HasEntity => _index >= 0;

    public void IncrementIndex(int inc) => _index += inc;

    public void ActivateTransformAtIndex(int i) => SetSlotActive(i, true);

    public void DeactivateTransformAtIndex(int i) => SetSlotActive(i, false);

    private void SetSlotActive(int i, bool active)
    {
        if (i >= 0 && i < childTransforms.Length && childTransforms[i] is { } slot)
            slot.GameObject.SetActive(active);
    }
}
