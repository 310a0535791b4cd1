using Engine.Injection;

namespace Halvex.Projectile;

/// <summary>
/// Makes a slingshot's parts known to each other: the scene's one <see cref="Projectile"/> and its
/// <see cref="IProjectileViewer"/>. The pull-release input comes from its own installer.
/// </summary>
public sealed class ProjectileInstaller : AssetInstaller
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<Projectile>().FromComponentInHierarchy(includeInactive: true).AsSingle();
        container.Bind<IProjectileViewer>().FromComponentInHierarchy(includeInactive: true).AsSingle();
    }
}
