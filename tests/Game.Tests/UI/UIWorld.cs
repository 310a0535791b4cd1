using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Injection;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Engine.UI;
using Game.Tests.Flow;
using Halvex;

namespace Game.Tests.UI;

/// <summary>
/// A level scene with its level manager and main camera, and the "UI" scene on top of it, loaded the way the game
/// loads it (by the level manager, additively). The UI is the shipped content scene unless a test builds its own.
/// The project scope is installed in code: configuration, storage, haptics (recorded) and the project signals.
/// </summary>
public sealed class UIWorld : IDisposable
{
    private readonly Action<Scene, UIWorld>? _buildUI;

    private readonly string? _backdrop;
    private readonly Action<Scene>? _levelExtras;

    /// <param name="backdrop">A content scene built into the level scene (its camera replaces the test camera).</param>
    public UIWorld(Action<GameConfig>? configure = null, Action<Scene, UIWorld>? buildUI = null, int level = 1, IPlatformBackend? backend = null, string? backdrop = null, Action<Scene>? levelExtras = null)
    {
        _levelExtras = levelExtras;
        _buildUI = buildUI;
        _backdrop = backdrop;
        Host = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false, CatchHookExceptions = false, Backend = backend });
        Config = new GameConfig();
        Config.gameSettings.haptics = true;
        configure?.Invoke(Config);
        Storage = new StorageManager(Runtime.Preferences);
        Haptics = new RecordingHaptics(supported: true);
        var haptics = new HapticsManager(Haptics, Runtime.Log);
        Settings = new PlayerSettings(Runtime);
        Runtime.UseInjection(installProject: c =>
        {
            c.InstallSignalBus();
            c.BindInstance(Config).AsSingle();
            c.Bind<PlayerSettings>().FromInstance(Settings).AsSingle();
            c.Bind<StorageManager>().FromInstance(Storage).AsSingle();
            c.QueueForInject(Storage);
            c.Bind<HapticsManager>().FromInstance(haptics).AsSingle();
            c.QueueForInject(haptics);
            GameInstaller.DeclareSignals(c);
        });
        Signals = Host.RecordSignals();
        Storage.CurrentLevel = level;

        if (buildUI is null)
        {
            var root = ContentPaths.FindRoot() ?? throw new InvalidOperationException("No content folder above the test binaries.");
            Content = Runtime.UseContent(root, typeof(Runtime).Assembly, typeof(Corvane.Framework.GameInitializer).Assembly, typeof(GameUI).Assembly);
            Runtime.Scenes.Register(LevelManager.UISceneName, Content.ResolveSceneBuilder("Scenes/UI"));
        }
        else
        {
            Runtime.Scenes.Register(LevelManager.UISceneName, scene => _buildUI!(scene, this));
        }

        Runtime.Scenes.Register("Level", BuildLevel);
        Runtime.Scenes.Register(LevelManager.MainSceneName, BuildLevel);
    }

    /// <summary>Raised after the frame that loaded the level scene.</summary>
    public event Action? LevelLoaded;

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public ContentDatabase? Content { get; }

    public GameConfig Config { get; }

    public StorageManager Storage { get; }

    public RecordingHaptics Haptics { get; }

    public PlayerSettings Settings { get; }

    public HapticsManager HapticsManager => Runtime.Injection!.Project.Resolve<HapticsManager>();

    public SignalRecorder Signals { get; }

    public SignalBus Bus => Runtime.Injection!.Project.SignalBus;

    public float Time => Runtime.Clock.Time;

    public IEnumerable<string> Errors => Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>Loads the level, which brings in the UI; returns once the UI scene runs.</summary>
    public UIWorld Start()
    {
        Runtime.Scenes.LoadScene("Level");
        Host.Frame();
        LevelLoaded?.Invoke();
        Host.Frame();
        Assert.True(Runtime.Scenes.IsSceneLoaded(LevelManager.UISceneName), "The UI scene did not load.");
        Assert.Empty(Errors);
        return this;
    }

    public T Find<T>() where T : class => Runtime.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name} in the loaded scenes.");

    public GameObject FindObject(string name) =>
        Runtime.FindObjectsOfType<RectTransform>(includeInactive: true).FirstOrDefault(t => t.GameObject.Name == name)?.GameObject
        ?? throw new InvalidOperationException($"No object named '{name}'.");

    public void Fire<T>(T signal) => Bus.Fire(signal);

    public void Frame() => Host.Frame();

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since <paramref name="since"/>.</summary>
    public void RunUntil(float since, float seconds)
    {
        while (Time < since + seconds - 1e-4f)
            Host.Frame();
    }

    public void Dispose() => Host.Dispose();

    private void BuildLevel(Scene scene)
    {
        var level = new GameObject(Runtime, "Level", scene);
        var context = level.AddComponent<SceneContext>();
        context.installers.Add(level.AddComponent<LevelInstaller>());
        level.AddComponent<LevelManager>();
        var confetti = new GameObject(Runtime, "Confetti", scene);
        confetti.Transform.SetParent(level.Transform, worldPositionStays: false);
        confetti.AddComponent<ConfettiTag>();
        _levelExtras?.Invoke(scene);

        if (_backdrop is not null)
        {
            Content!.BuildScene(_backdrop, scene);
            return;
        }

        var camera = new GameObject(Runtime, "Main Camera", scene) { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>();
    }
}

/// <summary>Builds small UI scenes in code for tests that need a shape the shipped scene does not have.</summary>
internal static class TestUI
{
    /// <summary>The UI scene's root object with its installer and <see cref="UIUtils"/>, and a canvas under it.</summary>
    public static Transform Root(Scene scene)
    {
        var runtime = scene.Runtime;
        var root = new GameObject(runtime, "UI", scene);
        var context = root.AddComponent<SceneContext>();
        context.installers.Add(root.AddComponent<UIInstaller>());
        root.AddComponent<UIUtils>();
        var canvas = new GameObject(runtime, "Canvas", scene);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        return canvas.Transform;
    }

    public static GameObject Child(Transform parent, string name, bool active = true)
    {
        var obj = new GameObject(parent.GameObject.Runtime, name, parent.GameObject.Scene);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.AddComponent<RectTransform>();
        obj.SetActive(active);
        return obj;
    }

    public static T Add<T>(Transform parent, string name) where T : Component, new() => Child(parent, name).AddComponent<T>();
}
