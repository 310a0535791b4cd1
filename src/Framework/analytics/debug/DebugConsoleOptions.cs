using Engine;
using Engine.Debug;

namespace Corvane.Framework.Analytics;

/// <summary>
/// The framework's entries of the in-game debug console: who the player is to the analytics services, which services
/// are on, and a button that deletes all saved data. One process-wide instance, shown by every console it is
/// installed into.
/// </summary>
public sealed class DebugConsoleOptions
{
    public const string AnalyticsCategory = "Analytics";
    public const string DataCategory = "Data";

    private static DebugConsoleOptions _current = new();

    public static DebugConsoleOptions Current => _current;

    public string UserId { get; set; } = string.Empty;

    public CustomUserIdType UserIdType { get; set; }

    public bool EngineAnalyticsEnabled { get; set; }

    public bool FacebookAnalyticsEnabled { get; set; }

    public bool GameAnalyticsEnabled { get; set; }

    public bool AppsFlyerEnabled { get; set; }

    /// <summary>Shows the current options in the runtime's debug console (creating the console if needed).</summary>
    public static DebugConsole Install(Runtime runtime)
    {
        var console = DebugConsole.Install(runtime);
        console.AddOption(AnalyticsCategory, nameof(UserId), static () => Current.UserId);
        console.AddOption(AnalyticsCategory, nameof(UserIdType), static () => Current.UserIdType.ToString());
        console.AddOption(AnalyticsCategory, nameof(EngineAnalyticsEnabled), static () => OnOff(Current.EngineAnalyticsEnabled));
        console.AddOption(AnalyticsCategory, nameof(FacebookAnalyticsEnabled), static () => OnOff(Current.FacebookAnalyticsEnabled));
        console.AddOption(AnalyticsCategory, nameof(GameAnalyticsEnabled), static () => OnOff(Current.GameAnalyticsEnabled));
        console.AddOption(AnalyticsCategory, nameof(AppsFlyerEnabled), static () => OnOff(Current.AppsFlyerEnabled));
        console.AddAction(DataCategory, nameof(RemoveAllSavedData), static () => Current.RemoveAllSavedData());
        return console;
    }

    public void RemoveAllSavedData()
    {
        if (ServiceLocator.Instance.TryGetService<ISaveSystem>(out var saveSystem) && saveSystem is not null)
            saveSystem.RemoveAllData();
        else
            FrameworkLog.Warning("Save system not found");
    }

    internal static void ResetForTests() => _current = new DebugConsoleOptions();

    private static string OnOff(bool value) => value ? "On" : "Off";
}
