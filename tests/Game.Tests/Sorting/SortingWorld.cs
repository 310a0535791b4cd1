/*
 * Sets up a small sorting level in code so that tests can run it without a window or scene files.
 * The SortingWorld constructor creates the headless host, names the layers, fills the config and
 * installs the recording haptics device and the project scope. Load then registers a scene
 * callback, loads that scene and runs one frame. Scene, Scope, Bus and Start depend on Load having
 * returned. The ball, pipe and basket helpers are meant for the build callback passed to Load,
 * which receives the scene under construction. Disposing the world disposes the host.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Haptics;
using Engine.Hosting;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Halvex;

namespace Game.Tests.Sorting;

/// <summary>Records the haptic kinds asked for, and what the world looked like at each (for ordering checks).</summary>
public sealed class RecordingHaptics : IHapticsDevice
{
    public List<HapticTypes> Played { get; } = new();

    /// <summary>
    /// Invoked after the kind has been added to Played, so a callback that reads the list finds the
    /// current haptic as its last entry.
    /// </summary>
    public Action<HapticTypes>? OnPlay { get; set; }

    public bool IsSupported => true;

    /// <summary>
    /// The fallback flag is accepted for the interface but not recorded, so a test can't tell from
    /// Played which value was passed.
    /// </summary>
    public void Play(HapticTypes type, bool vibrationFallback)
    {
        Played.Add(type);
        OnPlay?.Invoke(type);
    }
}

/// <summary>
/// A headless runtime with the game's scopes and a level scene built in code: a level manager that starts on the
/// first touch (or at once), the confetti, a main camera looking down +Z at the origin, and whatever the test adds.
/// </summary>
public sealed class SortingWorld : IDisposable
{
    public const int FloorLayer = 8;
    public const int SelectableLayer = 9;
    public const string SceneName = "SortingTest";

    /// <summary>
    /// With the default frame time a call to Frame advances by one sixtieth of a second; a test can
    /// pass a larger value to see how the level copes with coarse steps.
    /// </summary>
    public SortingWorld(float frameTime = 1f / 60f)
    {
        // Host has to be assigned first because Runtime is read through it, and the remaining
        // lines of the constructor use Runtime.
        Host = new HeadlessHost(frameTime: frameTime);
        Runtime.Layers.Define(FloorLayer, "Floor");
        Runtime.Layers.Define(SelectableLayer, "Selectable");
        Runtime.Physics.Multithreaded = false;
        // The settings are changed before CreateTemplate receives the config, so the project
        // template is built from the finished values.
        Config = new GameConfig();
        Config.gameSettings.haptics = true;
        Config.visualSettings.loadUI = false;
        // HapticsDevice comes from a property initializer, which runs before the constructor body,
        // so it already exists here.
        Engine.Haptics.Haptics.Use(Runtime, HapticsDevice);
        GameProject.Use(Runtime, GameProject.CreateTemplate(Runtime, Config));
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public GameConfig Config { get; }

    public RecordingHaptics HapticsDevice { get; } = new();

    /// <summary>
    /// Null until Load has run its first frame. A build callback must therefore use the scene
    /// passed to it, and must not go through Scope or Bus, which look up this property.
    /// </summary>
    public Scene Scene { get; private set; } = null!;

    /// <summary>
    /// Looked up again on each access, so it follows Scene if Load assigns another one.
    /// </summary>
    public DiContainer Scope => Runtime.Injection!.GetScope(Scene)!;

    public SignalBus Bus => Scope.SignalBus;

    /// <summary>
    /// Assigned while the scene is being built, just before the test's callback runs, so that
    /// callback can already use it.
    /// </summary>
    public Camera Camera { get; private set; } = null!;

    /// <summary>Builds and loads the level; <paramref name="build"/> adds the test's objects. Returns after the first frame.</summary>
    public SortingWorld Load(Action<Scene> build, bool autoStart = false, SelectorInputInstaller? selector = null)
    {
        // Registration stores the recipe under SceneName, and LoadScene below asks for it by that
        // name.
        Runtime.Scenes.Register(SceneName, scene =>
        {
            var contextObject = scene.CreateObject("Context");
            var context = contextObject.AddComponent<SceneContext>();
            context.installers.Add(contextObject.AddComponent<LevelInstaller>());
            context.installerAssets.Add(new SortingInstaller());
            // Without a selector the level gets just the two installers above, which suits tests
            // that don't drag pieces.
            if (selector is not null)
                context.installerAssets.Add(selector);
            var manager = scene.CreateObject("LevelManager").AddComponent<LevelManager>();
            manager.autoStart = autoStart;
            var confetti = scene.CreateObject("Confetti");
            confetti.AddComponent<ConfettiTag>();
            confetti.AddComponent<ParticleSystem>().main.playOnAwake = false;
            var cameraObject = scene.CreateObject("Main Camera");
            cameraObject.Tag = Camera.MainCameraTag;
            // Ten units in front of the origin on the negative side, so objects placed at z = 0
            // lie ten units along the view direction.
            cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
            Camera = cameraObject.AddComponent<Camera>();
            // Runs last, so the context, level manager, confetti and camera exist by the time the
            // test adds its objects.
            build(scene);
        });
        Runtime.Scenes.LoadScene(SceneName);
        // The frame runs before Scene is assigned, so callers get back a world whose level has
        // already been through its first frame.
        Host.Frame();
        Scene = Runtime.Scenes.GetSceneByName(SceneName)!;
        return this;
    }

    public void Frame() => Host.Frame();

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>
    /// Fires the start signal straight on the scene's bus, with no touch involved. Needs a loaded
    /// scene, because Bus is resolved through Scope.
    /// </summary>
    public void Start() => Bus.Fire(new LevelStartSignal());

    /// <summary>
    /// Returns a new ShootProperty on each call, so a test that wants a pipe and a basket to share
    /// one instance must keep the result and pass it to both.
    /// </summary>
    public static ShootProperty Color(string name, float r, float g, float b, float a = 1f) =>
        new() { Name = name, color = new Engine.Rendering.Color(r, g, b, a) };

    /// <summary>A ball template: a sphere with a body, collider and the entity component, tagged "Player".</summary>
    public GameObject BallTemplate(float radius = 0.2f)
    {
        // The template is created with no scene, so it is not one of the level's own objects;
        // pipes refer to it through its ShootEntity.
        var template = new GameObject(Runtime, "Ball", scene: null) { Tag = ShootEntity.EntityTag };
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMeshes.Get(PrimitiveType.Sphere);
        renderer.sharedMaterials = [Material.Create(BuiltInShaders.ToonLit)];
        template.AddComponent<SphereCollider>().radius = radius;
        var body = template.AddComponent<Rigidbody>();
        // Freezing Z keeps balls in the plane where pipes and baskets are placed, and freezing
        // rotation leaves them to move without spinning.
        body.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        var entity = template.AddComponent<ShootEntity>();
        // The references are wired by hand because the template is assembled in code and has no
        // saved scene data to supply them.
        entity.meshRenderer = renderer;
        entity.rigid = body;
        return template;
    }

    /// <summary>A pipe at <paramref name="position"/> firing along +Y unless turned, with its pipe body and muzzle.</summary>
    public static Shooter Pipe(Scene scene, GameObject ballTemplate, ShootProperty property, Vector3 position, Action<Shooter>? configure = null)
    {
        var pipe = scene.CreateObject("Pipe " + property.Name);
        pipe.Transform.Position = position;
        var body = scene.CreateObject("Body");
        body.Transform.SetParent(pipe.Transform, false);
        body.AddComponent<MeshRenderer>().sharedMaterials = [Material.Create(BuiltInShaders.ToonLit)];
        var muzzle = scene.CreateObject("Muzzle");
        muzzle.Transform.SetParent(pipe.Transform, false);
        // The muzzle sits 0.8 above the pipe in the pipe's local space: an unturned pipe at (0,
        // -3, 0) has its muzzle at (0, -2.2, 0), and turning the pipe swings the muzzle with it.
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var puncher = pipe.AddComponent<ScalePuncher>();
        puncher.root = body.Transform;
        var shooter = pipe.AddComponent<Shooter>();
        // The template must carry a ShootEntity, as the one from BallTemplate does.
        shooter.shootEntityTemplate = ballTemplate.GetComponent<ShootEntity>();
        shooter.shootProperty = property;
        shooter.pipeBody = body.Transform;
        shooter.root = muzzle.Transform;
        // Called after the defaults are set, so a test can override any of them or turn the pipe.
        configure?.Invoke(shooter);
        return shooter;
    }

    /// <summary>A basket: a receiver with a box trigger of <paramref name="size"/> and a fill checker.</summary>
    public static Receiver Basket(Scene scene, ShootProperty property, Vector3 position, int capacity = 30, Vector3? size = null)
    {
        var basket = scene.CreateObject("Basket " + property.Name);
        basket.Transform.Position = position;
        var receiver = basket.AddComponent<Receiver>();
        receiver.shootProperty = property;
        var volume = scene.CreateObject("Volume");
        volume.Transform.SetParent(basket.Transform, false);
        var trigger = volume.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // The default box is two units on each side, so it reaches one unit from the basket's
        // position in each direction.
        trigger.size = size ?? new Vector3(2f, 2f, 2f);
        // The fill checker shares an object with the trigger, while the receiver sits on the
        // parent.
        volume.AddComponent<BasketFillChecker>().capacity = capacity;
        return receiver;
    }

    public List<T> All<T>() where T : class => Runtime.Scenes.FindObjectsOfType<T>();

    public void Dispose() => Host.Dispose();
}
