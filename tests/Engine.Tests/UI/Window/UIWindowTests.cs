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

        // The continue button is green (sampled near its left end, clear of the label).
        var button = demo.ContinueButton.GetComponent<RectTransform>()!.WorldRect;
        var green = shot.Mean(Sub(button, shot, 0.06f, 0.4f, 0.12f, 0.6f));
        Assert.True(green.Y > green.X + 50f && green.Y > green.Z + 50f, $"Expected the green button at {button}, got {green}.");
    }

    /// <summary>Part of a world rectangle (screen pixels, y up) as frame fractions (y down) for <see cref="Screenshot.Mean"/>.</summary>
    private static (float, float, float, float) Sub(Rect r, Screenshot shot, float x0, float y0, float x1, float y1) =>
        ((r.X + r.Width * x0) / shot.Width, 1f - (r.Y + r.Height * y1) / shot.Height, (r.X + r.Width * x1) / shot.Width, 1f - (r.Y + r.Height * y0) / shot.Height);

    [UIWindowFact]
    public void Every_icon_draws_inside_its_own_cell()
    {
        using var harness = new UIWindowHarness(540, 960, new Raylib_cs.Color(60, 70, 110, 255));
        var canvas = UIFactory.CreateCanvas(harness.Runtime, "Icons");
        var kinds = Enum.GetValues<IconKind>().Where(k => k != IconKind.None).ToArray();
        const int columns = 3;
        const float cell = 320f;
        for (int i = 0; i < kinds.Length; i++)
        {
            var icon = UIFactory.CreateIcon(canvas.Transform, kinds[i].ToString(), kinds[i], cell * 0.8f);
            icon.RectTransform.Place(new Vector2(0f, 1f), new Vector2(60f + (i % columns) * cell + cell / 2f, -60f - (i / columns) * cell - cell / 2f), new Vector2(cell * 0.8f, cell * 0.8f));
        }

        harness.RunSeconds(0.1f);
        var shot = harness.Capture(OutputPath("ui-icons.png"));
        for (int i = 0; i < kinds.Length; i++)
        {
            var rect = canvas.Transform.Find(kinds[i].ToString())!.GameObject.GetComponent<RectTransform>()!.WorldRect;
            var mean = shot.Mean(Sub(rect, shot, 0f, 0f, 1f, 1f));
            Assert.True(Vector3.Distance(new Vector3(mean.X, mean.Y, mean.Z), new Vector3(60, 70, 110)) > 12f, $"{kinds[i]} drew nothing visible ({mean}).");
        }
    }

    private static void AssertNear(Engine.Core.Color expected, Vector4 actual, float tolerance)
    {
        var (r, g, b, _) = expected.ToBytes();
        var e = new Vector3(r, g, b);
        var a = new Vector3(actual.X, actual.Y, actual.Z);
        Assert.True(Vector3.Distance(e, a) < tolerance, $"Expected about {e}, got {a}.");
    }
}
