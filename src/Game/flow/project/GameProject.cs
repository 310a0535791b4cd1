using Engine;
using Engine.Core;
using Engine.Injection;

namespace Halvex;

/// <summary>
/// The project object: a template copied once into the persistent scene when the first scene is set up. It carries
/// the project-wide scope (its context runs the <see cref="GameInstaller"/>), the <see cref="LevelLoader"/> and the
/// <see cref="GameManager"/>, all of which live for the whole run.
/// </summary>
public static class GameProject
{
    public const string TemplateName = "ProjectContext";

    /// <summary>The project template in code, for tools and tests that run without the content folder's.</summary>
    public static GameObject CreateTemplate(Runtime runtime, GameConfig gameConfig)
    {
        ArgumentNullException.ThrowIfNull(gameConfig);
        var template = new GameObject(runtime, TemplateName, scene: null);
        var context = template.AddComponent<ProjectContext>();
        context.installerAssets.Add(new GameInstaller { Name = nameof(GameInstaller), gameConfig = gameConfig });
        template.AddComponent<LevelLoader>();
        template.AddComponent<GameManager>();
        return template;
    }

    /// <summary>Turns on the game's scopes for <paramref name="runtime"/> with <paramref name="projectTemplate"/>; call before the first scene loads.</summary>
    public static ContainerRoot Use(Runtime runtime, GameObject projectTemplate) => runtime.UseInjection(projectTemplate);
}
