/*
 * Plays whole levels on a headless host with gesture scripts, then reads what the win or lose
 * screen displays. Script turns the authored solution into the play a case asks for, and the
 * runner's outcome is checked before any screen is read, so a level that ended the wrong way fails
 * there. The screens animate in, so the tests wait for the view to show and often run some more
 * time before they read texts, scales or alphas. The layout test works from the box round each
 * piece's visible graphics, which Bounds gathers and AssertApart compares pair by pair.
 */
using System.Numerics;
using Engine.Rendering;
using Halvex;

namespace Game.Tests.Levels;

/// <summary>
/// The win and lose screens tell how the level went: levels are played through the scripted pointer with their
/// authored scripts (or a sloppier play made from them), and the test reads what the screen then shows.
/// </summary>
[Collection("FlowFrameworkStatics")]
public class ResultScreenTruthTests
{
    public enum Play
    {
        /// <summary>
        /// The solution's moves at their authored times.
        /// </summary>
        Solution,

        /// <summary>The solution's moves, each a second and a half late.</summary>
        Late,

        /// <summary>The solution's moves, each four seconds late.</summary>
        VeryLate,

        /// <summary>The solution's one swipe made as two, each through half of it.</summary>
        SplitSwipe,

        /// <summary>A throw of the losing script first, then the solution's.</summary>
        MissFirst,
    }

    // A level of the build by its number; a scene outside it (a sample) by its path.
    private static string Level(string scene) => LevelTests.BuildLevels().FirstOrDefault(l => l.Path == scene)?.Name ?? scene;

    /// <summary>
    /// Builds a new script for the run, leaving the authored one as it was. Strokes that start the
    /// level keep their times in each variant; only the moves after them are shifted, split or
    /// preceded by a miss.
    /// </summary>
    private static GestureScript Script(LevelRun run, Play play)
    {
        var solution = run.Solution;
        var moves = solution.strokes.Where(s => !s.startsLevel).ToList();
        var start = solution.strokes.Where(s => s.startsLevel).Select(s => Copy(s, 0f)).ToList();
        // Ten more seconds than the solution allows, so that moves begun up to four seconds late
        // still have time to play out.
        var script = new GestureScript { timeLimit = solution.timeLimit + 10f, strokes = start };
        switch (play)
        {
            case Play.Solution:
                script.strokes.AddRange(moves.Select(s => Copy(s, 0f)));
                break;
            case Play.Late:
                script.strokes.AddRange(moves.Select(s => Copy(s, 1.5f)));
                break;
            case Play.VeryLate:
                script.strokes.AddRange(moves.Select(s => Copy(s, 4f)));
                break;
            case Play.SplitSwipe:
            {
                // Single throws unless the solution has exactly one move, so this variant fits
                // only one-swipe levels.
                var swipe = moves.Single();
                // Halfway between the first and last points; the halves are straight lines,
                // whatever points lie between in the authored swipe.
                var middle = (swipe.points[0] + swipe.points[^1]) / 2f;
                var first = Copy(swipe, 0f);
                first.points = [swipe.points[0], middle];
                first.duration = swipe.duration / 2f;
                // The second half begins 0.4 s after the first has ended and let go. For a swipe
                // at 1 s lasting 0.6 s with no hold, the first half runs from 1 to 1.3 s and the
                // second starts at 1.7 s.
                var second = Copy(swipe, first.duration + first.hold + 0.4f);
                second.points = [middle, swipe.points[^1]];
                second.duration = swipe.duration / 2f;
                script.strokes.Add(first);
                script.strokes.Add(second);
                break;
            }
            case Play.MissFirst:
            {
                // The first move of the losing script serves as the miss, so the level must have a
                // losing script with a move in it.
                var miss = run.Scripts.Losing!.strokes.First(s => !s.startsLevel);
                script.strokes.Add(Copy(miss, 0f));
                float after = miss.at + miss.Length + 4f;
                // A move due before the miss is over is pushed to that moment, and a later one
                // keeps its time. With after at 7 s, a move at 2 s is shifted by 5 s, while one at
                // 9 s is shifted by 0.
                script.strokes.AddRange(moves.Select(s => Copy(s, Math.Max(0f, after - s.at))));
                break;
            }
        }

        return script;
    }

