/*
 * Renders real UI frames in a raylib window and checks them by averaging pixel colours over
 * regions. Each test builds a UIWindowHarness with a fresh runtime, creates its elements, runs at
 * least one frame, captures a PNG and samples it. Sub turns an element's world rectangle, y up,
 * into the y-down frame fractions that Screenshot.Mean takes, so samples follow the layout instead
 * of fixed pixels. Colour channels run from 0 to 255, and the thresholds depend on the clear
 * colour passed to the harness.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Window;

/// <summary>
/// The collection keeps these tests from running side by side; they share one window, and each may
/// resize it or draw over another's frame.
/// </summary>
[Collection(UIWindowCollection.Name)]
public class UIWindowTests
{
    /// <summary>
    /// Screenshots go to UI_SCREENSHOT_DIR when it is set, otherwise to the temp folder. The
    /// directory is not created here, so it must exist. File names are fixed, so a later run
    /// replaces the earlier images.
    /// </summary>
    private static string OutputPath(string name) =>
        Path.Combine(Environment.GetEnvironmentVariable("UI_SCREENSHOT_DIR") ?? Path.GetTempPath(), name);

    [UIWindowFact]
    public void Demo_ui_draws_its_panel_bar_and_background_where_they_belong()
    {
        using var harness = new UIWindowHarness(540, 960, new Raylib_cs.Color(20, 20, 30, 255));
        var demo = UIDemo.Build(harness.Runtime);
        harness.RunSeconds(1.5f);
        var shot = harness.Capture(OutputPath("ui-demo.png"));

        // A frame holding just the clear colour would count as 1. The count looks at every seventh
        // pixel, so it is a lower bound.
        Assert.True(shot.DistinctColours() > 200, "The frame looks blank or flat.");

        // The cream panel fills the middle of the screen (sampled beside the score, away from text and stars).
        var panel = shot.Mean(0.13f, 0.5f, 0.2f, 0.58f);
        AssertNear(UIDemo.PanelColor, panel, 30f);

        // The sky background shows at the sides, away from the panel.
        var side = shot.Mean(0.005f, 0.45f, 0.04f, 0.5f);
        // The clear colour (20, 20, 30) has only 10 more blue than red, so a background that was
        // not drawn fails this margin of 60.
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
        const int columns = 4;
        const float cell = 240f;
        // Icons fill a grid from the top left, four to a row, in canvas units. Index 5 is column
        // 1, row 1, so its centre is at x = 60 + 240 + 120 = 420 and y = -60 - 240 - 120 = -420.
        // Seven rows, or 28 icons, fit in the 1920-unit height; an eighth would reach below the
        // frame, where sampling its pixels runs out of range.
        for (int i = 0; i < kinds.Length; i++)
        {
            var icon = UIFactory.CreateIcon(canvas.Transform, kinds[i].ToString(), kinds[i], cell * 0.8f);
            icon.RectTransform.Place(new Vector2(0f, 1f), new Vector2(60f + (i % columns) * cell + cell / 2f, -60f - (i / columns) * cell - cell / 2f), new Vector2(cell * 0.8f, cell * 0.8f), new Vector2(0.5f, 0.5f));
        }

        harness.RunSeconds(0.1f);
        var shot = harness.Capture(OutputPath("ui-icons.png"));
        for (int i = 0; i < kinds.Length; i++)
        {
            // Icons are found again by object name, which is why each was created under its enum
            // name.
            var rect = canvas.Transform.Find(kinds[i].ToString())!.GameObject.GetComponent<RectTransform>()!.WorldRect;
            var mean = shot.Mean(Sub(rect, shot, 0f, 0f, 1f, 1f));
            // The mean covers the icon's whole rectangle, background included. Pure white lies
            // about 305 from this clear colour, so a white icon must cover roughly 4% of its
            // rectangle to pass 12.
            Assert.True(Vector3.Distance(new Vector3(mean.X, mean.Y, mean.Z), new Vector3(60, 70, 110)) > 12f, $"{kinds[i]} drew nothing visible ({mean}).");
        }
    }

    [UIWindowFact]
    public void Fonts_swap_at_run_time_and_a_missing_font_falls_back_to_the_built_in_one()
    {
        using var harness = new UIWindowHarness(540, 960, new Raylib_cs.Color(0, 0, 0, 255));
        using var log = new Engine.Diagnostics.LogCapture(harness.Runtime.Log);
        var canvas = UIFactory.CreateCanvas(harness.Runtime, "Fonts");
        var text = UIFactory.CreateText(canvas.Transform, "Text", "HELLO", 200f, Engine.Rendering.Color.White, new Vector2(1000f, 300f), outline: false);
        // Sub reads only the width and height, so a Screenshot without pixels will do before
        // anything is captured. Its size must match the harness window. Both captures use this one
        // region, which makes their brightness comparable.
        var region = Sub(text.RectTransform.WorldRect, new Screenshot(540, 960, []), 0f, 0f, 1f, 1f);

        harness.Frame();
        float system = harness.Capture(OutputPath("ui-font-system.png")).Mean(region).X;

        text.font = UIFont.FromFile(Path.Combine(Path.GetTempPath(), "no-such-font.ttf"));
        harness.Frame();
        float fallback = harness.Capture(OutputPath("ui-font-fallback.png")).Mean(region).X;

        Assert.True(system > 20f, $"System font text not drawn ({system}).");
        Assert.True(fallback > 10f, $"Fallback font text not drawn ({fallback}).");
        // White text on black gives a mean that depends on the glyph shapes, so equal values would
        // mean that the font did not change.
        Assert.NotEqual(system, fallback);
        Assert.Contains(log.Lines, l => l.Message.Contains("no-such-font.ttf"));
    }

    [UIWindowFact]
    public void Sprite_images_show_their_texture_and_a_missing_file_draws_the_plain_colour()
    {
        using var harness = new UIWindowHarness(540, 960, new Raylib_cs.Color(0, 0, 0, 255));
        using var log = new Engine.Diagnostics.LogCapture(harness.Runtime.Log);
        // The process id keeps test processes running at the same time from sharing, or deleting,
        // each other's file.
        var file = Path.Combine(Path.GetTempPath(), $"ui-sprite-{Environment.ProcessId}.png");
        var source = Raylib_cs.Raylib.GenImageColor(64, 64, new Raylib_cs.Color(255, 0, 255, 255));
        Raylib_cs.Raylib.ExportImage(source, file);
        // The image is native memory that the garbage collector does not free; the PNG on disk is
        // all the test needs from here on.
        Raylib_cs.Raylib.UnloadImage(source);
        try
        {
            var canvas = UIFactory.CreateCanvas(harness.Runtime, "Sprites");
            var shown = UIFactory.CreateImage(canvas.Transform, "Shown", UISprite.FromFile(file), new Vector2(300f, 300f));
            shown.RectTransform.AnchoredPosition = new Vector2(-250f, 0f);
            var missing = UIFactory.CreateImage(canvas.Transform, "Missing", UISprite.FromFile(file + ".gone"), new Vector2(300f, 300f), Engine.Rendering.Color.FromHex("#20C040"));
            // At ±250 with a width of 300 the images span -400 to -100 and 100 to 400, so neither
            // sample touches the other image.
            missing.RectTransform.AnchoredPosition = new Vector2(250f, 0f);
            harness.Frame();
            var shot = harness.Capture(OutputPath("ui-sprites.png"));

            var magenta = shot.Mean(Sub(shown.RectTransform.WorldRect, shot, 0.3f, 0.3f, 0.7f, 0.7f));
            Assert.True(magenta.X > 200f && magenta.Z > 200f && magenta.Y < 60f, $"Sprite texture not shown: {magenta}.");
            var green = shot.Mean(Sub(missing.RectTransform.WorldRect, shot, 0.3f, 0.3f, 0.7f, 0.7f));
            // #20C040 is (32, 192, 64), so both bounds leave a margin of about 40.
            Assert.True(green.Y > 150f && green.X < 80f, $"Image without its file should keep its colour: {green}.");
            Assert.Contains(log.Lines, l => l.Message.Contains(".gone"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static void AssertNear(Engine.Rendering.Color expected, Vector4 actual, float tolerance)
    {
        // Alpha is ignored. The tolerance is a straight-line distance in RGB: with 30, an error of
        // 17 on all three channels (29.4) passes and 18 (31.2) fails.
        var (r, g, b, _) = expected.ToBytes();
        var e = new Vector3(r, g, b);
        var a = new Vector3(actual.X, actual.Y, actual.Z);
        Assert.True(Vector3.Distance(e, a) < tolerance, $"Expected about {e}, got {a}.");
    }
}
