/*
 * Renders stickmen and skies in a real Raylib window and judges the result by colour, counting or
 * averaging pixels read back from the screen. A private render layer copies the frame whenever it
 * is drawn, so a test has to tick the runtime before it looks at the layer's pixels. The character
 * tests share one opener and a screenshot helper that runs a frame of its own. The sky test builds
 * its runtime itself and changes the skybox between frames. Both classes sit in one xUnit
 * collection, so their tests take turns on the shared window.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Platform.Raylib;
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Characters;

/// <summary>The stickmen in a real window: idle row with a falling ragdoll, and a runner under the follow camera. PNGs go to $HALVEX_SCREENSHOTS (or the temp folder).</summary>
[Collection(Engine.Tests.UI.Window.UIWindowCollection.Name)]
public class CharacterWindowTests
{
    private sealed class Grab : IRenderLayer
    {
        /// <summary>
        /// Null until the first frame is drawn, then reassigned on each Draw, so it shows the
        /// newest frame.
        /// </summary>
        public ScreenPixels? Pixels;

        public int Order => int.MaxValue;

        public void Draw(Runtime runtime) => Pixels = runtime.GetFeature<IScreenCapture>()!.ReadPixels();
    }

    /// <summary>
    /// The caller owns the returned runtime and has to dispose it. The capture layer is added
    /// before the first tick, so no frame goes by unrecorded.
    /// </summary>
    private static (Runtime Runtime, Engine.Content.ContentDatabase Content, Grab Grab) Open()
    {
        Engine.Tests.UI.Window.UIWindowHarness.EnsureSharedWindow(540, 960);
        var runtime = new Runtime(new RuntimeOptions { Backend = new RaylibBackend(new WindowOptions { TargetFrameRate = 0 }), EchoLogToConsole = false });
        var content = runtime.UseContent(StickmanScene.ContentRoot);
        runtime.Scenes.CreateScene("Characters");
        var grab = new Grab();
        runtime.AddRenderLayer(grab);
        return (runtime, content, grab);
    }

    /// <summary>
    /// The request is only answered while a frame runs, hence the tick after it. That tick also
    /// moves the simulation on by 1/60 s and refreshes the captured pixels, so callers read them
    /// after this method returns.
    /// </summary>
    private static string Shot(Runtime runtime, string name)
    {
        var dir = Environment.GetEnvironmentVariable("HALVEX_SCREENSHOTS") ?? Path.GetTempPath();
        var path = Path.Combine(dir, name);
        // Stays null if the callback has not run by the end of the tick; Assert.True rejects null
        // as well as false.
        bool? saved = null;
        runtime.GetFeature<IScreenCapture>()!.RequestScreenshot(path, ok => saved = ok);
        runtime.Tick(1f / 60f);
        Assert.True(saved, path);
        return path;
    }

    /// <summary>
    /// Samples every second pixel both ways, about a quarter of the image: 540 by 960 gives 270 *
    /// 480 = 129600 samples. A count above 150 therefore stands for roughly 600 screen pixels.
    /// </summary>
    private static int CountNear(ScreenPixels px, Color target, float tolerance = 0.12f)
    {
        int n = 0;
        for (int y = 0; y < px.Height; y += 2)
        {
            for (int x = 0; x < px.Width; x += 2)
            {
                var c = px[x, y];
                if (MathF.Abs(c.R - target.R) < tolerance && MathF.Abs(c.G - target.G) < tolerance && MathF.Abs(c.B - target.B) < tolerance)
                    n++;
            }
        }

        return n;
    }

    [WindowFact]
    public void Idle_row_and_a_falling_ragdoll()
    {
        var (runtime, content, grab) = Open();
        using var _ = runtime;
        var row = CharacterShowcase.IdleRow(runtime, content);
        for (int i = 0; i < 40; i++)
            runtime.Tick(1f / 60f);
        float dropHeight = row[4].Bodies[0].Transform.Position.Y;
        CharacterShowcase.Drop(row[4]);
        // These 14 ticks and the one inside Shot give a quarter of a second of falling before
        // height and pixels are checked.
        for (int i = 0; i < 14; i++)
            runtime.Tick(1f / 60f);
        Shot(runtime, "characters-idle.png");

        // Every stickman's body colour shows up on screen (the lit side is the authored colour).
        var px = grab.Pixels!;
        foreach (var color in CharacterShowcase.Colors)
            Assert.True(CountNear(px, color) > 150, $"too few pixels of {color}");
        Assert.Equal(PuppetState.Dead, row[4].State);
        Assert.True(row[4].Bodies[0].Transform.Position.Y < dropHeight - 0.2f, "the ragdoll does not fall");

        // Later it lies on the ground among the others, who keep idling.
        for (int i = 0; i < 120; i++)
            runtime.Tick(1f / 60f);
        Shot(runtime, "characters-fallen.png");
        Assert.All(row[4].Bodies, b => Assert.InRange(b.Transform.Position.Y, -0.02f, 0.7f));
        Assert.True(CountNear(grab.Pixels!, CharacterShowcase.Colors[4]) > 150, "the fallen stickman is out of view");
    }

    [WindowFact]
    public void Runner_with_the_follow_camera_over_a_gradient_sky()
    {
        var (runtime, content, grab) = Open();
        using var _ = runtime;
        var (runner, rig) = CharacterShowcase.Runner(runtime, content);
        for (int i = 0; i < 90; i++)
            runtime.Tick(1f / 60f);
        Shot(runtime, "characters-run.png");

        // Read after Shot, so these are the pixels of the frame that Shot ticked.
        var px = grab.Pixels!;
        // A patch 40 wide and 20 high, centred across the image and starting at row 10, where the
        // sky is expected.
        var sky = px.Average(px.Width / 2 - 20, 10, 40, 20);
        Assert.True(sky.B > sky.R && sky.B > 0.7f, $"sky {sky}");
        Assert.True(CountNear(px, CharacterShowcase.Colors[1]) > 150, "runner not on screen");
        Assert.True(runner.Transform.Position.Z > 8f);
        // The camera has to trail the runner by 4 to 8 units along z.
        Assert.InRange(rig.Transform.Position.Z - runner.Transform.Position.Z, -8f, -4f);
    }
}

/// <summary>The sky drawn behind everything, swapped at run time between a gradient and a panorama that turns with the camera.</summary>
[Collection(Engine.Tests.UI.Window.UIWindowCollection.Name)]
public class SkyboxWindowTests
{
    private sealed class Grab : IRenderLayer
    {
        public ScreenPixels? Pixels;

        public int Order => int.MaxValue;

        public void Draw(Runtime runtime) => Pixels = runtime.GetFeature<IScreenCapture>()!.ReadPixels();
    }

    /// <summary>A panorama whose west half (u below 0.5) is red and east half green.</summary>
    private static Texture Panorama()
    {
        const int w = 64, h = 32;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Four bytes per pixel, row by row: x = 32, y = 0 starts at byte 128 and is the
                // first green pixel of its row.
                int i = (y * w + x) * 4;
                bool east = x >= w / 2;
                rgba[i] = (byte)(east ? 40 : 220);
                rgba[i + 1] = (byte)(east ? 200 : 40);
                rgba[i + 2] = 40;
                rgba[i + 3] = 255;
            }
        }

        return Texture.FromPixels(w, h, rgba);
    }

    [WindowFact]
    public void Sky_swaps_from_gradient_to_a_panorama_that_turns_with_the_camera()
    {
        Engine.Tests.UI.Window.UIWindowHarness.EnsureSharedWindow(540, 960);
        using var runtime = new Runtime(new RuntimeOptions { Backend = new RaylibBackend(new WindowOptions { TargetFrameRate = 0 }), EchoLogToConsole = false });
        runtime.Scenes.CreateScene("Sky");
        var camera = CharacterShowcase.MainCamera(runtime, Vector3.Zero, new Vector3(0, 0, 1), 60f);
        var grab = new Grab();
        runtime.AddRenderLayer(grab);
        // Draws a frame with the current camera and skybox, then averages the 20 by 20 patch in
        // the middle. Without the tick it would return the colour from before the change.
        Color Centre()
        {
            runtime.Tick(1f / 60f);
            var px = grab.Pixels!;
            return px.Average(px.Width / 2 - 10, px.Height / 2 - 10, 20, 20);
        }

        var gradient = Centre();
        Assert.True(gradient.B > gradient.R && gradient.B > 0.7f, $"gradient sky {gradient}");

        var panorama = Material.Create(BuiltInShaders.SkyboxTextured);
        panorama.MainTexture = Panorama();
        RenderWorld.Of(runtime).Settings.Skybox = panorama;
        // Yaws of 40 and -40 degrees put the middle of the view on either side of the red and
        // green seam. The texture's 200 / 255 = 0.78 and 220 / 255 = 0.86 clear the 0.6 limit, and
        // 40 / 255 = 0.16 stays below 0.3.
        camera.Transform.Rotation = Engine.Core.MathUtil.FromEuler(0, 40, 0);
        var east = Centre();
        camera.Transform.Rotation = Engine.Core.MathUtil.FromEuler(0, -40, 0);
        var west = Centre();
        Assert.True(east.G > 0.6f && east.R < 0.3f, $"looking east {east}");
        Assert.True(west.R > 0.6f && west.G < 0.3f, $"looking west {west}");
    }
}
