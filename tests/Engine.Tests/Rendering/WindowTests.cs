using Engine.Platform.Raylib;
using Engine.Rendering;
using Engine.Rendering.Demo;

namespace Engine.Tests.Rendering;

/// <summary>A test that needs a display; skipped where none is (run under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibBackend.DisplayAvailable)
            Skip = "No display: run under xvfb-run to include window tests.";
    }
}

/// <summary>raylib has one native window per process: these tests share the UI tests' window, never opening a second.</summary>
[Collection(Engine.Tests.UI.Window.UIWindowCollection.Name)]
public class WindowTests
{
    private sealed class Grab : IRenderLayer
    {
        public ScreenPixels? Pixels;

        public int Order => int.MaxValue;

        public void Draw(Runtime runtime) => Pixels = runtime.GetFeature<IScreenCapture>()!.ReadPixels();
    }

    [WindowFact]
    public void Demo_scene_renders_sky_baskets_and_a_screenshot()
    {
        var path = Path.Combine(Path.GetTempPath(), $"halvex-window-{Environment.ProcessId}.png");
        Engine.Tests.UI.Window.UIWindowHarness.EnsureSharedWindow(540, 960);
        using var runtime = new Runtime(new RuntimeOptions { Backend = new RaylibBackend(new WindowOptions { TargetFrameRate = 0 }), EchoLogToConsole = false });
        DemoScene.Register(runtime);
        runtime.Scenes.LoadScene(DemoScene.Name);
        for (int i = 0; i < 30; i++)
            runtime.Tick(1f / 60f);
        var grab = new Grab();
        runtime.AddRenderLayer(grab);
        bool? saved = null;
        runtime.GetFeature<IScreenCapture>()!.RequestScreenshot(path, ok => saved = ok);
        runtime.Tick(1f / 60f);

        Assert.True(saved);
        Assert.True(new FileInfo(path).Length > 10_000);
        var px = grab.Pixels!;
        Assert.Equal(runtime.ScreenWidth, px.Width);

        // Sky at the top: bluish and light.
        var sky = px.Average(px.Width / 2 - 20, 8, 40, 20);
        Assert.True(sky.B > sky.R && sky.B > 0.8f, $"sky {sky}");

        // The three baskets left to right: red, yellow, blue (sampled on their front walls).
        var basketRow = (int)(px.Height * 0.68f);
        var red = px.Average((int)(px.Width * 0.12f), basketRow, 20, 12);
        var yellow = px.Average((int)(px.Width * 0.46f), basketRow, 20, 12);
        var blue = px.Average((int)(px.Width * 0.72f), basketRow, 20, 12);
        Assert.True(red.R > 0.7f && red.G < 0.5f, $"red basket {red}");
        Assert.True(yellow.R > 0.7f && yellow.G > 0.6f && yellow.B < 0.45f, $"yellow basket {yellow}");
        Assert.True(blue.B > 0.7f && blue.R < 0.45f, $"blue basket {blue}");

        // Not blank: many distinct colours.
        var distinct = new HashSet<int>();
        for (int i = 0; i < px.Rgba.Length; i += 4 * 97)
            distinct.Add(px.Rgba[i] << 16 | px.Rgba[i + 1] << 8 | px.Rgba[i + 2]);
        Assert.True(distinct.Count > 200, $"{distinct.Count} colours");
        File.Delete(path);

        // Image effects run on the GPU: full luminosity greys the red basket; removing the effect brings it back.
        var camera = Camera.GetMain(runtime)!;
        var grey = camera.GameObject.AddComponent<LuminosityEffect>();
        var depth = camera.GameObject.AddComponent<DepthGreyEffect>();
        depth.depthPower = 0f;
        runtime.Tick(1f / 60f);
        var greyRed = grab.Pixels!.Average((int)(px.Width * 0.12f), basketRow, 20, 12);
        Assert.True(MathF.Abs(greyRed.R - greyRed.G) < 0.05f && MathF.Abs(greyRed.G - greyRed.B) < 0.05f, $"greyed basket {greyRed}");
        Assert.True(grey.HasScreenMaterial && depth.HasScreenMaterial);
        grey.Enabled = false;
        runtime.Tick(1f / 60f);
        var back = grab.Pixels!.Average((int)(px.Width * 0.12f), basketRow, 20, 12);
        Assert.True(back.R > 0.7f && back.G < 0.5f, $"basket after the effect was disabled {back}");

        // The depth effect reads the scene's depth: the far sky goes fully grey, the near basket keeps some colour.
        depth.depthPower = 1f;
        runtime.Tick(1f / 60f);
        var farSky = grab.Pixels!.Average(px.Width / 2 - 20, 8, 40, 20);
        var nearBasket = grab.Pixels!.Average((int)(px.Width * 0.12f), basketRow, 20, 12);
        Assert.True(MathF.Abs(farSky.B - farSky.R) < 0.03f, $"sky under the depth effect {farSky}");
        Assert.True(nearBasket.R - nearBasket.B > 0.1f, $"basket under the depth effect {nearBasket}");
    }
}
