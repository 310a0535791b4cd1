/*
 * Plays one level with its authored solution, without a window, and reports the result as an exit
 * code. Run checks the options and owns the temporary data folder; Solve builds the runtime inside
 * it, loads the level through LevelRunner and maps the LevelOutcome to a message and code. Runtime
 * and runner share one ScriptedInput, so the strokes the runner plays arrive as the game's input.
 * Content must be in use before the level can be checked, and the check comes before loading.
 */
using System.Globalization;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Platform;
using Halvex;

namespace App;

/// <summary>
/// <c>--level N --solve</c>: plays level N headless with its authored solution and exits 0 once the level is
/// complete, 1 when it is not within the script's time (or the level is lost), 2 on bad input. The player's saved
/// progress is not touched: the run keeps its data in a throw-away folder.
/// </summary>
public static class SolveCommand
{
    public static int Run(CommandLine options)
    {
        if (options.Level is not int level)
        {
            Console.Error.WriteLine("--solve needs --level N.");
            return 2;
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "halvex-solve-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Solve(level, options.ContentDir, dataDir);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            // Solve's using declarations have already disposed the runner, then the runtime, so
            // the folder is deleted last. A failed delete, including one for a folder that was
            // never created, must not replace the exit code.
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

    private static int Solve(int levelNumber, string? contentDir, string dataDir)
    {
        var pointer = new ScriptedInput();
        // The fixed seed, with deterministic physics below, matches LevelTable.Measure; change
        // both together or the solve times reported here and in the table may differ.
        using var runtime = new Runtime(new RuntimeOptions { Backend = new HeadlessBackend(), DataDirectory = dataDir, RandomSeed = 1 });
        runtime.InputSource = pointer;
        if (!GameApp.UseContent(runtime, contentDir))
            return 1;
        StartupChecks.LoadRequiredContent(runtime.Content!);
        if (StartupChecks.CheckLevel(runtime, levelNumber) is { } notInBuild)
        {
            Console.Error.WriteLine(notInBuild);
            return 2;
        }

        string level = levelNumber.ToString(CultureInfo.InvariantCulture);
        runtime.Physics.Deterministic = true;
        using var runner = new LevelRunner(runtime, pointer);
        runner.Load(level);
        // Missing scripts and scripts without a solution both end here.
        if (runner.Scripts?.Solution is not { } solution)
        {
            Console.Error.WriteLine($"Level {level} has no authored solution.");
            return 2;
        }

        switch (runner.Play(solution))
        {
            case LevelOutcome.Complete:
                Console.WriteLine($"Level {level} solved in {runner.Player!.Time:0.0} s.");
                return 0;
            case LevelOutcome.Fail:
                Console.Error.WriteLine($"Level {level} was lost after {runner.Player!.Time:0.0} s of its solution.");
                return 1;
            default:
                Console.Error.WriteLine($"Level {level} was not complete within its {solution.timeLimit:0} s.");
                return 1;
        }
    }
}
