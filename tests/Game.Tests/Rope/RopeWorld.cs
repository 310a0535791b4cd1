/*
 * Sets up and drives the world that the rope tests share. The constructor prepares the host,
 * layers and project; Load then registers and loads the scene, running the test's callback to fill
 * it. Scene, and with it Scope, Bus, Solver and Cutter, can be used once Load has returned. After
 * that a test steps the host or sends pointer input through Swipe and Screen, and reads the
 * results from Ropes or the resolved objects. Dispose ends the world and clears static state for
 * the next test.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Engine.Ropes;
using Engine.Scenes;
using Engine.Signals;
using Halvex;
using Halvex_Rope;

namespace Game.Tests.Rope;

/// <summary>
/// A headless level scene built in code with the rope module's scope: the generic level installer, the rope solver
/// installer (a solver template with the rope collision), the scissor cutter (a knife, a line and scissors), and
/// the tap-drag input. A main camera at (0, 0, -10) looks down +Z at the cutting plane.
/// </summary>
public sealed class RopeWorld : IDisposable
{
    public const string SceneName = "RopeTest";
    public const int ConnectorLayer = 13;

    public RopeWorld()
    {
        Host = new HeadlessHost();
        // Layers 8 and 9 are the ones Load hands to the tap-drag input as selection and object
        // masks, so the numbers must stay in step.
        Runtime.Layers.Define(8, "Floor");
        Runtime.Layers.Define(9, "Selectable");
        Runtime.Layers.Define(ConnectorLayer, "Connector");
        // Keeps physics on one thread, so results do not vary with thread timing.
        Runtime.Physics.Multithreaded = false;
        var config = new GameConfig();
        // Set before the template is created from this config, so the project starts without
        // loading UI.
        config.visualSettings.loadUI = false;
        GameProject.Use(Runtime, GameProject.CreateTemplate(Runtime, config));
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    /// <summary>
    /// Null until Load has finished, so a build callback must use the scene it is given instead.
    /// </summary>
    public Scene Scene { get; private set; } = null!;

    public DiContainer Scope => Runtime.Injection!.GetScope(Scene)!;

    public SignalBus Bus => Scope.SignalBus;

    public Camera Camera { get; private set; } = null!;

    /// <summary>
    /// Resolved from the scene's scope on each access, so it needs a loaded scene.
    /// </summary>
    public RopeSolver Solver => Scope.Resolve<RopeSolver>();

    public RopeCutDetector Cutter => Scope.Resolve<RopeCutDetector>();

    /// <summary>
    /// Returns this world, so that creation and loading fit in one using declaration.
    /// </summary>
    public RopeWorld Load(Action<Scene> build)
    {
        Runtime.Scenes.Register(SceneName, scene =>
        {
            var contextObject = scene.CreateObject("Context");
            var context = contextObject.AddComponent<SceneContext>();
            context.installers.Add(contextObject.AddComponent<LevelInstaller>());
            context.installerAssets.Add(new RopeSolverInstaller { solverTemplate = SolverTemplate(), ropeBlueprint = new RopeBlueprint() });
            context.installerAssets.Add(new ScissorCutInstaller { ropeCutDetectorTemplate = CutterTemplate() });
            context.installerAssets.Add(new TapDragInputInstaller { selectionLayer = LayerMask.FromLayer(8), objectLayer = LayerMask.FromLayer(9) });
            var manager = scene.CreateObject("LevelManager").AddComponent<LevelManager>();
            manager.autoStart = true;
            var cameraObject = scene.CreateObject("Main Camera");
            cameraObject.Tag = Camera.MainCameraTag;
            cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
            Camera = cameraObject.AddComponent<Camera>();
            // Runs last, when the context, level manager and camera objects exist; Camera is
            // already assigned, so the callback may use Screen.
            build(scene);
        });
        Runtime.Scenes.LoadScene(SceneName);
        Host.Frame();
        Scene = Runtime.Scenes.GetSceneByName(SceneName)!;
        return this;
    }

    /// <summary>A static anchor at <paramref name="position"/> with an outlined renderer.</summary>
    public static AttachmentAnchor Anchor(Scene scene, Vector3 position, AttachmentType type = AttachmentType.Static, string name = "Anchor")
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        // A new material per anchor, so changing one outline leaves the others alone. The colour
        // and width below are the values ConnectorTests expects back after a drag.
        var material = Material.Create(BuiltInShaders.ToonLitOutline);
        material.SetColor(AttachmentAnchor.OUTLINE_COLOR, new Color(0.2f, 0.3f, 0.4f));
        material.SetFloat(AttachmentAnchor.OUTLINE_WIDTH, 0.05f);
        renderer.sharedMaterials = [material];
        var anchor = obj.AddComponent<AttachmentAnchor>();
        anchor.thisRenderer = renderer;
        anchor.attachmentType = type;
        return anchor;
    }

    /// <summary>
    /// Copies the pairs into the network's own list. Called inside the build callback, it leaves
    /// the caller free to edit that list before the ropes are built, as the missing-anchor test
    /// does.
    /// </summary>
    public static ConnectorNetwork Network(Scene scene, ConnectorProperties? properties, params (AttachmentAnchor, AttachmentAnchor)[] pairs)
    {
        var network = scene.CreateObject("Network").AddComponent<ConnectorNetwork>();
        network.connectorProperties = properties;
        foreach (var (a, b) in pairs)
            network.attachmentPairs.Add(new AttachmentPair(a, b));
        return network;
    }

    /// <summary>
    /// Collects the solver's direct children that carry a RopeActor, in child order. The list is a
    /// new snapshot per call, so ropes built later do not appear in one taken earlier.
    /// </summary>
    public List<RopeActor> Ropes()
    {
        var ropes = new List<RopeActor>();
        foreach (var child in Solver.Transform.Children)
        {
            if (child.GameObject.GetComponent<RopeActor>() is { } rope)
                ropes.Add(rope);
        }

        return ropes;
    }

    public Vector2 Screen(Vector3 world)
    {
        // Projects through the main camera and drops the depth, as the pointer takes two
        // coordinates. Load must have run, since it creates the camera.
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over a few frames, lets go.</summary>
    public void Swipe(Vector3 from, Vector3 to, int frames = 4)
    {
        Host.Pointer.Press(Screen(from));
        Host.Frame();
        // Counts from 1 so that the last step lands exactly on the target: 4 frames give 0.25,
        // 0.5, 0.75 and 1. The cast avoids integer division, which would hold the pointer at the
        // start until the final step.
        for (int i = 1; i <= frames; i++)
        {
            Host.Pointer.Move(Screen(Vector3.Lerp(from, to, i / (float)frames)));
            Host.Frame();
        }

        Host.Pointer.Release();
        // The release needs a frame of its own to be processed; the cutter enables the knife
        // during it.
        Host.Frame();
    }

    private GameObject SolverTemplate()
    {
        // Built outside any scene, as a template for the installer.
        var template = new GameObject(Runtime, "RopeSolver", scene: null);
        template.AddComponent<RopeSolver>();
        template.AddComponent<RopeCollision>();
        return template;
    }

    private GameObject CutterTemplate()
    {
        var root = new GameObject(Runtime, "RopeCutDetector", scene: null);
        // Tagged through RopeCollision's own constant, so the knife and the tear rule cannot drift
        // apart.
        var knife = new GameObject(Runtime, "Knife", scene: null) { Tag = RopeCollision.KNIFE_TAG };
        knife.Transform.SetParent(root.Transform, false);
        var box = knife.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Moves the box to span Z 0 to 1, with the transform at its near end. Scaling Z then
        // lengthens the knife forward from the start of the swipe instead of both ways.
        box.center = new Vector3(0f, 0f, 0.5f);
        box.size = new Vector3(0.16f, 1f, 1f);
        var line = new GameObject(Runtime, "Line", scene: null);
        line.Transform.SetParent(root.Transform, false);
        var scissors = new GameObject(Runtime, "Scissors", scene: null);
        scissors.Transform.SetParent(root.Transform, false);
        var detector = root.AddComponent<RopeCutDetector>();
        detector.detector = knife.Transform;
        detector.knifeCollider = box;
        detector.lineProjector = line.AddComponent<LineRenderer>();
        detector.scissorView = scissors.Transform;
        return root;
    }

    public void Dispose()
    {
        // The host goes first, so the statics are reset after its shutdown and nothing it does
        // there carries over.
        Host.Dispose();
        Corvane.Framework.FrameworkTesting.ResetStatics();
    }
}
