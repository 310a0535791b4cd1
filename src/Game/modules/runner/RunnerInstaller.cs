using Engine.Injection;

namespace Halvex_Runner;

/// <summary>The runner's part of a level scene's scope: the level's win block and its rules, found once in the scene.</summary>
public sealed class RunnerInstaller : AssetInstaller
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<WinBlock>().FromComponentInHierarchy(includeInactive: true).AsSingle();
        container.Bind<RunnerLevel>().FromComponentInHierarchy(includeInactive: true).AsSingle();
    }
}
