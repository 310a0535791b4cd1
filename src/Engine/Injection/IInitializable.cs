namespace Engine.Injection;

/// <summary>
/// A plain object the container owns gets <see cref="Initialize"/> once: after its scope is built and injected and
/// the scope's objects received Awake and OnEnable, before any Start. One that becomes known later is initialised then.
/// </summary>
public interface IInitializable
{
    void Initialize();
}
