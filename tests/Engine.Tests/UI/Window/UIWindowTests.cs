using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Window;

[Collection(UIWindowCollection.Name)]
public class UIWindowTests
{
    private static string OutputPath(string name) =>
        Path.Combine(Environment.GetEnvironmentVariable("UI_SCREENSHOT_DIR") ?? Path.GetTempPath(), name);

    [UIWindowFact]
    public void Demo_ui_draws_its_panel_bar_and_background_where_they_belong()
    {
        using var harness = new UIWindowHarness(540, 960, new Raylib_cs.Color(20, 20, 30, 255));
        var demo = UIDemo.Build(harness.Runtime);
        harness.RunSeconds(1.5f);
        var shot = harness.Capture(OutputPath("ui-demo.png"));

        Assert.True(shot.DistinctColours() > 200, "The frame looks blank or flat.");

        // The cream panel fills the middle of the screen (sampled beside the score, away from text and stars).
        var panel = shot.Mean(0.13f, 0.5f, 0.2f, 0.58f);
        AssertNear(UIDemo.PanelColor, panel, 30f);

        // The sky background shows at the sides, away from the panel.
        var side = shot.Mean(0.005f, 0.45f, 0.04f, 0.5f);
        Assert.True(side.Z > side.X + 60f, $"Expected the blue background at the left edge, got {side}.");

        // The continue button is green.
        var rect = demo.ContinueButton.GetComponent<RectTransform>()!.WorldRect;
        var green = shot.Mean(rect.Center.X / 540f - 0.15f, 1f - rect.Center.Y / 960f - 0.004f, rect.Center.X / 540f - 0.12f, 1f - rect.Center.Y / 960f + 0.004f);
        Assert.True(green.Y > green.X + 50f && green.Y > green.Z + 50f, $"Expected the green button at {rect}, got {green}.");
    }

    private static void AssertNear(Engine.Core.Color expected, Vector4 actual, float tolerance)
    {
        var (r, g, b, _) = expected.ToBytes();
        var e = new Vector3(r, g, b);
        var a = new Vector3(actual.X, actual.Y, actual.Z);
        Assert.True(Vector3.Distance(e, a) < tolerance, $"Expected about {e}, got {a}.");
    }
}
