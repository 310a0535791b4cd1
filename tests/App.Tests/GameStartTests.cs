/*
 * Starts the game in a headless host and drives it by frames, taps and key presses, judging it by
 * the active scene, the log and the stored preferences. Each test follows the same order: create
 * the host, point FrameworkLog at its log, call UseContent, call Compose, and only then load scene
 * 0, from which the game must reach its level without further help. The framework keeps static
 * state, so the constructor and Dispose both reset it around every test.
 */
using App;
using Corvane.Framework;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;

namespace App.Tests;

/// <summary>
/// Test classes that name this collection run one after another and not beside other collections.
/// They need that because they reset and use the framework's statics, which belong to the whole
/// process.
/// </summary>
[CollectionDefinition("GameStart", DisableParallelization = true)]
public sealed class GameStartCollection;

/// <summary>The shipped content started the way the program starts it: first scene, bootstrap, then a level with its UI.</summary>
[Collection("GameStart")]
public sealed class GameStartTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own folder and starts
    /// without stored progress.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "halvex-start-" + Guid.NewGuid().ToString("N"));

    public GameStartTests() => FrameworkTesting.ResetStatics();

    public void Dispose()
    {
        FrameworkTesting.ResetStatics();
        try
        {
            // The folder may never have been created if a test failed early; only that case is
            // ignored, and other failures to delete still surface.
            Directory.Delete(_data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [Theory]
    [InlineData(new string[0], "1")]
    [InlineData(new[] { "--level", "4" }, "4")]
    public void Game_starts_from_the_first_scene_into_the_stored_level_with_its_UI(string[] args, string expectedScene)
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = _data, EchoLogToConsole = false });
        var runtime = host.Runtime;

        // What the framework says before the bootstrap attaches it to the runtime counts too.
        FrameworkLog.Target = runtime.Log;
        Assert.True(GameApp.UseContent(runtime));
        Assert.True(Halvex.GameComposition.HasGame(runtime));
        // With no arguments the start level comes from an empty command line and scene 1 is
        // expected; with "--level 4" the parsed level leads to scene 4.
        Halvex.GameComposition.Compose(runtime, new Halvex.GameCompositionOptions { StartLevel = CommandLine.Parse(args).Level });
        runtime.Scenes.LoadScene(0);

        Assert.True(host.RunUntil(() => runtime.Scenes.ActiveSceneName == expectedScene && runtime.Scenes.IsSceneLoaded("UI"), 10f),
            $"active scene '{runtime.Scenes.ActiveSceneName}'");
        host.RunFrames(10);

        Assert.Equal(1, host.Log.Count("GameManager: Level Loaded"));
        // Anything logged above or below Info counts as a problem, so a single warning during the
        // start fails the test and its text is shown.
        var problems = host.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToArray();
        Assert.True(problems.Length == 0, string.Join("\n", problems));

        // The first touch starts the level.
        host.Tap(host.ScreenCenter);
        host.RunFrames(5);
        Assert.Equal(1, host.Log.Count("GameManager: Level Started"));
    }

    [Fact]
    public void After_the_splash_the_level_appears_with_its_screens_and_takes_the_first_tap()
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = _data, EchoLogToConsole = false });
        var runtime = host.Runtime;
        FrameworkLog.Target = runtime.Log;
        Assert.True(GameApp.UseContent(runtime));
        Halvex.GameComposition.Compose(runtime);
        runtime.Scenes.LoadScene(0);

        Assert.True(host.RunUntil(() => runtime.Scenes.ActiveSceneName == "1", 10f), $"active scene '{runtime.Scenes.ActiveSceneName}'");
        // The very frame the level is there, so are its pre-game screen and HUD: no frame shows the bare level.
        Assert.True(runtime.Scenes.IsSceneLoaded("UI"));
        Assert.NotNull(runtime.FindObjectOfType<Halvex.PreGameUI>());

        host.Tap(host.ScreenCenter);
        // One frame is all the tap gets: the level must start on the frame right after it.
        host.Frame();
        Assert.Equal(1, host.Log.Count("GameManager: Level Started"));
    }

    [Fact]
    public void The_consoles_full_reset_clears_coins_level_and_save_file_and_starts_level_one()
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = _data, EchoLogToConsole = false });
        var runtime = host.Runtime;
        FrameworkLog.Target = runtime.Log;
        Assert.True(GameApp.UseContent(runtime));
        Halvex.GameComposition.Compose(runtime, new Halvex.GameCompositionOptions { DebugConsole = true, StartLevel = 3 });
        // Coins are stored before the first scene loads, so the zero expected after the reset
        // cannot come from a player who never had any.
        runtime.Preferences.SetInt(Halvex.StorageManager.CURRENCY_KEY, 120);
        runtime.Scenes.LoadScene(0);
        Assert.True(host.RunUntil(() => runtime.Scenes.ActiveSceneName == "3", 10f));
        host.RunFrames(5);

        host.PressKey(Engine.Input.Key.F1);
        host.Frame();
        var console = runtime.GetFeature<Engine.Debug.DebugConsole>()!;
        var row = console.Layout().Rows.Single(r => r.Label == Halvex.GameComposition.ResetAllProgressAction).Bounds;
        // Console rows count from the top; the pointer from the bottom.
        host.Tap(new System.Numerics.Vector2(row.X + row.Width / 2f, runtime.ScreenHeight - (row.Y + row.Height / 2f)));
        host.RunFrames(5);

        Assert.Equal("1", runtime.Scenes.ActiveSceneName);
        Assert.Equal(0, runtime.Preferences.GetInt(Halvex.StorageManager.CURRENCY_KEY, 0));
        // The default of 1 lets this pass whether the reset removed the key or stored level 1.
        Assert.Equal(1, runtime.Preferences.GetInt(Halvex.StorageManager.LEVEL_KEY, 1));
        // The count covers the whole log: the tap on the console row must not also reach the game
        // as the first touch that starts a level.
        Assert.Equal(0, host.Log.Count("GameManager: Level Started"));
    }
}
