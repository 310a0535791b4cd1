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
        public ScreenPixels? Pixels;

        public int Order => int.MaxValue;

        public void Draw(Runtime runtime) => Pixels = runtime.GetFeature<IScreenCapture>()!.ReadPixels();
    }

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

    private static string Shot(Runtime runtime, string name)
    {
        var dir = Environment.GetEnvironmentVariable("HALVEX_SCREENSHOTS") ?? Path.GetTempPath();
        var path = Path.Combine(dir, name);
        bool? saved = null;
        runtime.GetFeature<IScreenCapture>()!.RequestScreenshot(path, ok => saved = ok);
        runtime.Tick(1f / 60f);
        Assert.True(saved, path);
        return path;
    }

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
        for (int i = 0; i < 14; i++)
            runtime.Tick(1f / 60f);
        Shot(runtime, "characters-idle.png");

        // Every stickman's body colour shows up on screen (the lit side is the authored colour).
        var px = grab.Pixels!;
        foreach (var color in CharacterShowcase.Colors)
            Assert.True(CountNear(px, color) > 150, $"too few pixels of {color}");
        Assert.Equal(PuppetState.Dead, row[4].State);
        Assert.True(row[4].Bodies[0].Transform.Position.Y < dropHeight - 0.2f, "the ragdoll does not fall");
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

        var px = grab.Pixels!;
        var sky = px.Average(px.Width / 2 - 20, 10, 40, 20);
        Assert.True(sky.B > sky.R && sky.B > 0.7f, $"sky {sky}");
        Assert.True(CountNear(px, CharacterShowcase.Colors[1]) > 150, "runner not on screen");
        Assert.True(runner.Transform.Position.Z > 8f);
        Assert.InRange(rig.Transform.Position.Z - runner.Transform.Position.Z, -8f, -4f);
    }
}
