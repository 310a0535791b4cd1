using System.Globalization;
using Corvane.Framework.Analytics;
using Engine;
using Engine.Haptics;
using Engine.Injection;

namespace Halvex;

/// <summary>How <see cref="GameComposition.Compose"/> wires a runtime; the defaults suit a headless run.</summary>
public sealed class GameCompositionOptions
{
    /// <summary>The haptics device; null keeps one already set on the runtime, else none (headless) or the desktop's.</summary>
    public IHapticsDevice? Haptics { get; init; }

    /// <summary>The debug console with the framework's options and the live figures (F1 or backquote in the window).</summary>
    public bool DebugConsole { get; init; }

    /// <summary>The level the player's storage starts on, as if the player had reached it.</summary>
    public int? StartLevel { get; init; }
}

/// <summary>
/// The one place the game is wired onto a runtime whose content is loaded: the project scope (from the content's
/// project template, else one made from the configuration), haptics, the gameplay sound cues, the debug console and
/// the "UI" scene levels load on top. The App, <c>--solve</c>, <c>--autoplay</c>, the tests' level runs and the
/// benchmarks all start the game through it.
/// </summary>
public static class GameComposition
{
    public const string UISceneName = "UI";

    /// <summary>Where the content keeps the project object, in the order looked at.</summary>
    public static readonly string[] ProjectTemplatePaths = { "Templates/Project", GameProject.TemplateName };

    /// <summary>True when the content carries the game (a project template), not only a demo.</summary>
    public static bool HasGame(Runtime runtime) =>
        runtime.Content is { } content && Array.Exists(ProjectTemplatePaths, content.Exists);

    public static ContainerRoot Compose(Runtime runtime, GameCompositionOptions? options = null)
    {
        options ??= new GameCompositionOptions();
        var content = runtime.Content ?? throw new InvalidOperationException("Call runtime.UseContent before GameComposition.Compose.");

        if (options.Haptics is { } device)
            Haptics.Use(runtime, device);
        else if (runtime.GetFeature<IHapticsDevice>() is null)
            Haptics.Use(runtime, runtime.IsHeadless ? NoHaptics.Instance : Haptics.CreateDesktop());
        if (runtime.GetFeature<ISoundCuePlayer>() is null)
            runtime.SetFeature<ISoundCuePlayer>(new ContentSoundCues(runtime, content));

        // Level scenes load the "UI" scene on top; without one in the build an empty stand-in keeps them running.
        if (runtime.Scenes.GetBuildIndex(UISceneName) < 0)
            runtime.Scenes.Register(UISceneName, _ => { });

        var injection = runtime.Injection ?? GameProject.Use(runtime, ProjectTemplate(runtime, content));
        if (options.DebugConsole)
            InstallConsole(runtime, injection);
        if (options.StartLevel is { } level)
            runtime.Preferences.SetInt(StorageManager.LEVEL_KEY, level);
        return injection;
    }

    private static Engine.Core.GameObject ProjectTemplate(Runtime runtime, Engine.Content.ContentDatabase content)
    {
        foreach (var path in ProjectTemplatePaths)
        {
            if (content.Exists(path) && content.TryLoadTemplate(path, out var template))
                return template;
        }

        var config = content.TryLoad<GameConfig>(GameConfig.ContentPathName, out var loaded) ? loaded : new GameConfig();
        return GameProject.CreateTemplate(runtime, config);
    }

    /// <summary>The console action that clears everything the game keeps, not only the save file.</summary>
    public const string ResetAllProgressAction = "ResetAllProgress";

    /// <summary>
    /// A full reset: the save file (install date, session count, user id, the vibration switch) and the preferences
    /// (level, coins, high score, the sound switch), then level 1 from the start.
    /// </summary>
    public static void ResetAllProgress(Runtime runtime)
    {
        DebugConsoleOptions.Current.RemoveAllSavedData();
        runtime.Preferences.DeleteAll();
        runtime.Preferences.Flush();
        if (runtime.Injection?.Project.TryResolve<PlayerSettings>(out var settings) == true)
            settings.Reload();
        int first = runtime.Scenes.GetBuildIndex("1");
        if (first >= 0)
            runtime.Scenes.LoadScene(first);
    }

    private static void InstallConsole(Runtime runtime, ContainerRoot injection)
    {
        var console = DebugConsoleOptions.Install(runtime);
        console.AddAction(DebugConsoleOptions.DataCategory, ResetAllProgressAction, () => ResetAllProgress(runtime));
        console.AddFigure("Signal subscriptions", () =>
        {
            int live = injection.Project.SignalBus.LiveSubscriptionCount;
            foreach (var scope in injection.SceneScopes)
                live += scope.SignalBus.LiveSubscriptionCount;
            return live.ToString(CultureInfo.InvariantCulture);
        });
    }
}
