using Engine;

namespace Halvex;

/// <summary>The stars a won level earns (1 to 3) and the few words on the win screen that say what earned them.</summary>
public readonly record struct LevelRating(int Stars, string Line)
{
    public const int MaxStars = 3;

    /// <summary>What a level without a rule of its own earns.</summary>
    public static LevelRating Full { get; } = new(MaxStars, string.Empty);

    /// <summary>Three stars within <paramref name="par"/>, one fewer for each move over it, never below one.</summary>
    public static LevelRating OverPar(int used, int par, string line) => new(Math.Clamp(MaxStars - Math.Max(0, used - par), 1, MaxStars), line);

    /// <summary>Three stars from <paramref name="three"/> of the best on, two from <paramref name="two"/>, else one.</summary>
    public static LevelRating Share(float share, float three, float two, string line) =>
        new(share >= three ? 3 : share >= two ? 2 : 1, line);
}

/// <summary>
/// A level type's account of how its level went, read by the result screens when the level ends. A level type's
/// rules component implements the parts it has a say in: the stars a win earns, how much of the goal was done when
/// it was lost, and what lost it. Where several reports rate a win, the level earns the fewest stars any of them
/// grants; a level with none earns three.
/// </summary>
public interface ILevelReport
{
    /// <summary>The stars the level just won earns; null when this report has no say.</summary>
    LevelRating? RateWin() => null;

    /// <summary>How much of the goal was done when the level was lost, 0 to 1; null when this report has no say.</summary>
    float? GoalDone => null;

    /// <summary>A few words on what lost the level ("HIT A SAW"); null when this report has no say.</summary>
    string? FailLine => null;
}

/// <summary>Reads the loaded level's reports, and the authored solution a rule may measure a player against.</summary>
public static class LevelReports
{
    public static LevelRating RateWin(Runtime runtime)
    {
        LevelRating? worst = null;
        foreach (var report in runtime.FindObjectsOfType<ILevelReport>())
        {
            if (report.RateWin() is { } rating && (worst is null || rating.Stars < worst.Value.Stars))
                worst = rating with { Stars = Math.Clamp(rating.Stars, 1, LevelRating.MaxStars) };
        }

        return worst ?? LevelRating.Full;
    }

    /// <summary>
    /// The share of the goal done when the level was lost: the first report's say, else the HUD counter's share
    /// (<paramref name="entities"/> of <paramref name="total"/>), else the progress bar's.
    /// </summary>
    public static float GoalDone(Runtime runtime, int entities, int total, float progress)
    {
        foreach (var report in runtime.FindObjectsOfType<ILevelReport>())
        {
            if (report.GoalDone is { } done)
                return Math.Clamp(done, 0f, 1f);
        }

        return total > 0 ? Math.Clamp(entities / (float)total, 0f, 1f) : Math.Clamp(progress, 0f, 1f);
    }

    public static string? FailLine(Runtime runtime)
    {
        foreach (var report in runtime.FindObjectsOfType<ILevelReport>())
        {
            if (report.FailLine is { Length: > 0 } line)
                return line;
        }

        return null;
    }

    /// <summary>The moves of the level's authored solution (its start touch left out): the fewest a rule counts against; 0 without one.</summary>
    public static int SolutionMoves(Runtime runtime)
    {
        if (LevelScript.Find(runtime)?.Solution is not { } solution)
            return 0;
        int moves = 0;
        foreach (var stroke in solution.strokes)
        {
            if (!stroke.startsLevel)
                moves++;
        }

        return moves;
    }
}
