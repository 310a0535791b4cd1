using Engine.Core;
using Engine.Injection;

namespace Halvex;

/// <summary>
/// The scope of the "UI" scene: its shared <see cref="UIUtils"/>. The UI scene lies over the level scene without
/// seeing that scene's bindings, so a component of the UI that asks for the <see cref="LevelManager"/> (the restart
/// button) gets the one of the active level scene, looked up when it is injected.
/// </summary>
public sealed class UIInstaller : ComponentInstaller
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<UIUtils>().FromComponentInHierarchy(includeInactive: true).AsSingle();
        container.Bind<LevelManager>().FromMethod(_ => ActiveLevelManager(container)).AsTransient();
    }

    private static LevelManager ActiveLevelManager(DiContainer container)
    {
        var scenes = container.Runtime?.Scenes;
        var level = scenes?.ActiveScene;
        return level?.FindObjectOfType<LevelManager>(includeInactive: true)
            ?? throw new InvalidOperationException($"the active scene '{scenes?.ActiveSceneName}' has no LevelManager");
    }
}
