using Engine.Content;

namespace App;

/// <summary>
/// <c>--update-level-table</c>: plays every level of the build headless and rewrites content/LEVELS.md and
/// docs/difficulty.svg from what it measured. Exits 0 when the curve holds, 1 when it does not (the files are written
/// either way, problems listed), 2 when the content cannot be read.
/// </summary>
public static class LevelTableCommand
{
    /// <summary>Edits the content folder of the source tree around the working directory, not the copy beside the program.</summary>
    public static int Run(string? contentRoot = null)
    {
        contentRoot ??= ContentPaths.FindRoot(Environment.CurrentDirectory) ?? ContentPaths.FindRoot();
        if (contentRoot is null)
        {
            Console.Error.WriteLine($"No '{ContentPaths.FolderName}' folder found beside the program or above it.");
            return 2;
        }

        IReadOnlyList<LevelFigures> levels;
        try
        {
            levels = LevelTable.Measure(contentRoot, l => Console.WriteLine(
                $"level {l.Number} ({l.Type}): {l.Moves} moves, {(l.SolveSeconds is { } s ? $"{s:0.0} s" : "not won")}"));
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The level table was not made: {e.Message}");
            return 2;
        }

        var table = Path.Combine(contentRoot, LevelTable.TablePath);
        var plot = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(contentRoot))!, LevelTable.PlotPath);
        Directory.CreateDirectory(Path.GetDirectoryName(plot)!);
        File.WriteAllText(table, LevelTable.Markdown(levels));
        File.WriteAllText(plot, LevelTable.Plot(levels));
        Console.WriteLine($"Wrote {table} and {plot}: {levels.Count} levels.");
        var problems = LevelTable.CurveProblems(levels);
        foreach (var problem in problems)
            Console.Error.WriteLine("Curve: " + problem);
        return problems.Count == 0 ? 0 : 1;
    }
}
