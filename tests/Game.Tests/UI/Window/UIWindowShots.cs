/*
 * Plays one UI session in a real raylib window and checks that each screen shows the right texts
 * and colours. A single world is carried through pre-game, play, win and lose by writing to its
 * storage, firing signals and running time, so each stage starts from the state the one before it
 * left. At every stage Shot renders one more frame, saves it as a PNG and returns the same frame's
 * pixels. The stage's own check then compares labels exactly and hands regions of the picture to
 * AssertMostly, which works with shares of pixels rather than exact images.
 */
using System.Numerics;
using Engine;
using Engine.Platform.Raylib;
using Engine.Rendering;
using Engine.UI;
using Halvex;
using EColor = Engine.Rendering.Color;

namespace Game.Tests.UI.Window;

/// <summary>A test that needs a display; skipped where none is (run under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Setting Skip in the constructor makes xUnit report the test as skipped, so its body
        // never runs and no window is opened.
        if (!RaylibBackend.DisplayAvailable)
            Skip = "No display: run under xvfb-run to include window tests.";
    }
}

/// <summary>raylib has one native window per process, so window tests never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UIWindowCollection
{
    public const string Name = "UI scene window";
}

/// <summary>
/// The UI scene in a real window over the rendering demo level: the pre-game screen, the HUD in play, the win screen
/// with coins in flight and the lose screen, each saved as a PNG (in UI_SCREENSHOT_DIR, else the temp folder) and
/// checked for the colours of its main regions.
/// </summary>
[Collection(UIWindowCollection.Name)]
public class UIWindowShots
{
    private const string Backdrop = "Demo/Scenes/RenderingDemo";

    /// <summary>
    /// The default level 7 is what PreGame and Hud expect in their captions ("LEVEL 7", then "7"
    /// and "8"), so changing it means changing those checks too.
    /// </summary>
    private static UIWorld OpenWindow(Action<GameConfig>? configure = null, int level = 7)
    {
        var world = new UIWorld(configure, level: level, backend: new RaylibBackend(new WindowOptions { TargetFrameRate = 0 }), backdrop: Backdrop);
        // Subscribed before the caller starts the world, so that the captions are already hidden
        // when the first picture is taken.
        world.LevelLoaded += () =>
        {
            // The demo's own captions would read over the UI.
            foreach (var text in world.Runtime.FindObjectsOfType<TextMesh>(includeInactive: true))
                text.GameObject.SetActive(false);
        };
        return world;
    }

    /// <summary>One window for the whole session: raylib may crash when a window is reopened in one process.</summary>
    [WindowFact]
    public void A_session_pre_game_hud_win_with_flying_coins_and_lose()
    {
        // The lose screen's delay is cut to 0.3 s so that the one second run after LevelFailSignal
        // is long enough for it to appear.
        using var world = OpenWindow(c => c.visualSettings.showLoseUIAfter = 0.3f);
        world.Storage.Currency = 1320;
        world.Start();
        world.RunSeconds(1.2f);
        PreGame(world, Shot(world, "ui-pregame.png"));

        world.Fire(new LevelStartSignal());
        // Hud reads these values back as "3/12" and "250", and the 0.45 progress below decides
        // which parts of the bar it expects to be filled.
        world.Storage.TotalEntities = 12;
        world.Storage.CurrentEntity = 3;
        world.Storage.CurrentScore = 250;
        world.Fire(new ProgressUpdateSignal { Progress = 0.45f });
        // No assertion looks at this popup; it is there to be seen in the saved picture.
        world.Fire(new GamePopupSignal { WorldPosition = new Vector3(0f, 1f, 0f), Message = "+10", TextColor = new Vector4(1f, 0.85f, 0.2f, 1f) });
        world.RunSeconds(0.5f);
        Hud(world, Shot(world, "ui-hud.png"));

        // Later in the game: level 12 is won with 180 points, which the game manager adds to the balance.
        world.Storage.CurrentLevel = 12;
        world.Storage.CurrentEntity = 12;
        world.Storage.CurrentScore = 180;
        // 1320 + 180 gives a balance of 1500 before the win screen is told to open.
        world.Storage.Currency += world.Storage.CurrentScore;
        world.Fire(new LevelCompleteSignal());
        var panel = world.Find<FinalScoreUI>();
        world.RunSeconds(1.75f);
        // Steps single frames because the shot needs a well filled flight of coins; the loop ends
        // only when ten are in the air at once, so the panel must launch at least that many.
        while (panel.CoinsInFlight < 10)
            world.Frame();
        // Lets the coins travel for a while, and the assertion then makes sure that some are still
        // on their way when the picture is taken.
        world.RunSeconds(0.9f);
        Assert.True(panel.CoinsInFlight > 0, "the coins already landed");
        Win(world, Shot(world, "ui-win.png"));

        // The same level lost instead.
        world.RunSeconds(2f);
        // Both screens live in the same world, so the win view is hidden at once, without its
        // animation, to keep it out of the lose picture.
        world.Find<WinUI>().view!.Hide(instantAction: true);
        world.Fire(new LevelFailSignal());
        world.RunSeconds(1f);
        Lose(world, Shot(world, "ui-lose.png"));
    }

