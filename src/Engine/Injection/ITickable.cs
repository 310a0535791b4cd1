namespace Engine.Injection;

/// <summary>A plain object the container owns gets <see cref="Tick"/> every frame, before the components' frame hooks.</summary>
public interface ITickable
{
    void Tick();
}
