/*
 * Draws three crates on ropes in a real window, tears the middle rope and checks both the physics
 * and the picture. The test sets up sky, camera and solver, then builds an anchor, crate, hook and
 * rope per column. It ticks until things settle, tears, ticks on and captures one last frame. That
 * frame yields both the screenshot file and the pixels stored by the Grab layer, and the pixel
 * check projects a rope particle to the screen to know where to look.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Platform.Raylib;
using Engine.Rendering;
using Engine.Rendering.Demo;
using Engine.Ropes;
using Engine.Tests.Rendering;

namespace Engine.Tests.Ropes;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps the tests that draw into the
/// shared window apart.
/// </summary>
[Collection(Engine.Tests.UI.Window.UIWindowCollection.Name)]
public class RopeWindowTests
{
    private sealed class Grab : IRenderLayer
    {
        /// <summary>
        /// Null until a frame has been drawn with this layer added, and replaced on each later
        /// draw.
        /// </summary>
        public ScreenPixels? Pixels;

        public int Order => int.MaxValue;

        public void Draw(Runtime runtime) => Pixels = runtime.GetFeature<IScreenCapture>()!.ReadPixels();
    }

    /// <summary>Three crates on ropes; the middle rope is torn and its crate falls. Set HALVEX_SHOTS to keep the PNG.</summary>
    [WindowFact]
    public void Three_ropes_hold_crates_and_a_torn_one_drops_its_crate()
    {
        // The shared window has to exist before the runtime and its backend are created on top of
        // it.
        Engine.Tests.UI.Window.UIWindowHarness.EnsureSharedWindow(540, 960);
        using var runtime = new Runtime(new RuntimeOptions { Backend = new RaylibBackend(new WindowOptions { TargetFrameRate = 0 }), EchoLogToConsole = false });
        var scene = runtime.Scenes.CreateScene("Ropes");
        var world = RenderWorld.Of(runtime);
        var sky = Material.Create(BuiltInShaders.SkyboxGradient);
        sky.SetColor(ShaderIds.TopColor, DemoScene.SkyTop);
        sky.SetColor(ShaderIds.HorizonColor, DemoScene.SkyHorizon);
        sky.SetColor(ShaderIds.BottomColor, DemoScene.SkyBottom);
        world.Settings.Skybox = sky;
        world.Settings.SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.45f));
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 45f;
        cam.Transform.Position = new Vector3(0f, 2.5f, -10f);

        var solver = scene.CreateObject("Solver").AddComponent<RopeSolver>();
        var ropeMaterial = DemoScene.Toon(Color.FromHex("#D9B77E"), Color.FromHex("#7A5A3A"), gloss: 0.3f, outline: 0f);
        ropeMaterial.MainTexture = RopeSection.TwistTexture;
        var crateMaterial = DemoScene.Toon(Color.FromHex("#D08C4A"), Color.FromHex("#8A5A3A"), outline: 0.03f);
        var ropes = new List<RopeActor>();
        var crates = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            // Gives columns at x = -1.8, 0 and 1.8.
            float x = (i - 1) * 1.8f;
            var anchor = scene.CreateObject("Anchor");
            anchor.Transform.Position = new Vector3(x, 6f, 0f);
            var crate = scene.CreateObject("Crate");
            // The crates start at y = 2.2, 2.5 and 2.8, and the third is 0.9 to the side of its
            // anchor, so its rope is slanted and the crate begins by swinging.
            crate.Transform.Position = new Vector3(x + (i == 2 ? 0.9f : 0f), 2.2f + i * 0.3f, 0f);
            crate.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.RoundedBlock(new Vector3(0.8f), 0.08f);
            crate.AddComponent<MeshRenderer>().SharedMaterial = crateMaterial;
            crate.AddComponent<BoxCollider>().size = new Vector3(0.8f);
            crates.Add(crate.AddComponent<Rigidbody>());
            var hook = scene.CreateObject("Hook");
            hook.Transform.SetParent(crate.Transform, worldPositionStays: false);
            // Half of the crate's 0.8 height, which puts the hook on the top face. It must be
            // placed before the blueprint is generated, since that reads the hook's world
            // position.
            hook.Transform.LocalPosition = new Vector3(0, 0.4f, 0);

            var blueprint = RopeScene.Blueprint(anchor.Transform.Position, hook.Transform.Position);
            var obj = scene.CreateObject("Rope");
            var rope = obj.AddComponent<RopeActor>();
            rope.Blueprint = blueprint;
            var tube = obj.AddComponent<RopeExtrudedRenderer>();
            tube.thicknessScale = 1.6f;
            tube.Renderer.SharedMaterial = ropeMaterial;
            // Attach reads the groups of the blueprint assigned above. The anchor end is static,
            // while the hook end is dynamic so that rope and crate pull on each other.
            RopeScene.Attach(rope, 0, anchor.Transform, AttachmentType.Static);
            RopeScene.Attach(rope, 1, hook.Transform, AttachmentType.Dynamic);
            obj.Transform.SetParent(solver.Transform);
            ropes.Add(rope);
        }

        // Two seconds to settle, then 24 ticks (0.4 s) after the tear: enough for the loose crate
        // to pick up speed.
        for (int i = 0; i < 120; i++)
            runtime.Tick(1f / 60f);
        var middle = ropes[1];
        middle.Tear(middle.Elements[middle.Elements.Count / 2]);
        middle.RebuildConstraintsFromElements();
        for (int i = 0; i < 24; i++)
            runtime.Tick(1f / 60f);

        // Added just before the final tick, so the slow read-back of pixels happens for one frame.
        var grab = new Grab();
        runtime.AddRenderLayer(grab);
        string? keep = Environment.GetEnvironmentVariable("HALVEX_SHOTS");
        // HALVEX_SHOTS names a folder, where the picture gets a fixed name and is kept. Otherwise
        // it goes to the temp folder, with the process id keeping parallel runs apart, and is
        // deleted at the end.
        string path = Path.Combine(keep ?? Path.GetTempPath(), keep is null ? $"halvex-ropes-{Environment.ProcessId}.png" : "ropes-window.png");
        // Stays null until the callback runs, and Assert.True fails on null, so a screenshot that
        // was not answered during the tick below also fails the test.
        bool? saved = null;
        runtime.GetFeature<IScreenCapture>()!.RequestScreenshot(path, ok => saved = ok);
        runtime.Tick(1f / 60f);
        Assert.True(saved);

        Assert.Equal(2, middle.GetComponent<RopeExtrudedRenderer>()!.PartCount);
        // Free fall for 0.4 s would give about -3.9, so -1 is well clear of a crate that merely
        // sways.
        Assert.True(crates[1].velocity.Y < -1f, $"falling crate {crates[1].velocity}");
        Assert.True(crates[0].Transform.Position.Y > 1.5f && crates[2].Transform.Position.Y > 1.5f, "the other crates still hang");

        // The rope is drawn in its own colour where it runs (a third of the way down the left rope).
        var px = grab.Pixels!;
        var left = ropes[0].Positions;
        var onRope = camera.WorldToScreenPoint(left[left.Length / 3]);
        // Screen points count y up from the bottom and pixel rows count down from the top, hence
        // the flip. The -1 offsets centre the 3 by 3 block: in a 960-pixel-high image, y = 700
        // samples rows 259 to 261.
        var c = px.Average((int)onRope.X - 1, px.Height - (int)onRope.Y - 1, 3, 3);
        Assert.True(c.R > c.B + 0.15f && c.G > c.B, $"rope pixel {c} at {onRope}");
        if (keep is null)
            File.Delete(path);
    }
}
