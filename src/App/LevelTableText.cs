using System.Globalization;
using System.Text;

namespace App;

public static partial class LevelTable
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private static readonly Dictionary<string, string> TypeColors = new()
    {
        ["sorting"] = "#06D6A0",
        ["rope"] = "#FFB703",
        ["elimination"] = "#8338EC",
        ["runner"] = "#219EBC",
        ["blade"] = "#EF476F",
    };

    /// <summary>content/LEVELS.md: one line per level, then the curve's figures.</summary>
    public static string Markdown(IReadOnlyList<LevelFigures> levels)
    {
        var md = new StringBuilder();
        md.Append("# Levels\n\n");
        md.Append("Every level of the build, in build order, as its own files play: the moves of its authored solution, the\n");
        md.Append("seconds that solution takes to win it headless, and whether the level has a losing script. The idea is the\n");
        md.Append("first sentence of the level file's opening comment. Do not edit by hand:\n");
        md.Append("`dotnet run --project src/App -- --update-level-table` rewrites this file and `docs/difficulty.svg`, and a test\n");
        md.Append("fails while either is stale.\n\n");
        md.Append("| level | type | idea | moves | solve time | can be lost |\n");
        md.Append("| ---: | --- | --- | ---: | ---: | --- |\n");
        foreach (var l in levels)
        {
            var time = l.SolveSeconds is { } s ? s.ToString("0.0", Invariant) + " s" : "not won";
            md.Append(Invariant, $"| {l.Number} | {l.Type} | {l.Idea} | {l.Moves} | {time} | {(l.CanBeLost ? "yes" : "no")} |\n");
        }

        if (levels.Count == 0)
            return md.ToString();
        md.Append("\n## The curve\n\n");
        md.Append(Invariant, $"Effort is moves plus one for every five seconds of solve time. Hard levels (the top quarter, effort {HardEffort(levels):0.0} or more):\n");
        md.Append(string.Join(", ", levels.Where(l => l.Effort >= HardEffort(levels)).Select(l => l.Number.ToString(Invariant)))).Append(".\n");
        md.Append("The five easiest: ").Append(string.Join(", ", Easiest(levels).Select(l => l.Number.ToString(Invariant)))).Append(".\n");
        md.Append(Invariant, $"Per level, solve time rises by {Slope(levels, l => l.SolveSeconds ?? UnsolvedSeconds):0.000} s and moves by {Slope(levels, l => l.Moves):0.000} on average.\n");
        var problems = CurveProblems(levels);
        md.Append(problems.Count == 0 ? "The curve holds: it rises, rests after each hard level and starts with the easiest.\n" : "\nProblems:\n\n" + string.Concat(problems.Select(p => $"- {p}\n")));
        return md.ToString();
    }

    /// <summary>docs/difficulty.svg: one bar of effort per level in its type's colour, the running mean, the hard line.</summary>
    public static string Plot(IReadOnlyList<LevelFigures> levels)
    {
        const int barWidth = 10, left = 36, top = 30, plotHeight = 150, bottom = 44;
        int width = left + Math.Max(1, levels.Count) * barWidth + 12;
        int height = top + plotHeight + bottom;
        float max = MathF.Max(1f, MathF.Ceiling(levels.Count == 0 ? 1f : levels.Max(l => l.Effort)));
        float Y(float effort) => top + plotHeight - effort / max * plotHeight;
        string F(float v) => v.ToString("0.#", Invariant);

        var svg = new StringBuilder();
        svg.Append(Invariant, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\" font-family=\"sans-serif\" font-size=\"10\">\n");
        svg.Append(Invariant, $"  <rect width=\"{width}\" height=\"{height}\" fill=\"#FFFFFF\"/>\n");
        svg.Append(Invariant, $"  <text x=\"{left}\" y=\"16\" font-size=\"12\" font-weight=\"bold\" fill=\"#222\">Effort per level (moves + solve seconds / 5), with its running mean</text>\n");
        for (int e = 0; e <= (int)max; e += Math.Max(1, (int)max / 5))
        {
            svg.Append(Invariant, $"  <line x1=\"{left}\" y1=\"{F(Y(e))}\" x2=\"{width - 8}\" y2=\"{F(Y(e))}\" stroke=\"#E4E4E4\"/>\n");
            svg.Append(Invariant, $"  <text x=\"{left - 6}\" y=\"{F(Y(e) + 3)}\" text-anchor=\"end\" fill=\"#666\">{e}</text>\n");
        }

        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            float x = left + i * barWidth + 1;
            string color = TypeColors.GetValueOrDefault(l.Type, "#999999");
            svg.Append(Invariant, $"  <rect x=\"{F(x)}\" y=\"{F(Y(l.Effort))}\" width=\"{barWidth - 2}\" height=\"{F(top + plotHeight - Y(l.Effort))}\" fill=\"{color}\"><title>{l.Number} {l.Type}: {Escape(l.Idea)}</title></rect>\n");
            if (l.Number == 1 || l.Number % 10 == 0)
                svg.Append(Invariant, $"  <text x=\"{F(x + barWidth / 2f - 1)}\" y=\"{top + plotHeight + 12}\" text-anchor=\"middle\" fill=\"#666\">{l.Number}</text>\n");
        }

        if (levels.Count > 0)
        {
            float hard = HardEffort(levels);
            svg.Append(Invariant, $"  <line x1=\"{left}\" y1=\"{F(Y(hard))}\" x2=\"{width - 8}\" y2=\"{F(Y(hard))}\" stroke=\"#C0392B\" stroke-dasharray=\"4 3\"/>\n");
            svg.Append(Invariant, $"  <text x=\"{left + 4}\" y=\"{F(Y(hard) - 3)}\" fill=\"#C0392B\">hard</text>\n");
            var mean = RunningMean(levels.Select(l => l.Effort).ToList(), 7);
            svg.Append("  <polyline fill=\"none\" stroke=\"#222\" stroke-width=\"1.5\" points=\"");
            svg.Append(string.Join(" ", mean.Select((m, i) => $"{F(left + i * barWidth + barWidth / 2f)},{F(Y(m))}")));
            svg.Append("\"/>\n");
        }

        float legendX = left;
        foreach (var type in levels.Select(l => l.Type).Distinct())
        {
            svg.Append(Invariant, $"  <rect x=\"{F(legendX)}\" y=\"{height - 18}\" width=\"10\" height=\"10\" fill=\"{TypeColors.GetValueOrDefault(type, "#999999")}\"/>\n");
            svg.Append(Invariant, $"  <text x=\"{F(legendX + 14)}\" y=\"{height - 9}\" fill=\"#222\">{Escape(type)}</text>\n");
            legendX += 22 + type.Length * 6;
        }

        svg.Append("</svg>\n");
        return svg.ToString();
    }

    private static List<float> RunningMean(List<float> values, int window)
    {
        var mean = new List<float>(values.Count);
        for (int i = 0; i < values.Count; i++)
        {
            int from = Math.Max(0, i - window / 2), to = Math.Min(values.Count - 1, i + window / 2);
            float sum = 0f;
            for (int j = from; j <= to; j++)
                sum += values[j];
            mean.Add(sum / (to - from + 1));
        }

        return mean;
    }

    private static string Escape(string text) =>
        text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);
}
