using Engine.Content;

namespace Engine.Injection;

/// <summary>An installer stored as a data asset, shared by every scope whose context lists it.</summary>
public abstract class AssetInstaller : Asset, IInstaller
{
    public abstract void InstallBindings(DiContainer container);
}
