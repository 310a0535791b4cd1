/*
 * Builds a throwaway game from JSON files and runs it on a headless host for the flow tests. The
 * constructor's order matters: content is written first, then the runtime opens it, the
 * configuration is adjusted, and last the project scope is created and its signal bus subscribed
 * to. Tests then drive the game with Load, Fire and the host's input and frames, and read the
 * outcome from the properties and the recorded signals. Dispose ends the host and deletes the
 * content folder.
 */
using Engine;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Injection;
using Engine.Scenes;
using Engine.Signals;
using Halvex;

namespace Game.Tests.Flow;

/// <summary>
/// A small game on a temporary content folder: a splash scene at index 0, level scenes "1".."N" at the index of
/// their number, "Main" and "UI", the project template with the game installer, and the configuration asset.
/// Records the level-flow signals of the project bus in firing order.
/// </summary>
public sealed class FlowWorld : IDisposable
{
    /// <summary>
    /// The asset reference must match the path under which the constructor writes the installer.
    /// </summary>
    public const string ProjectTemplate = """
        { "root": { "name": "ProjectContext", "components": [
            { "type": "Engine.Injection.ProjectContext", "fields": { "installerAssets": [ "@asset:Config/GameInstaller" ] } },
            { "type": "Halvex.LevelLoader" },
            { "type": "Halvex.GameManager" } ] } }
        """;

    /// <summary>
    /// "#installer" refers to the component with that id in the same template, so the two have to
    /// be renamed together.
    /// </summary>
    public const string LevelTemplate = """
        { "root": { "name": "Level", "components": [
            { "type": "Engine.Injection.SceneContext", "fields": { "installers": [ "#installer" ] } },
            { "type": "Halvex.LevelInstaller", "id": "installer" },
            { "type": "Halvex.LevelManager" } ],
          "children": [ { "name": "Confetti", "components": [ { "type": "Halvex.ConfettiTag" } ] } ] } }
        """;

    /// <summary>A level type's rig as shipped: a variant of the generic rig that adds its installer to the context.</summary>
    public const string SortingLevelTemplate = """
        { "root": { "template": "Templates/Level", "overrides": {
            "SceneContext": { "installerAssets": [ { "$type": "Halvex.SortingInstaller" } ] } } } }
        """;

    public const string UIScene = """
        { "objects": [ { "name": "UI", "components": [
            { "type": "Engine.Injection.SceneContext", "fields": { "installers": [ "#installer" ] } },
            { "type": "Halvex.UIInstaller", "id": "installer" },
            { "type": "Halvex.UIUtils" },
            { "type": "Game.Tests.Flow.UIProbe" } ] } ] }
        """;

    private readonly List<string> _signals = new();

    /// <summary>
    /// The entries in files are written after the default content, so one with the same path
    /// replaces it: ("Scenes/1", json) swaps out level 1. They add nothing to the build list, which
    /// is written last and would overwrite an entry named "build".
    /// </summary>
    public FlowWorld(int levels = 3, Action<GameConfig>? configure = null, bool autoStart = false, string? dataDirectory = null, params (string Path, string Json)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "flow-tests-" + Guid.NewGuid().ToString("N"));
        Write("Config/GameConfig", """{ "type": "Halvex.GameConfig" }""");
        Write("Config/GameInstaller", """{ "type": "Halvex.GameInstaller", "fields": { "gameConfig": "@asset:Config/GameConfig" } }""");
        Write("Templates/Project", ProjectTemplate);
        Write("Templates/Level", LevelTemplate);
        Write("Templates/SortingLevel", SortingLevelTemplate);
        Write("Scenes/Splash", """{ "objects": [ { "name": "Splash", "components": [ { "type": "Corvane.Framework.SplashScreen", "fields": { "forceLoadTime": 0.1 } } ] } ] }""");
        // With two dollar signs, single braces are plain JSON and double ones insert a value. The
        // flag is spelled out because a C# bool formats as "True", which is not valid JSON.
        string level = $$"""{ "objects": [ { "template": "Templates/Level", "overrides": { "LevelManager": { "autoStart": {{(autoStart ? "true" : "false")}} } } } ] }""";
        // Position in this list is the build index: the splash scene takes 0, so level i lands at
        // i. With three levels, Main is at 4 and UI at 5.
        var build = new List<string> { "\"Scenes/Splash\"" };
        for (int i = 1; i <= levels; i++)
        {
            Write($"Scenes/{i}", level);
            build.Add($"\"Scenes/{i}\"");
        }

