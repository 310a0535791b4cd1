using Engine.Core;

namespace Engine.Physics;

/// <summary>Base of all colliders. The physics layer fills in shapes and bodies.</summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger reports overlaps instead of colliding.</summary>
    public bool isTrigger;
}
