namespace Engine.Core;

/// <summary>Base of everything the runtime can destroy: game objects and components.</summary>
public abstract class EngineObject
{
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set once destruction is requested (end of frame or after a delay), before it happens.</summary>
    public bool IsDestroyPending { get; internal set; }
}

public static class EngineObjectExtensions
{
    /// <summary>True for a reference that is set and not destroyed: the check game code makes before touching an object it does not own.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is { IsDestroyed: false };
}
