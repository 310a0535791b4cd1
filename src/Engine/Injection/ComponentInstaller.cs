using Engine.Core;

namespace Engine.Injection;

/// <summary>An installer placed in a scene (or on the project object) and listed by its context; its authored fields configure it.</summary>
public abstract class ComponentInstaller : Component, IInstaller
{
    public abstract void InstallBindings(DiContainer container);
}
