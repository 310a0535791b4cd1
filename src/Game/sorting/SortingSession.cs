using Engine;
using Engine.Injection;

namespace Halvex;

/// <summary>Sets up a runtime that reads content to play sorting levels: the game's scopes and a "UI" scene to load.</summary>
public static class SortingSession
{
    public const string UISceneName = "UI";

    /// <summary>Where the content keeps the project object.</summary>
    public static readonly string[] ProjectTemplatePaths = { "Templates/Project", GameProject.TemplateName };

    /// <summary>Turns on the game's scopes (unless something already did) from the content's project template or configuration.</summary>
    public static ContainerRoot UseGame(Runtime runtime)
    {
        var content = runtime.Content ?? throw new InvalidOperationException("Call runtime.UseContent before SortingSession.UseGame.");
        // Level scenes load the "UI" scene on top; without one in the build an empty stand-in keeps them running.
        if (runtime.Scenes.GetBuildIndex(UISceneName) < 0)
            runtime.Scenes.Register(UISceneName, _ => { });
        if (runtime.Injection is { } existing)
            return existing;
        foreach (var path in ProjectTemplatePaths)
        {
            if (content.Exists(path) && content.TryLoadTemplate(path, out var template))
                return GameProject.Use(runtime, template);
        }

        var config = content.TryLoad<GameConfig>(GameConfig.ContentPathName, out var loaded) ? loaded : new GameConfig();
        return GameProject.Use(runtime, GameProject.CreateTemplate(runtime, config));
    }
}