    private static void PreGame(UIWorld world, ScreenPixels shot)
    {
        var pre = world.Find<PreGameUI>();
        Assert.Equal("LEVEL 7", pre.levelText!.Text);
        AssertMostly(shot, pre.startButton!.GetComponent<RectTransform>()!, 0.08f, 0.3f, 0.2f, 0.7f, c => c.G > c.R + 0.2f && c.G > c.B + 0.2f, "green start button");
        AssertMostly(shot, world.FindObject("Sound").GetComponent<RectTransform>()!, 0.22f, 0.45f, 0.3f, 0.55f, c => c.R > 0.5f && c.B > 0.8f && c.G < 0.6f, "purple sound button");
        // The letters cover only a small part of their rectangle, so 8 % of white pixels is enough
        // here instead of the usual 60 %.
        AssertMostly(shot, pre.levelText.RectTransform, 0.1f, 0.2f, 0.9f, 0.8f, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f, "white level caption", minShare: 0.08f);
    }

    private static void Hud(UIWorld world, ScreenPixels shot)
    {
        var hud = world.Find<GameUI>();
        Assert.Equal(("7", "8", "3/12", "250"), (hud.currentLevel!.Text, hud.nextLevel!.Text, hud.entityText!.Text, hud.scoreText!.Text));
        var bar = hud.progressor!.GetComponent<RectTransform>()!;
        // Progress is 0.45, so the strip from 22 to 38 % of the width lies inside the fill, and
        // the one from 70 to 80 % lies well past its end. The second check negates the same colour
        // test, so it accepts any track colour that is not the yellow.
        AssertMostly(shot, bar, 0.22f, 0.3f, 0.38f, 0.7f, c => c.R > 0.9f && c.G > 0.7f && c.B < 0.45f, "yellow progress fill");
        AssertMostly(shot, bar, 0.7f, 0.3f, 0.8f, 0.7f, c => !(c.R > 0.9f && c.G > 0.7f && c.B < 0.45f), "empty track after 45 %");
    }

    private static void Win(UIWorld world, ScreenPixels shot)
    {
        var win = world.Find<WinUI>();
        Assert.Equal("LEVEL 12 COMPLETE", win.levelText!.Text);
        var victory = win.victoryPnl!.GameObject.GetComponent<RectTransform>()!;
        AssertMostly(shot, victory, 0.03f, 0.45f, 0.08f, 0.55f, c => c.R > 0.9f && c.G > 0.85f && c.B > 0.75f, "cream victory panel");
        AssertMostly(shot, win.winButton!.GetComponent<RectTransform>()!, 0.08f, 0.3f, 0.2f, 0.7f, c => c.G > c.R + 0.2f && c.G > c.B + 0.2f, "green continue button");
        int gold = CountPixels(shot, c => c.R > 0.9f && c.G > 0.65f && c.G < 0.9f && c.B < 0.3f);
        // CountPixels returns four times its sample hits, so passing 2000 takes at least 501 gold
        // samples.
        Assert.True(gold > 2000, $"expected gold coins and score, found {gold} gold pixels");
    }

