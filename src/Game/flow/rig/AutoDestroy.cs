using Engine.Core;

namespace Halvex;

/// <summary>Removes a spawned effect once it has played out.</summary>
public sealed class AutoDestroy : Component
{
    public float lifetime = 2f;

    protected override void Start() => Runtime.Destroy(GameObject, lifetime);
}
