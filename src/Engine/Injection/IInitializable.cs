namespace Engine.Injection;

/// <summary>A plain object the container owns gets <see cref="Initialize"/> once, after its scope is built and injected.</summary>
public interface IInitializable
{
    void Initialize();
}
