using System.Globalization;
using Engine;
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
            return Solve(level.ToString(CultureInfo.InvariantCulture), dataDir);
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

    private static int Solve(string level, string dataDir)
    {
        var pointer = new ScriptedInput();
        using var runtime = new Runtime(new RuntimeOptions { Backend = new HeadlessBackend(), DataDirectory = dataDir, RandomSeed = 1 });
        runtime.InputSource = pointer;
        if (!GameApp.UseContent(runtime))
            return 1;
        if (runtime.Scenes.GetBuildIndex(level) < 0)
        {
            Console.Error.WriteLine($"Level {level} is not in the build.");
            return 2;
        }

        runtime.Physics.Deterministic = true;
        using var runner = new LevelRunner(runtime, pointer);
        runner.Load(level);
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
