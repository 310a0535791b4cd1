using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;
using Halvex;

namespace Game.Tests.Levels;

/// <summary>The pre-game screen of every shipped level, as the player first sees it.</summary>
[Collection("FlowFrameworkStatics")]
public sealed class PreGameLayoutTests
{
    /// <summary>
    /// Screen rectangles of what the player needs to see: pieces, pipes, baskets and their counters, obstacles.
    /// Scenery (the backdrop, anything nearly as wide or tall as the screen: a track, a floor) may lie under the band.
    /// </summary>
    private static List<(string Name, Vector2 Min, Vector2 Max)> Needed(LevelRun run, bool lines = true)
    {
        var camera = Camera.GetMain(run.Host.Runtime)!;
        var list = new List<(string, Vector2, Vector2)>();
        foreach (var r in run.Host.Runtime.FindObjectsOfType<Renderer>())
        {
            if (!r.IsActiveAndEnabled || r is ParticleSystem || r.GetComponentInParent<EnvironmentChanger>() is not null || r.GameObject.Scene != run.Host.Runtime.Scenes.ActiveScene)
                continue;
            if (!lines && (r is LineRenderer || r.GetComponent<Engine.Ropes.RopeExtrudedRenderer>() is not null))
                continue;
            var b = r.Bounds;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            bool behind = false;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var s = camera.WorldToScreenPoint(c);
                behind |= s.Z <= 0f;
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
            }

            var screen = new Vector2(run.Host.Runtime.ScreenWidth, run.Host.Runtime.ScreenHeight);
            if (behind || max.X - min.X > screen.X * 0.6f || max.Y - min.Y > screen.Y * 0.6f)
                continue;

            if (r is TextMesh)
            {
                min -= new Vector2(30f, 12f);
                max += new Vector2(30f, 12f);
            }

            list.Add((r.GameObject.HierarchyPath, min, max));
        }

