using System.Globalization;
using Corvane.Framework.Analytics;
using Engine;
using Engine.Haptics;
using Halvex;

namespace App;

/// <summary>Wires the game onto a runtime whose content is loaded: the project scope, haptics and the starting level.</summary>
public static class GameComposition
{
    public const string ProjectTemplatePath = "Templates/Project";

    /// <summary>False when the content has no project object (a content folder without the game, such as the demo).</summary>
    public static bool Compose(Runtime runtime, CommandLine options)
    {
        if (runtime.Content is not { } content || !content.Exists(ProjectTemplatePath))
            return false;

        var injection = GameProject.Use(runtime, content.LoadTemplate(ProjectTemplatePath));
        Haptics.Use(runtime, runtime.IsHeadless ? NoHaptics.Instance : Haptics.CreateDesktop());
        runtime.SetFeature<ISoundCuePlayer>(new ContentSoundCues(runtime, content));

        // F1 or backquote: the framework's options and actions, with the live figures of the frame.
        var console = DebugConsoleOptions.Install(runtime);
        console.AddFigure("Signal subscriptions", () =>
        {
            int live = injection.Project.SignalBus.LiveSubscriptionCount;
            foreach (var scope in injection.SceneScopes)
                live += scope.SignalBus.LiveSubscriptionCount;
            return live.ToString(CultureInfo.InvariantCulture);
        });
        if (options.Level is { } level)
            runtime.Preferences.SetInt(StorageManager.LEVEL_KEY, level);
        return true;
    }
}
