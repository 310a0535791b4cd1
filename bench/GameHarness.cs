using App;
using Corvane.Framework;
using Engine;
using Engine.Hosting;
using Engine.Platform.Raylib;
using Halvex;

namespace Bench;

/// <summary>
/// The real game started headless the way the program starts it (first scene, bootstrap, the level with the UI scene
/// on top), stopped on the level's pre-game screen with its authored solution ready to play.
/// </summary>
internal sealed class GameHarness : IDisposable
{
    private readonly string _data;

    private GameHarness(string data, HeadlessHost host, GestureScript solution)
    {
        _data = data;
        Host = host;
        Solution = solution;
        Player = new ScriptPlayer(host.Runtime, host.Pointer, solution);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public GestureScript Solution { get; }

    /// <summary>Plays the start tap and the solution's moves through the scripted pointer, one frame at a time.</summary>
    public ScriptPlayer Player { get; }

    /// <summary>Null, with the reason on standard error, when the game cannot reach the level.</summary>
    public static GameHarness? Start(string name, string scenePath, bool window = false)
    {
        if (window && !RaylibBackend.DisplayAvailable)
        {
            Console.Error.WriteLine($"{name} --window needs a display: run it under xvfb-run.");
            return null;
        }

        string data = Path.Combine(Path.GetTempPath(), $"halvex-{name}-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(new RuntimeOptions
        {
            DataDirectory = data,
            EchoLogToConsole = false,
            Backend = window ? new RaylibBackend(new WindowOptions { Hidden = true, TargetFrameRate = 0 }) : null,
        });
        var runtime = host.Runtime;
        if (runtime.Backend is RaylibBackend raylib)
            raylib.InputOverride = host.Pointer;
        FrameworkLog.Target = runtime.Log;
        string? error = null;
        int level = 0;
        string levelName = scenePath;
        if (!GameApp.UseContent(runtime) || !GameComposition.HasGame(runtime))
        {
            error = "no game content";
        }
        // Levels are found by their scene: the build order moves numbers, a bench must keep measuring the same level.
        else if (runtime.Scenes.BuildList.FirstOrDefault(e => e.Path == scenePath) is not { } entry
                 || !int.TryParse(entry.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out level))
        {
            error = $"{scenePath} is not a numbered level of the build";
        }
        else
        {
            levelName = entry.Name;
            GameComposition.Compose(runtime, new GameCompositionOptions { StartLevel = level });
            runtime.Scenes.LoadScene(0);
            if (!host.RunUntil(() => runtime.Scenes.ActiveSceneName == levelName && runtime.Scenes.IsSceneLoaded("UI"), 10f))
                error = $"level {level} did not start (active '{runtime.Scenes.ActiveSceneName}')";
        }

        host.RunFrames(10);
        var solution = error is null ? LevelScript.Find(runtime)?.Solution : null;
        if (error is null && solution is null)
            error = $"level {level} has no solution";
        if (error is not null)
        {
            Console.Error.WriteLine($"{name}: {error}");
            host.Dispose();
            DeleteData(data);
            return null;
        }

        return new GameHarness(data, host, solution!);
    }

    public void Dispose()
    {
        Host.Dispose();
        DeleteData(_data);
    }

    private static void DeleteData(string data)
    {
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
