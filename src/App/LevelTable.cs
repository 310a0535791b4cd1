using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Platform;
using Halvex;

namespace App;

/// <summary>One level of the build as its files play: its solution's moves and time, and whether it can be lost.</summary>
public sealed record LevelFigures(int Number, string Type, string Idea, int Moves, float? SolveSeconds, bool CanBeLost)
{
    /// <summary>
    /// How much a level asks of the player, in moves: every gesture of the solution, and one more for each five
    /// seconds it takes (waiting, watching and timing are work too). A level the solution does not win counts as hard.
    /// </summary>
    public float Effort => Moves + (SolveSeconds ?? LevelTable.UnsolvedSeconds) / 5f;
}

/// <summary>
/// The level table and difficulty curve, made from the level files alone: every numbered level of the build list is
/// played headless with its authored solution, as <c>--solve</c> plays it, and its opening comment says its idea.
/// </summary>
public static partial class LevelTable
{
    public const string TablePath = "LEVELS.md";
    public const string PlotPath = "docs/difficulty.svg";
    public const float UnsolvedSeconds = 60f;

    /// <summary>A level is hard when its effort is in the top quarter of the set.</summary>
    public const float HardShare = 0.25f;

    /// <summary>How many of the easiest levels must come early, and how early.</summary>
    public const int EasiestCount = 5;

    public const int EasiestBy = 10;

    private const int IdeaLength = 110;
    private const int ShortSentence = 30;