    private static void Lose(UIWorld world, ScreenPixels shot)
    {
        var lose = world.Find<LoseUI>();
        Assert.Equal("LEVEL 12 FAIL", lose.levelCompleteText!.Text);
        AssertMostly(shot, lose.loadNextButton!.GetComponent<RectTransform>()!, 0.08f, 0.3f, 0.2f, 0.7f, c => c.B > c.R + 0.3f, "blue retry button");
        var ribbon = world.FindObject("Lose Panel").TransformChild("Ribbon");
        AssertMostly(shot, ribbon, 0.02f, 0.3f, 0.08f, 0.7f, c => c.R > 0.85f && c.G < 0.45f, "red ribbon");
    }

    private sealed class Grab : IRenderLayer
    {
        public ScreenPixels? Pixels;

        /// <summary>
        /// The highest possible order puts the read after the UI has been drawn; an earlier one
        /// could miss layers that are still to come.
        /// </summary>
        public int Order => int.MaxValue;

        public void Draw(Runtime runtime) => Pixels = runtime.GetFeature<IScreenCapture>()!.ReadPixels();
    }

    /// <summary>
    /// The read-back layer and the screenshot request are both in place before the single frame
    /// below, so the file and the returned pixels show the same moment. The layer is removed
    /// afterwards so that later frames do no read-back.
    /// </summary>
    private static ScreenPixels Shot(UIWorld world, string name)
    {
        var path = Path.Combine(Environment.GetEnvironmentVariable("UI_SCREENSHOT_DIR") ?? Path.GetTempPath(), name);
        var grab = new Grab();
        world.Runtime.AddRenderLayer(grab);
        // Stays null until the callback runs, and Assert.True fails on null as well as on false,
        // so a screenshot that was never answered is caught too.
        bool? saved = null;
        world.Runtime.GetFeature<IScreenCapture>()!.RequestScreenshot(path, ok => saved = ok);
        world.Frame();
        world.Runtime.RemoveRenderLayer(grab);
        Assert.True(saved, $"the screenshot {path} was not written");
        return grab.Pixels!;
    }

    /// <summary>Checks that a share of a sub-rectangle (fractions of the element, y up) matches.</summary>
    private static void AssertMostly(ScreenPixels shot, RectTransform element, float x0, float y0, float x1, float y1, Func<EColor, bool> test, string what, float minShare = 0.6f)
    {
        var r = element.WorldRect;
        int ax = (int)(r.X + r.Width * x0), bx = (int)(r.X + r.Width * x1);
        // The element's y counts upwards and the picture's rows count downwards, so the upper
        // fraction y1 gives the first row. With a height of 800, r.Y = 100, r.Height = 200 and
        // fractions 0.25 to 0.75, the rows run from 800 - 250 = 550 up to, but not including, 800
        // - 150 = 650.
        int ay = shot.Height - (int)(r.Y + r.Height * y1), by = shot.Height - (int)(r.Y + r.Height * y0);
        int hits = 0, n = 0;
        // The loops are clamped to the picture and n counts only pixels visited, so a region
        // partly off screen is judged by its visible part. One wholly outside leaves n at 0 and
        // fails the first assertion instead of passing with 0 of 0.
        for (int y = Math.Max(0, ay); y < Math.Min(shot.Height, by); y++)
        {
            for (int x = Math.Max(0, ax); x < Math.Min(shot.Width, bx); x++)
            {
                n++;
                if (test(shot[x, y]))
                    hits++;
            }
        }

        Assert.True(n > 0, $"{what}: the region {r} is off screen");
        Assert.True(hits >= n * minShare, $"{what}: only {hits} of {n} pixels match in {r}; mean {shot.Average(ax, ay, bx - ax, by - ay)}");
    }

    private static int CountPixels(ScreenPixels shot, Func<EColor, bool> test)
    {
        int n = 0;
        for (int y = 0; y < shot.Height; y += 2)
        {
            for (int x = 0; x < shot.Width; x += 2)
            {
                if (test(shot[x, y]))
                    n++;
            }
        }

        // Every second column of every second row is read, one pixel in four, so the hits are
        // scaled back to an estimate for the full picture.
        return n * 4;
    }
}

internal static class ObjectLookup
{
    /// <summary>
    /// Searches direct children only and takes the first with that name; First throws when there is
    /// none.
    /// </summary>
    public static RectTransform TransformChild(this Engine.Core.GameObject obj, string name) =>
        obj.Transform.Children.First(c => c.GameObject.Name == name).GameObject.GetComponent<RectTransform>()!;
}
