using Halvex;
using Halvex_Elimination;

namespace Bench;

/// <summary>
/// The elimination finale for <c>level-frame</c>, loaded as the game loads any level, and its crowded copy with eight
/// more stickmen along the ground (12 in all, a scene outside the build); each played by its losing script: a throw
/// every five seconds that kills nobody, so the stickmen idle, the ball flies and rests, and the level stays in play.
/// </summary>
internal static class EliminationBenchLevel
{
    public const string ScenePath = "Scenes/Elimination/08";
    public const string CrowdPath = "Scenes/Elimination/Crowd";
    public const int ExtraStickmen = 8;
    public const int WarmupFrames = 120;

    public static string Label(int extra) => extra == 0 ? "level-frame elimination (finale, 4 stickmen)" : $"level-frame elimination ({4 + extra} stickmen)";

    public static GestureScript? Load(GameHarness game, int extra)
    {
        var runtime = game.Runtime;
        var entry = runtime.Scenes.BuildList.FirstOrDefault(e => e.Path == ScenePath);
        if (entry is null)
        {
            Console.Error.WriteLine($"level-frame: {ScenePath} is not in the build");
            return null;
        }

        string name = entry.Name;
        if (extra > 0)
        {
            name = CrowdPath;
            runtime.Scenes.Register(CrowdPath, runtime.Content!.ResolveSceneBuilder(CrowdPath));
        }

        runtime.Scenes.LoadScene(name);
        if (!game.Host.RunUntil(() => runtime.Scenes.ActiveSceneName == name && runtime.Scenes.IsSceneLoaded("UI"), 10f)
            || LevelScript.Find(runtime)?.Losing is not { } losing)
        {
            Console.Error.WriteLine($"level-frame: elimination level {entry.Name} did not start with a losing script");
            return null;
        }


        game.Host.RunFrames(10);
        int stickmen = runtime.Scenes.FindObjectsOfType<AvatarStateController>().Count;
        if (stickmen != 4 + extra)
        {
            Console.Error.WriteLine($"level-frame: the elimination level holds {stickmen} stickmen, not {4 + extra}");
            return null;
        }

        return losing;
    }
}