        return list;
    }

    private static bool Overlap(Rect a, Vector2 min, Vector2 max) => a.X < max.X && a.XMax > min.X && a.Y < max.Y && a.YMax > min.Y;

    [Theory]
    [MemberData(nameof(LevelTests.Levels), MemberType = typeof(LevelTests))]
    public void The_pre_game_caption_and_button_cover_nothing_the_player_needs(string level)
    {
        using var run = new LevelRun(level);
        // Past the first second, in which the screen follows the level's objects and camera into place.
        run.Host.RunFrames(70);
        var layout = run.Host.Runtime.FindObjectOfType<PreGameLayout>()!;
        var button = run.Host.Runtime.FindObjectOfType<PreGameUI>()!.startButton!.GetComponent<RectTransform>()!.WorldRect;
        var captionObject = layout.caption!;
        var caption = captionObject.GetComponent<RectTransform>()!.WorldRect;

        foreach (var (name, min, max) in Needed(run))
        {
            Assert.False(Overlap(button, min, max), $"level {level}: the start button {button} covers {name} ({min}..{max})");
            if (captionObject.ActiveInHierarchy)
                Assert.False(Overlap(caption, min, max), $"level {level}: the caption {caption} covers {name} ({min}..{max})");
        }

        // The screen reads words first, then PLAY: the caption always shows, above the button and below the title.
        Assert.True(captionObject.ActiveInHierarchy, $"level {level}: no caption");
        Assert.True(caption.Y >= button.YMax, $"level {level}: the caption {caption} is not above the start button {button}");
        var title = run.Host.Runtime.FindObjectOfType<PreGameUI>()!.levelText!.GetComponent<RectTransform>()!.WorldRect;
        Assert.True(caption.YMax <= title.Y, $"level {level}: the caption {caption} runs into the title {title}");

        // The hand is drawn over the band; resting at the start of its move it leaves the piece it points at in sight,
        // and where the level leaves room its rests stay off the band.
        var tutorial = run.Host.Runtime.FindObjectOfType<TutorialUI>()!;
        var order = LevelRun.DrawOrder(Canvas.RootOf(layout)!.Transform);
        Assert.True(order.IndexOf(tutorial.hand!) > order.IndexOf(layout.band!.Transform), $"level {level}: the band is drawn over the hand");
        if (tutorial.HintPath is not { } path)
            return;
        var hand = tutorial.hand!;
        hand.DoKill();
        // A rope is a thin line across a wide box: the hand may lie across it, beside the ball or anchor it shows.
        var needed = Needed(run, lines: false);
        if (MoveStart(run) is { } start)
        {
            hand.Position = path.From;
            var rect = hand.GameObject.GetComponent<RectTransform>()!.WorldRect;
            // The piece it points at: the smallest under the start of the move.
            var target = needed.Where(n => new Rect(n.Min.X, n.Min.Y, n.Max.X - n.Min.X, n.Max.Y - n.Min.Y).Contains(start))
                .OrderBy(n => (n.Max.X - n.Min.X) * (n.Max.Y - n.Min.Y)).FirstOrDefault();
            // A piece that spins or swings changes its box as it turns: a few pixels' touch is no cover.
            if (target.Name is not null)
                Assert.False(Overlap(rect.Inflate(-10f), target.Min, target.Max), $"level {level}: the resting hand {rect} covers {target.Name} ({target.Min}..{target.Max}), the piece it points at");
        }

        // The band keeps out of the hand's way along the whole of its move wherever the level leaves room; in a
        // crowded level the hand may pass over it, but pauses at the ends of its move clear of it.
        var ends = new[] { path.From, path.To };
        var sweep = Enumerable.Range(0, PathSamples + 1).Select(i => Vector3.Lerp(path.From, path.To, i / (float)PathSamples)).ToArray();
        if (layout.HandClear != HandClearance.Sweep && RoomClearOf(run, layout, sweep, button, title) is { } room)
            Assert.Fail($"level {level}: the hand passes over the band though the band fits clear of its whole move at {room}");
        if (layout.HandClear == HandClearance.None)
        {
            if (RoomClearOf(run, layout, ends, button, title) is { } rooms)
                Assert.Fail($"level {level}: the hand rests on the band though the band fits clear of its rests at {rooms}");
            return;
        }

        int samples = layout.HandClear == HandClearance.Sweep ? PathSamples : 1;
        for (int i = 0; i <= samples; i++)
        {
            hand.Position = Vector3.Lerp(path.From, path.To, i / (float)samples);
            var rect = hand.GameObject.GetComponent<RectTransform>()!.WorldRect;
            Assert.False(Overlap(button, rect.Min, rect.Max), $"level {level}: the hand at {rect} lies over the start button {button}");
            Assert.False(Overlap(caption, rect.Min, rect.Max), $"level {level}: the hand at {rect} lies over the caption {caption}");
        }
    }

    private const int PathSamples = 8;

    /// <summary>
    /// A place (button's and caption's bottom, in pixels) for the band at its smallest, centred where it is, in which
    /// it covers no piece and the hand at none of <paramref name="handAt"/>, with the caption above the button and
    /// below the title; null when the level leaves no such room.
    /// </summary>
    private static (float Button, float Caption)? RoomClearOf(LevelRun run, PreGameLayout layout, Vector3[] handAt, Rect button, Rect title)
    {
        var hand = layout.tutorial!.hand!;
        float canvasScale = Canvas.RootOf(layout)!.ScaleFactor;
        float margin = layout.margin * canvasScale;
        float shrink = layout.minScale / layout.band!.Transform.LocalScale.X;
        var caption = layout.caption!.GetComponent<RectTransform>()!.WorldRect;
        // What the layout itself keeps clear of (counters with a line of text around them): this checks its search.
        var pieces = new List<Rect>();
        PreGameLayout.PieceRects(run.Host.Runtime, Camera.GetMain(run.Host.Runtime)!, pieces);
        // Kept apart by the margin above and below; side by side they may come close.
        var blocked = pieces.Select(r => new Rect(r.X, r.Y - margin, r.Width, r.Height + 2f * margin)).ToList();
        foreach (var p in handAt)
        {
            hand.Position = p;
            var r = hand.GameObject.GetComponent<RectTransform>()!.WorldRect;
            blocked.Add(new Rect(r.X, r.Y - margin, r.Width, r.Height + 2f * margin));
        }

        float bw = button.Width * shrink, bh = button.Height * shrink, cw = caption.Width * shrink, ch = caption.Height * shrink;
        float x = button.Center.X;
        float spacing = layout.Spacing * layout.minScale * canvasScale;
        float bottom = layout.bottomLimit * canvasScale;
        float top = Math.Min(title.Y - margin, run.Host.Runtime.ScreenHeight * layout.topLimit);
        bool Clear(float y, float w, float h) => !blocked.Any(b => b.X < x + w / 2 && b.XMax > x - w / 2 && b.Y < y + h && b.YMax > y);
        for (float b = bottom; b + bh <= top; b += 2f)
        {
            if (!Clear(b, bw, bh))
                continue;
            for (float c = b + bh + spacing; c + ch <= top; c += 2f)
            {
                if (Clear(c, cw, ch))
                    return (b, c);
            }
        }

        return null;
    }

    /// <summary>Where the level's first move begins on screen, before the hand is moved off what it points at.</summary>
    private static Vector2? MoveStart(LevelRun run)
    {
        var runtime = run.Host.Runtime;
        var camera = Camera.GetMain(runtime)!;
        if (runtime.FindObjectOfType<TutorialMoveHint>() is { } hint)
        {
            var s = camera.WorldToScreenPoint(hint.from);
            return new Vector2(s.X, s.Y);
        }

        if (run.Solution.FirstMove is not { points.Count: > 0 } move)
            return null;
        return ScriptPlayer.TryScreen(runtime, move, 0f, out var screen) ? screen : null;
    }

    /// <summary>Levels with room for the words, one or more of each type, found by their scene.</summary>
    [Theory]
    [InlineData("Scenes/Sorting/02", "DRAG THE PIECES TO GUIDE THE BALLS")]
    [InlineData("Scenes/Sorting/03", "DRAG THE PIECES TO GUIDE THE BALLS")]
    [InlineData("Scenes/Sorting/04", "DRAG THE PIECES TO GUIDE THE BALLS")]
    [InlineData("Scenes/Rope/01", "SWIPE ACROSS A ROPE TO CUT IT")]
    [InlineData("Scenes/Runner/01", "SLIDE TO STEER")]
    [InlineData("Scenes/Blade/01", "SLIDE TO GRAB BLADES, DODGE THE SAWS")]
    [InlineData("Scenes/Elimination/01", "PULL BACK, AIM AND LET GO")]
    public void The_pre_game_caption_says_the_types_move_wherever_there_is_room(string scene, string words)
    {
        using var run = new LevelRun(LevelTests.BuildLevels().First(l => l.Path == scene).Name);
        run.Host.RunFrames(30);
        var layout = run.Host.Runtime.FindObjectOfType<PreGameLayout>()!;
        Assert.True(layout.caption!.ActiveInHierarchy, $"{scene}: no caption");
        Assert.Equal(words, run.Host.Runtime.FindObjectOfType<TutorialUI>()!.captionText!.Text);
        var caption = layout.caption.GetComponent<RectTransform>()!.WorldRect;
        Assert.InRange(caption.Y, 0f, run.Host.Runtime.ScreenHeight);
        Assert.InRange(caption.YMax, 0f, run.Host.Runtime.ScreenHeight);
    }

    [Fact]
    public void Play_pressed_where_the_hand_passes_over_it_starts_the_level()
    {
        using var run = new LevelRun(LevelTests.BuildLevels().First(l => l.Path == "Scenes/Sorting/02").Name);
        run.Host.RunFrames(30);
        var start = run.Host.Runtime.FindObjectOfType<PreGameUI>()!.startButton!.GetComponent<RectTransform>()!.WorldRect.Center;
        var hand = run.Host.Runtime.FindObjectOfType<TutorialUI>()!.hand!;
        hand.DoKill();
        hand.Position = new Vector3(start.X, start.Y, 0f);
        run.Host.Tap(start);
        run.Host.RunFrames(2);
        Assert.Equal(GameState.Running, run.Host.Runtime.Scenes.FindObjectOfType<LevelManager>()!.GameState);
    }

    [Fact]
    public void A_message_or_popup_during_the_pre_game_screen_stays_off_the_caption_and_button()
    {
        using var run = new LevelRun(LevelTests.BuildLevels().First(l => l.Path == "Scenes/Elimination/01").Name);
        run.Host.RunFrames(30);
        var runtime = run.Host.Runtime;
        var bus = runtime.Injection!.Project.SignalBus;
        var layout = runtime.FindObjectOfType<PreGameLayout>()!;
        var start = runtime.FindObjectOfType<PreGameUI>()!.startButton!.GetComponent<RectTransform>()!.WorldRect;
        var caption = layout.caption!.GetComponent<RectTransform>()!.WorldRect;
        var messages = runtime.FindObjectOfType<GameMessageUI>()!;

        bus.Fire(new GameMessageSignal { Message = "3 THROWS LEFT" });
        var camera = Camera.GetMain(runtime)!;
        var ray = camera.ScreenPointToRay(start.Center);
        var onButton = ray.Origin + ray.Direction * (-ray.Origin.Z / ray.Direction.Z);
        var popups = runtime.FindObjectOfType<GamePopupUI>()!;
        var popup = popups.popupTexts[popups.NextIndex];
        bus.Fire(new GamePopupSignal { WorldPosition = onButton, Message = "+10", TextColor = Vector4.One });
        for (int i = 0; i < 90; i++)
        {
            run.Host.Frame();
            var r = popup.RectTransform.WorldRect;
            Assert.False(Overlap(start, r.Min, r.Max) || Overlap(caption, r.Min, r.Max), $"the popup {r} lies over the band");
            Assert.False(messages.view!.IsShowing, "a message showed over the pre-game screen");
        }

        run.Host.Tap(start.Center);
        run.Host.RunFrames(20);
        Assert.True(messages.view!.IsShowing);
        Assert.Equal("3 THROWS LEFT", messages.message!.Text);
    }

    [Theory]
    [InlineData(960, 640)]
    [InlineData(420, 960)]
    public void After_a_window_resize_the_hand_shows_the_move_where_the_pieces_now_are(int width, int height)
    {
        using var run = new LevelRun(LevelTests.BuildLevels().First(l => l.Path == "Scenes/Sorting/01").Name);
        run.Host.RunFrames(30);
        var backend = (Engine.Platform.HeadlessBackend)run.Host.Runtime.Backend;
        backend.ScreenWidth = width;
        backend.ScreenHeight = height;
        run.Host.RunFrames(20);

        var tutorial = run.Host.Runtime.FindObjectOfType<TutorialUI>()!;
        var (from, to) = tutorial.HintPath!.Value;
        var at = tutorial.hand!.Position;
        // On the sweep's line (it eases back and forth between the two ends), not where the old screen put it.
        var along = to - from;
        float t = Math.Clamp(Vector3.Dot(at - from, along) / along.LengthSquared(), 0f, 1f);
        Assert.True(Vector3.Distance(at, from + along * t) < 2f, $"hand at {at}, move from {from} to {to}");
    }
}
