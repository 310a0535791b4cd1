/*
 * Holds the level table to account in two ways. ShippedLevelTableTests measures the real levels
 * from the source tree, compares the generated table and plot with the committed texts and checks
 * the difficulty curve; this plays the game in this process, so it joins the GameStart collection
 * and resets the framework's statics before and after. LevelTableTests feeds made-up figures,
 * comments and paths to the helpers behind the table, plays no level and stays outside that
 * collection.
 */
using App;
using Corvane.Framework;

namespace App.Tests;

/// <summary>
/// content/LEVELS.md and docs/difficulty.svg are made from the level files: playing every level again must give the
/// same table and plot (else run --update-level-table), and the shipped order must keep its curve.
/// </summary>
[Collection("GameStart")]
public sealed class ShippedLevelTableTests : IDisposable
{
    public ShippedLevelTableTests() => FrameworkTesting.ResetStatics();

    public void Dispose() => FrameworkTesting.ResetStatics();

    [Fact]
    public void The_level_table_and_the_plot_are_what_the_level_files_play_and_the_curve_holds()
    {
        var repo = SourceTree();
        var levels = LevelTable.Measure(Path.Combine(repo, "content"));

        const string update = "dotnet run --project src/App -- --update-level-table";
        // Both texts are compared whole, so one changed character fails. Only line endings are
        // evened out first, since a checkout may turn "\n" into "\r\n".
        Assert.True(Normalise(File.ReadAllText(Path.Combine(repo, "content", LevelTable.TablePath))) == LevelTable.Markdown(levels),
            $"content/{LevelTable.TablePath} no longer matches the level files: run {update}");
        Assert.True(Normalise(File.ReadAllText(Path.Combine(repo, LevelTable.PlotPath))) == LevelTable.Plot(levels),
            $"{LevelTable.PlotPath} no longer matches the level files: run {update}");
        Assert.True(LevelTable.CurveProblems(levels) is { Count: 0 }, "the build order's difficulty curve: " + string.Join("; ", LevelTable.CurveProblems(levels)));
    }

    /// <summary>The repository the tests were built from: the committed files, not the copy beside the program.</summary>
    private static string SourceTree()
    {
        // Parent is null at the root of the drive, which ends the climb and leads to the exception
        // below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Halvex.sln")))
                return dir.FullName;
        }

        throw new InvalidOperationException("the source tree (Halvex.sln) is not above " + AppContext.BaseDirectory);
    }

    private static string Normalise(string text) => text.Replace("\r\n", "\n", StringComparison.Ordinal);
}

public sealed class LevelTableTests
{
    /// <summary>
    /// Each row holds a name, the moves and solve time of levels 1, 2, 3 and so on, and a piece of
    /// the expected message. An empty message means the curve must pass without any problem.
    /// </summary>
    public static TheoryData<string, (int Moves, float Seconds)[], string> Curves => new()
    {
        { "rising with rests", [(1, 4f), (1, 5f), (1, 4f), (2, 6f), (1, 5f), (1, 6f), (4, 20f), (2, 6f)], "" },
        { "falling", [(4, 20f), (3, 15f), (2, 8f), (1, 6f), (1, 5f), (1, 4f), (1, 4f), (1, 3f)], "solve times do not rise" },
        { "moves never rise", [(2, 4f), (2, 5f), (2, 6f), (2, 7f), (2, 8f), (2, 9f), (2, 10f), (2, 12f)], "move counts do not rise" },
        { "hard then harder", [(1, 4f), (1, 5f), (1, 6f), (1, 4f), (2, 6f), (1, 5f), (4, 20f), (5, 25f)], "level 8 is no breather after hard level 7" },
        { "an easy level late", [(1, 6f), (1, 6f), (1, 6f), (1, 6f), (1, 6f), (1, 6f), (1, 6f), (1, 6f), (2, 8f), (2, 9f), (1, 1f), (4, 20f), (2, 8f)], "level 11 is among the 5 easiest" },
        { "a level its solution does not win", [(1, 4f), (1, 5f), (1, -1f), (2, 6f), (1, 5f), (2, 8f), (4, 20f), (2, 6f)], "level 3: its solution does not win it" },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void The_curve_check_finds_a_fall_a_missing_breather_and_a_late_easy_level(string name, (int Moves, float Seconds)[] figures, string expected)
    {
        // The position gives the level number: in "hard then harder" the seventh figure (4, 20f)
        // becomes level 7 and (5, 25f) level 8, the two named in the expected message. A negative
        // time becomes null, which marks a level that its solution does not win.
        var levels = figures.Select((f, i) => new LevelFigures(i + 1, "sorting", name, f.Moves, f.Seconds < 0f ? null : f.Seconds, false)).ToList();

        var problems = LevelTable.CurveProblems(levels);

        // A bad curve may break several rules at once, so it is enough that one of the problems
        // contains the expected text.
        if (expected.Length == 0)
            Assert.Empty(problems);
        else
            Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows show the rules: the label before the colon is dropped, the first letter is raised
    /// and comment lines are joined. A very short opening such as "One pipe." brings the next
    /// sentence along. A "|" becomes "/", because it would split a Markdown table cell. A file
    /// without an opening comment gives an empty idea, and forty words come back as twenty-two plus
    /// dots, 112 characters in all.
    /// </summary>
    public static TheoryData<string, string> Comments => new()
    {
        { "// Level 1: one pipe and one basket, with a ramp to drag. Then more.\n{", "One pipe and one basket, with a ramp to drag." },
        { "// Level 1: one pipe. Drag the ramp.\n{", "One pipe. Drag the ramp." },
        { "// Runner 3: the bridge. The track breaks off for twenty units and a plank crosses\n// the gap.\n{", "The bridge. The track breaks off for twenty units and a plank crosses the gap." },
        { "// Two colours at once | quickly\n{", "Two colours at once / quickly" },
        { "{ \"objects\": [] }", "" },
        { "// " + string.Join(" ", Enumerable.Repeat("word", 40)) + ".\n{", "W" + string.Join(" ", Enumerable.Repeat("word", 22))[1..] + "..." },
    };

    [Theory]
    [MemberData(nameof(Comments))]
    public void A_level_idea_is_the_opening_comment_s_first_sentence(string text, string idea)
    {
        // IdeaOf reads from a path, so the text goes into a file with a unique name, which is
        // deleted even when the assertion fails.
        var file = Path.Combine(Path.GetTempPath(), "halvex-idea-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, text);
        try
        {
            Assert.Equal(idea, LevelTable.IdeaOf(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The folder name comes back in lower case; a scene directly under Scenes has no such folder
    /// and falls back to "level".
    /// </summary>
    [Theory]
    [InlineData("Scenes/Sorting/03", "sorting")]
    [InlineData("Scenes/Rope/01", "rope")]
    [InlineData("Scenes/7", "level")]
    public void A_level_type_is_the_folder_of_its_scene(string path, string type) => Assert.Equal(type, LevelTable.TypeOf(path));
}
