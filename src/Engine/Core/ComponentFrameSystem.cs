namespace Engine.Core;

/// <summary>A frame system that makes one call on each registered component of a kind (animation players, camera rigs) every frame, in registration order.</summary>
public abstract class ComponentFrameSystem<T> : IFrameSystem where T : Component
{
    private readonly List<T> _items = new();

    protected ComponentFrameSystem(Runtime runtime, FramePhase phase) => runtime.AddSystem(phase, this);

    public int Count => _items.Count;

    public void Add(T item)
    {
        if (!_items.Contains(item))
            _items.Add(item);
    }

    public void Remove(T item) => _items.Remove(item);

    public void Run(Runtime runtime)
    {
        float dt = runtime.Clock.DeltaTime;
        for (int i = 0; i < _items.Count; i++)
            Run(_items[i], dt);
    }

    protected abstract void Run(T item, float deltaTime);

    /// <summary>
    /// For render-phase systems that must see interpolated bodies: the physics world adds its interpolation to the
    /// render phase when it is made, so making it first puts that step ahead of the system.
    /// </summary>
    protected static Runtime AfterPhysicsInterpolation(Runtime runtime)
    {
        _ = runtime.Physics;
        return runtime;
    }
}