    /// <summary>
    /// Points and times go into new collections, so a changed copy leaves the authored stroke
    /// alone.
    /// </summary>
    private static ScriptStroke Copy(ScriptStroke s, float later) => new()
    {
        at = s.at + later, space = s.space, points = [.. s.points], times = [.. s.times], duration = s.duration,
        hold = s.hold, smooth = s.smooth, startsLevel = s.startsLevel,
    };

    /// <summary>
    /// The same level appears under several plays where it can earn different star counts. The line
    /// is matched as the end of the shown text, so a number in front of "BALLS LOST" may vary.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Sorting/01", Play.Solution, 3, "NO BALL LOST")]
    [InlineData("Scenes/Sorting/01", Play.Late, 2, "BALLS LOST")]
    [InlineData("Scenes/Sorting/01", Play.VeryLate, 1, "BALLS LOST")]
    [InlineData("Scenes/Rope/02", Play.Solution, 3, "PERFECT: 1 CUT")]
    [InlineData("Scenes/Rope/02", Play.SplitSwipe, 2, "2 CUTS, 1 WOULD DO")]
    [InlineData("Scenes/Elimination/01", Play.Solution, 3, "2 THROWS LEFT")]
    [InlineData("Scenes/Elimination/01", Play.MissFirst, 2, "1 THROW LEFT")]
    [InlineData("Scenes/Runner/01", Play.Solution, 3, "TOP BONUS x5!")]
    [InlineData("Scenes/Blade/01", Play.Solution, 3, "7 OF 7 BLADES KEPT")]
    public void The_win_screen_fills_the_stars_the_play_earned_one_after_another(string scene, Play play, int stars, string line)
    {
        using var run = new LevelRun(Level(scene));
        Assert.Equal(LevelOutcome.Complete, run.Runner.Play(Script(run, play)));
        var win = run.Host.Runtime.FindObjectOfType<WinUI>()!;
        // Looked up before the win view is known to show, so inactive objects are searched too.
        var row = run.Host.Runtime.FindObjectOfType<WinStars>(includeInactive: true)!;
        Assert.True(run.Host.RunUntil(() => win.view!.IsShowing, 10f));

        // One star at a time: never all at once, each landing at its full size.
        var seen = new List<int>();
        float shone = 0f;
        // The condition also serves as a sampler: each time it is checked it notes the first
        // star's shine and the number of filled stars, until the text line has grown to nearly
        // full size.
        Assert.True(run.Host.RunUntil(() =>
        {
            shone = Math.Max(shone, row.shines[0].Alpha);
            int filled = row.fills.Count(f => f.LocalScale.X > 0.01f);
            // Only changes are recorded, so a count that holds for many frames is listed once.
            if (seen.Count == 0 || seen[^1] != filled)
                seen.Add(filled);
            return row.line!.Transform.LocalScale.X > 0.99f;
        }, 10f));
        // Two stars must give exactly 0, 1, 2. Two stars landing together would skip a number, and
        // a star that shrank away again would add one.
        Assert.Equal(Enumerable.Range(0, stars + 1), seen);
        Assert.True(shone > 0.5f, "the first star landed without its shine");
        run.Host.RunSeconds(0.5f);
        // A shine is only a flash: half a second after the line is in, none of them may still be
        // visible.
        Assert.All(row.shines, g => Assert.Equal(0f, g.Alpha, 2));
        for (int i = 0; i < row.fills.Length; i++)
            Assert.Equal(i < stars ? 1f : 0f, row.fills[i].LocalScale.X, 2);
        Assert.EndsWith(line, row.line!.Text);
    }

    /// <summary>
    /// Waits up to 10 s for the view, then 0.6 s more before looking at the button, since the view
    /// counts as showing before its contents need be in place.
    /// </summary>
    private static bool OpensFully(LevelRun run, LoseUI lose)
    {
        bool open = run.Host.RunUntil(() => lose.view!.IsShowing, 10f);
        run.Host.RunSeconds(0.6f);
        return open && lose.loadNextButton!.GameObject.ActiveInHierarchy;
    }

