using System.Numerics;
using Engine.Rendering;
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
    private static List<(string Name, Vector2 Min, Vector2 Max)> Needed(LevelRun run)
    {
        var camera = Camera.GetMain(run.Host.Runtime)!;
        var list = new List<(string, Vector2, Vector2)>();
        foreach (var r in run.Host.Runtime.FindObjectsOfType<Renderer>())
        {
            if (!r.IsActiveAndEnabled || r is ParticleSystem || r.GetComponentInParent<EnvironmentChanger>() is not null || r.GameObject.Scene != run.Host.Runtime.Scenes.ActiveScene)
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
        run.Host.RunFrames(30);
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

        // The hand's end points stay clear too, so the move it shows can be seen.
        if (run.Host.Runtime.FindObjectOfType<TutorialUI>()!.HintPath is { } path)
        {
            foreach (var p in new[] { path.From, path.To })
                Assert.False(button.Contains(new Vector2(p.X, p.Y)), $"level {level}: the start button covers the hand at {p}");
        }
    }
}
