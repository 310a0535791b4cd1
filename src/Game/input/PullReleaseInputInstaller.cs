using Engine.Injection;

namespace Halvex;

/// <summary>Installs the pull-release input with the pull length, in pixels, below which a pulled frame is not reported.</summary>
public sealed class PullReleaseInputInstaller : AssetInstaller
{
    public float minDistance = 1f;

    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<PullReleaseInput>().AsSingle().NonLazy();
        container.Bind<float>().FromInstance(minDistance).WhenInjectedInto<PullReleaseInput>();
    }
}
