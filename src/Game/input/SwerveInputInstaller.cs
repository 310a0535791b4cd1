using Engine.Injection;

namespace Halvex;

/// <summary>Installs the swerve input: one per scope, found by its consumers as <see cref="ISwerveInput"/>.</summary>
public sealed class SwerveInputInstaller : AssetInstaller
{
    public override void InstallBindings(DiContainer container) =>
        container.BindInterfacesAndSelfTo<SwerveInput>().AsSingle().NonLazy();
}
