/*
 * Builds a sample interface entirely in code and hands back the pieces a caller may want to drive.
 * Build is the way in: it creates the canvas, then passes the partly filled UIDemo to the helpers,
 * which create nodes under the root and store selected ones in its properties. Parents must exist
 * before their children, because each factory call takes the parent transform. CanvasRenderer
 * draws siblings in list order, which makes the order of creation matter for what covers what. No
 * click handlers are attached here.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A demo canvas built in code: a top bar with a settings button, a level progress bar and a coin counter, a
/// "level complete" panel with stars, a score, toggles and buttons, and a tap hint. Used by the window test and as
/// a living sample of the toolkit.
/// </summary>
public sealed class UIDemo
{
    /// <summary>
    /// Shared base colours, used as they are or thinned with WithAlpha, as Ink is for the coin
    /// counter and the progress track.
    /// </summary>
    public static readonly Color Sky = Color.FromHex("#52B8F5");
    public static readonly Color PanelColor = Color.FromHex("#FFF8EC");
    public static readonly Color Ribbon = Color.FromHex("#FF7A3D");
    public static readonly Color Green = Color.FromHex("#43C95A");
    public static readonly Color Blue = Color.FromHex("#3D8BFF");
    public static readonly Color Ink = Color.FromHex("#2B2F4A");

    /// <summary>
    /// Private so that instances come from Build, which fills the properties declared as null!
    /// below before it returns.
    /// </summary>
    private UIDemo() { }

    public Canvas Canvas { get; private set; } = null!;
    public UIImage Panel { get; private set; } = null!;
    public UIView PanelView { get; private set; } = null!;
    public UIText Title { get; private set; } = null!;
    public UIButton ContinueButton { get; private set; } = null!;
    public UIButton RetryButton { get; private set; } = null!;
    public UIButton SettingsButton { get; private set; } = null!;
    public ProgressBar Progress { get; private set; } = null!;
    public UIText CoinText { get; private set; } = null!;

    public static UIDemo Build(Runtime runtime, bool withBackground = true)
    {
        var demo = new UIDemo();
        var canvas = UIFactory.CreateCanvas(runtime, "Demo Canvas");
        demo.Canvas = canvas;
        var root = canvas.Transform;

        // Without the background, whatever was rendered behind the canvas stays visible. It is
        // created before the other nodes so that it can lie beneath them.
        if (withBackground)
        {
            var background = UIFactory.CreateRect(root, "Background", Vector2.Zero);
            background.Stretch();
            var bg = background.GameObject.AddComponent<UIImage>();
            bg.color = Sky;
            bg.gradient = 0.45f;
            // The image is stretched over the whole canvas, so it must not take part in pointer
            // hits.
            bg.raycastTarget = false;
        }

        BuildTopBar(demo, root);
        BuildPanel(demo, root);
        BuildHint(root);
        return demo;
    }

    private static void BuildTopBar(UIDemo demo, Transform root)
    {
        var settings = UIFactory.CreateButton(root, "Settings", string.Empty, Blue, new Vector2(130f, 130f), IconKind.SettingsGear);
        // Anchor (0, 1) is the top-left corner and y grows upwards, so a negative y offset moves
        // down: 50 right, 60 down.
        settings.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(50f, -60f), new Vector2(130f, 130f));
        demo.SettingsButton = settings;

        var coins = UIFactory.CreatePanel(root, "Coins", new Vector2(300f, 96f), Ink.WithAlpha(0.55f), 48f, shadow: false);
        // Measured to the top edges, 77 + 96 / 2 = 125 equals the settings button's 60 + 130 / 2,
        // which puts both on one centre line.
        coins.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-50f, -77f), new Vector2(300f, 96f));
        var coinIcon = UIFactory.CreateIcon(coins.Transform, "Coin", IconKind.Coin, 112f);
        // The 112-unit coin is larger than its 96-unit panel on purpose of layout: it sticks out
        // 22 to the left and 8 above and below.
        coinIcon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(-22f, 0f), new Vector2(112f, 112f), new Vector2(0f, 0.5f));
        demo.CoinText = UIFactory.CreateText(coins.Transform, "Amount", "1,250", 58f, Color.White, new Vector2(200f, 96f));
        demo.CoinText.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(190f, 96f));
        // Right alignment keeps the last digit in place when the amount gets longer or shorter.
        demo.CoinText.alignment = TextAlignment.MiddleRight;

        var level = UIFactory.CreateText(root, "Level", "LEVEL 7", 64f, Color.White, new Vector2(600f, 90f));
        level.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(600f, 90f), new Vector2(0.5f, 1f));

        var bar = UIFactory.CreateProgressBar(root, "Progress", new Vector2(620f, 56f), Ink.WithAlpha(0.35f), Color.FromHex("#FFD23F"));
        // The level text above ends at 200 + 90 = 290 below the top, which leaves a gap of 20
        // before the bar.
        bar.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -310f), new Vector2(620f, 56f), new Vector2(0.5f, 1f));
        // Set instantly so the bar shows 68% from the start instead of moving there.
        bar.SetValue(0.68f, instant: true);
        demo.Progress = bar;
        LevelBadge(bar.Transform, "7", new Vector2(0f, 0.5f), Color.FromHex("#FFD23F"));
        LevelBadge(bar.Transform, "8", new Vector2(1f, 0.5f), Color.FromHex("#C9D3E8"));
    }

    private static void LevelBadge(Transform bar, string text, Vector2 anchor, Color color)
    {
        var badge = UIFactory.CreatePanel(bar, "Badge " + text, new Vector2(96f, 96f), color, 48f);
        badge.outlineWidth = 7f;
        badge.outlineColor = UIFactory.TextOutline.WithAlpha(0.9f);
        // A centred pivot with no offset puts the badge's middle exactly on the end of the bar, so
        // half of it, 48 units, extends past the bar.
        badge.RectTransform.Place(anchor, Vector2.Zero, new Vector2(96f, 96f), new Vector2(0.5f, 0.5f));
        var label = UIFactory.CreateText(badge.Transform, "Number", text, 54f, Color.White, new Vector2(96f, 96f));
        label.outlineColor = Ink;
    }

    private static void BuildPanel(UIDemo demo, Transform root)
    {
        // The whole panel hangs under this view, so effects applied to PanelView reach all of its
        // content but not the top bar or the hint, which are siblings.
        var screen = UIFactory.CreateScreen(root, "Win Screen");
        demo.PanelView = screen;

        var panel = UIFactory.CreatePanel(screen.Transform, "Panel", new Vector2(860f, 1050f), PanelColor, 56f);
        panel.RectTransform.AnchoredPosition = new Vector2(0f, -95f);
        panel.outlineWidth = 8f;
        panel.outlineColor = Color.FromHex("#E8D9BF");
        demo.Panel = panel;

        var ribbon = UIFactory.CreatePanel(panel.Transform, "Ribbon", new Vector2(760f, 150f), Ribbon, 40f);
        ribbon.bevel = 14f;
        ribbon.gradient = 0.25f;
        // The ribbon's centre sits 40 above the panel's top edge. At 150 high it reaches 115 above
        // that edge and 35 below it.
        ribbon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 40f), new Vector2(760f, 150f), new Vector2(0.5f, 0.5f));
        demo.Title = UIFactory.CreateText(ribbon.Transform, "Title", "LEVEL COMPLETE!", 76f, Color.White, new Vector2(700f, 150f));
        // With wrapping off the title keeps to one line, so longer text has to fit the ribbon by
        // its font size.
        demo.Title.autoSize = true;
        demo.Title.wrap = false;
        demo.Title.outlineColor = Color.FromHex("#9C3A12");
        var effect = demo.Title.GameObject.AddComponent<TextEffect>();
        effect.effect = TextEffectKind.Pop;

        // The factor i - 1 gives -1, 0 and 1, which mirrors the outer stars around the middle: x
        // is -210, 0, 210 and the angle -12, 0, 12. The middle star is larger and placed 30
        // higher.
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 200f : 160f;
            var star = UIFactory.CreateIcon(panel.Transform, "Star " + i, IconKind.Star, size);
            star.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2((i - 1) * 210f, i == 1 ? -215f : -245f), new Vector2(size, size));
            star.angle = (i - 1) * 12f;
        }

        var scoreLabel = UIFactory.CreateText(panel.Transform, "Score Label", "SCORE", 48f, Color.FromHex("#8A7F9E"), new Vector2(600f, 70f), outline: false);
        scoreLabel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -385f), new Vector2(600f, 70f));
        // A fixed text of its own: changing CoinText later does not change this score.
        var score = UIFactory.CreateText(panel.Transform, "Score", "1,250", 110f, Color.FromHex("#FFC21A"), new Vector2(600f, 130f));
        score.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -475f), new Vector2(600f, 130f));
        score.outlineColor = Color.FromHex("#A85A00");

        var sound = UIFactory.CreateButton(panel.Transform, "Sound", string.Empty, Color.FromHex("#B36BFF"), new Vector2(120f, 120f), IconKind.SoundOn);
        // Offsets of -80 and 80 with 120-unit buttons leave a gap of 40 between the pair.
        sound.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(-80f, -625f), new Vector2(120f, 120f));
        var haptics = UIFactory.CreateButton(panel.Transform, "Haptics", string.Empty, Color.FromHex("#B36BFF"), new Vector2(120f, 120f), IconKind.HapticsOn);
        haptics.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(80f, -625f), new Vector2(120f, 120f));

        demo.ContinueButton = UIFactory.CreateButton(panel.Transform, "Continue", "CONTINUE", Green, new Vector2(560f, 150f));
        // Bottom anchor and bottom pivot make the offset the height of the lower edge. Continue
        // covers 200 to 350 and Retry 55 to 155, so 45 units stay free between them.
        demo.ContinueButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(560f, 150f), new Vector2(0.5f, 0f));
        demo.RetryButton = UIFactory.CreateButton(panel.Transform, "Retry", "RETRY", Blue, new Vector2(300f, 100f), IconKind.Retry);
        demo.RetryButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 55f), new Vector2(300f, 100f), new Vector2(0.5f, 0f));
    }

    private static void BuildHint(Transform root)
    {
        var hand = UIFactory.CreateIcon(root, "Tap Hint", IconKind.TapHand, 150f);
        // The hand spans x from -265 to -115 and the text from -150 to 270, so together they are
        // roughly centred.
        hand.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-190f, 110f), new Vector2(150f, 150f), new Vector2(0.5f, 0f));
        var text = UIFactory.CreateText(root, "Hint", "TAP TO PLAY", 60f, Color.White, new Vector2(420f, 100f));
        text.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(60f, 140f), new Vector2(420f, 100f), new Vector2(0.5f, 0f));
        var wave = text.GameObject.AddComponent<TextEffect>();
        wave.effect = TextEffectKind.Wave;
        // Looping and playing on enable let the wave run without a caller starting it; the hint is
        // not exposed through UIDemo.
        wave.loop = true;
        wave.amplitude = 0.25f;
        wave.playOnEnable = true;
    }
}