    /// <summary>Plays every numbered level of the build list under <paramref name="contentRoot"/>, in number order.</summary>
    public static IReadOnlyList<LevelFigures> Measure(string contentRoot, Action<LevelFigures>? measured = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "halvex-levels-" + Guid.NewGuid().ToString("N"));
        var pointer = new ScriptedInput();
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { Backend = new HeadlessBackend(), DataDirectory = dataDir, RandomSeed = 1, EchoLogToConsole = false });
            runtime.InputSource = pointer;
            if (!GameApp.UseContent(runtime, contentRoot))
                throw new ContentException($"the content folder {contentRoot} cannot be read");
            runtime.Physics.Deterministic = true;
            using var runner = new LevelRunner(runtime, pointer);
            var levels = new List<LevelFigures>();
            foreach (var (number, path) in NumberedLevels(runtime.Content!))
            {
                var name = number.ToString(CultureInfo.InvariantCulture);
                runner.Load(name);
                var solution = runner.Scripts?.Solution;
                float? seconds = solution is not null && runner.Play(solution) == LevelOutcome.Complete ? Round(runner.Player!.Time) : null;
                var figures = new LevelFigures(number, TypeOf(path), IdeaOf(Path.Combine(contentRoot, path + ".json")),
                    solution?.strokes.Count(s => !s.startsLevel) ?? 0, seconds, runner.Scripts?.Losing is not null);
                measured?.Invoke(figures);
                levels.Add(figures);
            }

            return levels;
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The build list's levels (scenes named by a number), by number.</summary>
    public static IEnumerable<(int Number, string Path)> NumberedLevels(ContentDatabase content) =>
        content.ReadBuildList()
            .Select(s => (Ok: int.TryParse(s.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n), Number: n, s.Path))
            .Where(s => s.Ok && s.Number > 0)
            .OrderBy(s => s.Number)
            .Select(s => (s.Number, s.Path));

    /// <summary>The level type: the folder its scene sits in ("Scenes/Rope/03" is a rope level).</summary>
    public static string TypeOf(string scenePath)
    {
        var parts = scenePath.Split('/');
        return parts.Length >= 3 ? parts[^2].ToLowerInvariant() : "level";
    }

    /// <summary>
    /// The first sentence of the file's opening comment, without a "Rope 3:" style heading; empty when the file
    /// opens without one.
    /// </summary>
    public static string IdeaOf(string file)
    {
        var comment = new StringBuilder();
        foreach (var line in File.ReadLines(file))
        {
            var text = line.Trim();
            if (!text.StartsWith("//", StringComparison.Ordinal))
                break;
            comment.Append(' ').Append(text.AsSpan(2).Trim());
        }

        var idea = Heading().Replace(comment.ToString().Trim(), "");
        // A one-word title ("the bridge.") says little: the sentence after it says the idea.
        int end = SentenceEnd().Match(idea) is { Success: true } m ? m.Index + 1 : idea.Length;
        if (end < ShortSentence && SentenceEnd().Match(idea, Math.Min(end + 1, idea.Length)) is { Success: true } next)
            end = next.Index + 1;
        else if (end < ShortSentence)
            end = idea.Length;
        idea = idea[..end].Trim();
        if (idea.Length > 0)
            idea = char.ToUpperInvariant(idea[0]) + idea[1..];
        if (idea.Length > IdeaLength)
            idea = idea[..idea.LastIndexOf(' ', IdeaLength)].TrimEnd(',', ';', ':') + "...";
        return idea.Replace("|", "/", StringComparison.Ordinal);
    }

    /// <summary>What the curve gets wrong: empty when it rises, rests after each hard level and starts easy.</summary>
    public static IReadOnlyList<string> CurveProblems(IReadOnlyList<LevelFigures> levels)
    {
        var problems = new List<string>();
        if (levels.Count < 2)
            return problems;
        foreach (var level in levels.Where(l => l.SolveSeconds is null))
            problems.Add($"level {level.Number}: its solution does not win it");
        if (Slope(levels, l => l.SolveSeconds ?? UnsolvedSeconds) <= 0f)
            problems.Add("solve times do not rise through the set");
        if (Slope(levels, l => l.Moves) <= 0f)
            problems.Add("move counts do not rise through the set");
        float hard = HardEffort(levels);
        for (int i = 0; i + 1 < levels.Count; i++)
        {
            if (levels[i].Effort >= hard && levels[i + 1].Effort >= levels[i].Effort)
                problems.Add($"level {levels[i + 1].Number} is no breather after hard level {levels[i].Number} ({levels[i + 1].Effort:0.0} after {levels[i].Effort:0.0})");
        }

        foreach (var level in Easiest(levels).Where(l => l.Number > EasiestBy))
            problems.Add($"level {level.Number} is among the {EasiestCount} easiest ({level.Effort:0.0}) but comes after level {EasiestBy}");
        return problems;
    }

    /// <summary>The effort from which a level counts as hard: the lowest effort of the top quarter.</summary>
    public static float HardEffort(IReadOnlyList<LevelFigures> levels)
    {
        var sorted = levels.Select(l => l.Effort).OrderByDescending(e => e).ToList();
        return sorted[Math.Max(0, (int)MathF.Ceiling(sorted.Count * HardShare) - 1)];
    }

    public static IEnumerable<LevelFigures> Easiest(IReadOnlyList<LevelFigures> levels) =>
        levels.OrderBy(l => l.Effort).ThenBy(l => l.Number).Take(EasiestCount);

    /// <summary>The least-squares slope of <paramref name="value"/> over the level numbers.</summary>
    public static float Slope(IReadOnlyList<LevelFigures> levels, Func<LevelFigures, float> value)
    {
        double meanX = levels.Average(l => (double)l.Number);
        double meanY = levels.Average(l => (double)value(l));
        double num = levels.Sum(l => (l.Number - meanX) * (value(l) - meanY));
        double den = levels.Sum(l => (l.Number - meanX) * (l.Number - meanX));
        return den == 0 ? 0f : (float)(num / den);
    }

    private static float Round(float seconds) => MathF.Round(seconds, 1);

    [GeneratedRegex(@"^[A-Z][A-Za-z]* \d+: ")]
    private static partial Regex Heading();

    [GeneratedRegex(@"[.!?](\s|$)")]
    private static partial Regex SentenceEnd();
}
