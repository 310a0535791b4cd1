using Engine.Physics;

namespace Engine;

public sealed partial class Runtime
{
    /// <summary>The physics world of this runtime, created with the first body or collider (or the first use).</summary>
    public PhysicsWorld Physics => GetOrAddFeature(static rt => new PhysicsWorld(rt));
}