    /// <summary>
    /// Each losing script must end in its own reason, given by the detail text. Only the Blade case
    /// gets far enough for the close hint.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Runner/01", LoseUI.TryAgainHint, "RAN INTO A WALL")]
    [InlineData("Scenes/Blade/01", LoseUI.CloseHint, "RAN INTO A WALL")]
    [InlineData("Scenes/Elimination/01", LoseUI.TryAgainHint, "OUT OF THROWS")]
    [InlineData("Scenes/Rope/03", LoseUI.TryAgainHint, "A BALL CAN'T REACH ITS BASKET")]
    [InlineData("Samples/TapLevel/Level", LoseUI.TryAgainHint, "MISSED THE TARGET")]
    [InlineData("Scenes/Rope/09", LoseUI.TryAgainHint, "STICKMEN ARE STILL STANDING")]
    public void The_lose_screen_says_so_close_only_when_most_of_the_goal_was_done(string scene, string hint, string detail)
    {
        using var run = new LevelRun(Level(scene));
        Assert.Equal(LevelOutcome.Fail, run.Runner.Play(run.Scripts.Losing!));
        var lose = run.Host.Runtime.FindObjectOfType<LoseUI>()!;
        Assert.True(OpensFully(run, lose));
        Assert.Equal(hint, lose.hintText!.Text);
        Assert.Equal(detail, lose.detailText!.Text);
        // Ties the words to the number in both directions: the close hint appears exactly when the
        // share done reaches closeShare, a share equal to it included.
        Assert.Equal(hint == LoseUI.CloseHint, lose.GoalDone >= lose.closeShare);
        // The bar shows the same share the words were chosen by.
        Assert.Equal(lose.GoalDone, lose.goalBar!.Value, 3);
    }

    [Fact]
    public void A_lost_run_keeps_the_gems_it_picked_up_and_the_lose_screen_says_how_many()
    {
        using var run = new LevelRun(Level("Scenes/Runner/01"));
        var currency = run.Host.Runtime.FindObjectOfType<CurrencyUI>()!;
        // The balance before play is subtracted later, so the test doesn't depend on what the
        // counter starts with.
        int before = currency.Currency;
        Assert.Equal(LevelOutcome.Fail, run.Runner.Play(run.Scripts.Losing!));
        var lose = run.Host.Runtime.FindObjectOfType<LoseUI>()!;
        Assert.True(OpensFully(run, lose));
        run.Host.RunSeconds(1f);

        int kept = currency.Currency - before;
        // Guards the check itself: without a pickup there would be nothing to keep, and the text
        // below would prove nothing.
        Assert.True(kept > 0, "the losing run picks up no gem");
        Assert.True(lose.keptRow!.ActiveInHierarchy);
        Assert.Equal("+" + kept + " KEPT", lose.keptText!.Text);
    }

