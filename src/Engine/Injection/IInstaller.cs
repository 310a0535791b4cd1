namespace Engine.Injection;

/// <summary>Adds bindings and declares signals when its scope is built.</summary>
public interface IInstaller
{
    void InstallBindings(DiContainer container);
}
