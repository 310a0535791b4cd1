/*
 * Sets up the scene that runner tests play in and records how the level ended. The constructor
 * assigns World first, then loads a scene through a callback that fills the component properties
 * and finally hands over to the test's own builder. After construction a test calls Start, which
 * wires Ends to the two end-of-level signals and starts the world, and then Run, which stops early
 * once Ends holds an entry. Without Start nothing here writes to Ends, so Run would use up its
 * whole time. Dispose passes on to the World that everything lives in.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Scenes;
using Game.Tests.Sorting;
using Halvex;
using Halvex_Expandable;
using Halvex_Runner;

namespace Game.Tests.Runner;

/// <summary>
/// A small runner course built in code: a runner body (kinematic box, forward run, sensors, backpack, optionally a
/// blade line) at the origin, the level rules, a win block at <see cref="FinishZ"/> and whatever the test adds.
/// The runner's x is set by the test, standing in for steering.
/// </summary>
public sealed class RunnerWorld : IDisposable
{
    public const float FinishZ = 20f;

    public RunnerWorld(Action<Scene, RunnerWorld>? build = null, int stages = 0, bool blades = false, float frameTime = 1f / 60f)
    {
        // World must be set before Load, because the callback calls Piece, which creates its
        // templates in World.Runtime.
        World = new SortingWorld(frameTime);
        World.Load(scene =>
        {
            Level = scene.CreateObject("Rules").AddComponent<RunnerLevel>();
            var body = scene.CreateObject("Runner");
            body.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1.8f, 0.6f);
            // The centre is half the height of 1.8, so the box stands on the body's origin and
            // spans y 0 to 1.8.
            body.GetComponent<BoxCollider>()!.center = new Vector3(0f, 0.9f, 0f);
            var rigid = body.AddComponent<Rigidbody>();
            rigid.isKinematic = true;
            rigid.useGravity = false;
            Mover = body.AddComponent<PlayerMoverRunner>();
            Sensor = body.AddComponent<PlayerSensor>();
            body.AddComponent<PlayerWinSensor>();
            body.AddComponent<PlayerProgressRunner>();
            var pack = scene.CreateObject("Backpack");
            pack.Transform.SetParent(body.Transform, false);
            pack.Transform.LocalPosition = new Vector3(0f, 1f, -0.4f);
            Backpack = pack.AddComponent<GemBackpack>();
            // The stack gets a template object that belongs to no scene, so the template itself is
            // not part of the course.
            Backpack.backpack = new ExpandableStack { entityTemplate = Piece("Backpack gem"), yGap = 0.2f };
            if (blades)
            {
                var hands = scene.CreateObject("Hands");
                hands.Transform.SetParent(body.Transform, false);
                hands.Transform.LocalPosition = new Vector3(0f, 1f, 0.3f);
                var line = scene.CreateObject("Blades");
                line.Transform.SetParent(hands.Transform, false);
                Blades = line.AddComponent<ExpandableBladeBehaviour>();
                Blades.expandableBlade = new ExpandableDiscreteLine { entityTemplate = Piece("Blade", withBody: true) };
            }

            var finish = scene.CreateObject("Finish");
            finish.Transform.Position = new Vector3(0f, 0f, FinishZ);
            finish.AddComponent<WinBlock>().zLength = 4f;
            for (int i = 0; i < stages; i++)
            {
                var stage = scene.CreateObject("Stage " + i);
                stage.Tag = PlayerSensor.CollectibleTag;
                // Stages follow the finish at steps of 4: with FinishZ at 20, stage 0 stands at z
                // 24, stage 1 at 28 and stage 2 at 32.
                stage.Transform.Position = new Vector3(0f, 0f, FinishZ + 4f + i * 4f);
                var trigger = stage.AddComponent<BoxCollider>();
                trigger.isTrigger = true;
                trigger.size = new Vector3(5f, 3f, 0.5f);
                trigger.center = new Vector3(0f, 1.5f, 0f);
                stage.AddComponent<StageLevelBlock>();
            }

            // Runs last, so a test's builder can already read Level, Mover, Sensor and Backpack
            // from the second argument, and Blades if they were asked for.
            build?.Invoke(scene, this);
        });
    }

    public SortingWorld World { get; }

    public RunnerLevel Level { get; private set; } = null!;

    public PlayerMoverRunner Mover { get; private set; } = null!;

    public PlayerSensor Sensor { get; private set; } = null!;

    public GemBackpack Backpack { get; private set; } = null!;

    /// <summary>
    /// Stays null unless the constructor was called with blades set to true.
    /// </summary>
    public ExpandableBladeBehaviour? Blades { get; private set; }

    public Transform Runner => Mover.Transform;

    public StorageManager Storage => World.Scope.Resolve<StorageManager>();

    public List<string> Ends { get; } = new();

    /// <summary>
    /// Subscribes before starting the world, so that an end signal fired during the start is
    /// recorded too. Call it once: a second call would subscribe again and each end would then be
    /// listed twice.
    /// </summary>
    public void Start()
    {
        World.Bus.Subscribe<LevelCompleteSignal>(() => Ends.Add("Complete"));
        World.Bus.Subscribe<LevelFailSignal>(() => Ends.Add("Fail"));
        World.Start();
    }

    /// <summary>Runs until the level ends or <paramref name="seconds"/> pass.</summary>
    public void Run(float seconds) => World.Host.RunUntil(() => Ends.Count > 0, seconds);

    /// <summary>
    /// With currency set to false the gem keeps its tag and trigger but has no CurrencyTag, which
    /// lets a test tell the two kinds of collectible apart.
    /// </summary>
    public GameObject Gem(Scene scene, Vector3 position, bool currency = true)
    {
        var gem = scene.CreateObject("Gem");
        gem.Tag = PlayerSensor.CollectibleTag;
        gem.Transform.Position = position;
        gem.AddComponent<SphereCollider>().isTrigger = true;
        if (currency)
            gem.AddComponent<CurrencyTag>();
        return gem;
    }

    public static GameObject Obstacle(Scene scene, Vector3 position, float width = 2f)
    {
        var wall = scene.CreateObject("Wall");
        wall.Transform.Position = position;
        var box = wall.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(width, 1.6f, 0.5f);
        box.center = new Vector3(0f, 0.8f, 0f);
        wall.AddComponent<RunnerObstacle>();
        return wall;
    }

    /// <summary>
    /// Makes a template outside the scene. The body is added only for blades; it is kinematic,
    /// ignores gravity and has its constraints frozen, so physics does not move it away from its
    /// line.
    /// </summary>
    private ExpandableEntityBase Piece(string name, bool withBody = false)
    {
        var template = new GameObject(World.Runtime, name, scene: null);
        if (withBody)
        {
            template.AddComponent<BoxCollider>().size = new Vector3(0.12f, 0.5f, 0.8f);
            var body = template.AddComponent<Rigidbody>();
            body.isKinematic = true;
            body.useGravity = false;
            body.constraints = RigidbodyConstraints.FreezeAll;
        }

        return template.AddComponent<ExpandableEntityBase>();
    }

    public void Dispose() => World.Dispose();
}