    /// <summary>
    /// The counterpart of the test above: with nothing picked up, the row is hidden rather than
    /// showing a zero.
    /// </summary>
    [Fact]
    public void A_lost_level_that_picked_up_nothing_shows_no_kept_coins()
    {
        using var run = new LevelRun(Level("Scenes/Elimination/01"));
        Assert.Equal(LevelOutcome.Fail, run.Runner.Play(run.Scripts.Losing!));
        var lose = run.Host.Runtime.FindObjectOfType<LoseUI>()!;
        Assert.True(OpensFully(run, lose));
        Assert.False(lose.keptRow!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Scenes/Sorting/01", true)]
    [InlineData("Scenes/Runner/01", true)]
    [InlineData("Scenes/Rope/03", false)]
    public void Under_a_result_screen_the_worlds_labels_fade_out(string scene, bool win)
    {
        using var run = new LevelRun(Level(scene));
        var script = win ? run.Solution : run.Scripts.Losing!;
        Assert.Equal(win ? LevelOutcome.Complete : LevelOutcome.Fail, run.Runner.Play(script));
        Engine.UI.UIView view = win ? run.Host.Runtime.FindObjectOfType<WinUI>()!.view! : run.Host.Runtime.FindObjectOfType<LoseUI>()!.view!;
        Assert.True(run.Host.RunUntil(() => view.IsShowing, 10f));
        run.Host.RunSeconds(0.5f);
        var labels = run.Host.Runtime.FindObjectsOfType<TextMesh>();
        // Assert.All passes on an empty list, so a level without labels would otherwise pass
        // unnoticed.
        Assert.NotEmpty(labels);
        Assert.All(labels, l => Assert.Equal(0f, l.color.A, 3));
    }

    /// <summary>
    /// Covers a tall and a wide window, as pieces that are apart in one may meet in the other.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Sorting/01", true, 720, 1280)]
    [InlineData("Scenes/Sorting/01", true, 1280, 1024)]
    [InlineData("Scenes/Runner/01", false, 720, 1280)]
    [InlineData("Scenes/Runner/01", false, 1280, 1024)]
    [InlineData("Scenes/Rope/03", false, 720, 1280)]
    public void Nothing_on_a_result_screen_lies_over_another_piece(string scene, bool win, int width, int height)
    {
        using var run = new LevelRun(Level(scene));
        var backend = (Engine.Platform.HeadlessBackend)run.Host.Runtime.Backend;
        backend.ScreenWidth = width;
        backend.ScreenHeight = height;
        // Two frames at the new size before play begins, so the layout can follow the window
        // before the script's gestures are placed on it.
        run.Host.RunFrames(2);
        Assert.Equal(win ? LevelOutcome.Complete : LevelOutcome.Fail, run.Runner.Play(win ? run.Solution : run.Scripts.Losing!));
        var runtime = run.Host.Runtime;
        var screen = win ? runtime.FindObjectOfType<WinUI>()!.Transform : runtime.FindObjectOfType<LoseUI>()!.Transform;
        Assert.True(run.Host.RunUntil(() => screen.GameObject.GetComponent<Engine.UI.UIView>()!.IsShowing, 10f));
        run.Host.RunSeconds(3.5f);

        var canvas = screen.Parent!;
        var hud = canvas.Find("HUD")!;
        // The screen's own children are compared along with the currency counter, which lives
        // elsewhere on the canvas. The child named Dim is left out, so lying over it is no
        // failure.
        var pieces = screen.Children.Where(c => c.GameObject.Name != "Dim").Append(canvas.Find("Currency")!.Find("Counter")!).ToList();
        // The HUD's children take part only while the HUD is not hidden.
        if (!hud.GameObject.GetComponent<Engine.UI.UIView>()!.IsHidden)
            pieces.AddRange(hud.Children);
        AssertApart(pieces);

        var panel = screen.Find(win ? "Victory Panel" : "Lose Panel")!;
        // The Stars row is replaced by its children, so each star is compared with its neighbours
        // and with the rest of the panel.
        AssertApart(panel.Children.SelectMany(c => c.GameObject.Name == "Stars" ? c.Children : [c]).ToList());
        if (win)
            AssertApart(panel.Find("Final Score")!.Children.ToList());
    }

    /// <summary>
    /// Compares each pair of pieces once; four shown pieces make six comparisons. Pieces that draw
    /// nothing have no box and are dropped first.
    /// </summary>
    private static void AssertApart(List<Engine.Core.Transform> pieces)
    {
        var shown = pieces.Select(p => (p.GameObject.Name, Rect: Bounds(p))).Where(p => p.Rect is not null).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i].Rect!.Value, shown[j].Rect!.Value);
                // The comparisons are strict, so boxes that only share an edge are apart: one
                // ending at x = 100 and one starting at 100 do not overlap.
                bool overlap = a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
                Assert.False(overlap, $"{shown[i].Name} {a} lies over {shown[j].Name} {b}");
            }
        }
    }

    /// <summary>What a piece draws: the box round every shown graphic in it, or null when it shows nothing.</summary>
    private static Engine.UI.Rect? Bounds(Engine.Core.Transform piece)
    {
        Vector2? min = null, max = null;
        foreach (var graphic in piece.GameObject.GetComponentsInChildren<Engine.UI.UIGraphic>())
        {
            // Disabled graphics, fully transparent ones and empty texts draw nothing, and counting
            // them would report overlaps nobody can see.
            if (!graphic.Enabled || graphic.color.A <= 0f || graphic is Engine.UI.UIText { Text.Length: 0 })
                continue;
            var r = graphic.RectTransform.WorldRect;
            // Boxes half a pixel or less across, such as a graphic scaled down to nothing, are
            // ignored.
            if (r.Width <= 0.5f || r.Height <= 0.5f)
                continue;
            min = min is null ? r.Min : Vector2.Min(min.Value, r.Min);
            // The box grows to take in each graphic: x from 10 to 50 and x from 40 to 90 give 10
            // to 90.
            max = max is null ? r.Max : Vector2.Max(max.Value, r.Max);
        }

        // min and max are set together, so a null min means that no graphic was counted.
        return min is null ? null : Engine.UI.Rect.FromMinMax(min.Value, max!.Value);
    }
}