        Write("Scenes/Main", level);
        Write("Scenes/UI", UIScene);
        build.Add("\"Scenes/Main\"");
        build.Add("\"Scenes/UI\"");
        foreach (var (path, json) in files)
            Write(path, json);
        Write("build", $$"""{ "scenes": [ {{string.Join(", ", build)}} ] }""");

        Host = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false, CatchHookExceptions = false, DataDirectory = dataDirectory });
        Content = Runtime.UseContent(Root);

        // Shipped-style switches: automatic loading over the numbered scenes, everything else as a new record has it.
        Config = Content.Load<GameConfig>(GameConfig.ContentPathName);
        Config.gameSettings.loadLevelsAutomatically = true;
        Config.gameSettings.totalLevels = levels;
        Config.gameSettings.repeatFrom = 1;
        Config.visualSettings.loadUI = false;
        // Runs after the switches above, so a test can override them, and before the project scope
        // exists, so the installer meets the final values. The changes are made to the loaded
        // object, not to the file, and reach the game because the installer's asset reference
        // yields this same object.
        configure?.Invoke(Config);

        Injection = GameProject.Use(Runtime, Content.LoadTemplate("Templates/Project"));
        // Subscribing before a scene is loaded lets the first LevelLoad be recorded too.
        var bus = Project.SignalBus;
        Record<LevelLoadSignal>(bus);
        Record<LevelStartSignal>(bus);
        Record<LevelCompleteSignal>(bus);
        Record<LevelFailSignal>(bus);
        Record<LevelLoadNextSignal>(bus);
        Record<LevelLoadSameSignal>(bus);
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public ContentDatabase Content { get; }

    public GameConfig Config { get; }

    public ContainerRoot Injection { get; }

    public DiContainer Project => Injection.Project;

    public StorageManager Storage => Project.Resolve<StorageManager>();

    public GameManager GameManager => Injection.ProjectObject!.GetComponent<GameManager>()!;

    public LevelLoader LevelLoader => Project.Resolve<LevelLoader>();

    public Scene? ActiveScene => Runtime.Scenes.ActiveScene;

    /// <summary>
    /// Searched anew on each access, so after a reload it returns the new manager. A test that
    /// compares old and new must keep the old reference first.
    /// </summary>
    public LevelManager Level => ActiveScene!.FindObjectOfType<LevelManager>(includeInactive: true)!;

    /// <summary>Names of the level-flow signals fired so far, in order ("LevelLoad", "LevelStart", ...).</summary>
    public IReadOnlyList<string> Signals => _signals;

    public IEnumerable<string> Errors => Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>Loads a scene and runs the frame that activates and starts it.</summary>
    public void Load(string scene)
    {
        Runtime.Scenes.LoadScene(scene);
        Host.Frame();
    }

    public void ClearSignals() => _signals.Clear();

    public void Fire<T>(T signal) => Project.SignalBus.Fire(signal);

    /// <summary>
    /// Takes a path relative to the root without ".json", creates missing folders and overwrites an
    /// existing file.
    /// </summary>
    public void Write(string path, string json)
    {
        var full = Path.Combine(Root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    public void Dispose()
    {
        // The host is shut down before its content is deleted. An IOException is swallowed, so a
        // folder that is still in use stays behind without failing the test; other exceptions pass
        // through.
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Stores the type name without its last six characters, so LevelLoadSignal becomes
    /// "LevelLoad". This relies on the name ending in "Signal"; the signal's contents are not kept.
    /// </summary>
    private void Record<T>(SignalBus bus) => bus.Subscribe<T>(() => _signals.Add(typeof(T).Name[..^"Signal".Length]));
}
