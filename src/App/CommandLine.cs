/*
 * Turns the argument array into typed options that GameApp.Run reads to choose what to do. Parse
 * walks the array once, taking an option's value through its local function Next and whole numbers
 * through ParseInt. Bad input ends in a FormatException, which GameApp.Run prints together with
 * Usage before returning 2. Options are checked one by one here, not against each other: --losing
 * without --autoplay parses, and the caller decides what a combination means.
 */
using System.Globalization;

namespace App;

/// <summary>Options of the game's command line.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Null when not given, so that a replay can fall back to the level stored with its recording.
    /// </summary>
    public int? Level { get; private set; }

    public bool Reset { get; private set; }

    /// <summary>
    /// Null leaves the choice to GameApp.Run: a new temporary folder for a replay, otherwise
    /// whatever DataDirectory.Resolve returns.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>A content folder to play instead of the one beside the program (a modded or test copy).</summary>
    public string? ContentDir { get; private set; }

    /// <summary>
    /// False does not promise a window: GameApp.Run also goes headless when it finds no display.
    /// </summary>
    public bool Headless { get; private set; }

    /// <summary>
    /// Null and 0 differ: 0 plays no frame, while null means 600 frames for a headless run without
    /// replay or autoplay and no practical limit otherwise.
    /// </summary>
    public int? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public float ScreenshotAt { get; private set; } = 3f;

    public string? Record { get; private set; }

    public string? Replay { get; private set; }

    /// <summary>
    /// GameApp.Run tests Help, Solve, UpdateTotalLevels and UpdateLevelTable in that order and
    /// returns at the first one set, so the later ones are then ignored.
    /// </summary>
    public bool Solve { get; private set; }

    public bool Autoplay { get; private set; }

    /// <summary>With <see cref="Autoplay"/>: each level's losing script instead of its solution.</summary>
    public bool Losing { get; private set; }

    public bool UpdateTotalLevels { get; private set; }

    public bool UpdateLevelTable { get; private set; }

    public bool Help { get; private set; }

    /// <summary>A content scene opened directly instead of the splash (a sample scene, a level by its path).</summary>
    public string? Scene { get; private set; }

    /// <summary>
    /// Kept in step with the switch in Parse by hand: a new option needs an entry in both. The
    /// closing quotes set the indentation cut from each line, so no line of text may start left of
    /// them.
    /// </summary>
    public const string Usage = """
        Usage: dotnet run --project src/App -- [options]
          --level N               start on level N (stored as the current level)
          --reset                 delete the saved progress before starting
          --data-dir DIR          keep saved data in DIR instead of the per-user data folder
          --content DIR           play the content folder DIR instead of the one beside the program
          --headless              run without a window
          --frames N              stop after N frames
          --screenshot FILE       save a PNG of the window (see --at)
          --at SECONDS            when to take the screenshot (default 3; in a replay, the recording's time)
          --record FILE           record this session's input to FILE
          --replay FILE           play back input recorded with --record
          --solve                 with --level N: play the level's authored solution headless
          --autoplay              play each level's authored solution, level after level (headless: until all are won)
          --losing                with --autoplay: play each level's losing script instead (to see the lose screen)
          --update-total-levels   rewrite the game configuration's level count from the build list
          --update-level-table    play every level headless; rewrite content/LEVELS.md and docs/difficulty.svg
          --scene PATH            open the content scene PATH directly (e.g. Samples/Input/Slingshot)
          --help                  show this text
        """;

    /// <summary>Parses <paramref name="args"/>; throws <see cref="FormatException"/> with a readable message on bad input.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        // An option given twice simply overwrites its property, so the last one counts.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Shares i with the loop, so the value it takes is not read again as an option. With
            // "--level 3 --reset", Next moves i from 0 to 1 and returns "3"; the loop then goes on
            // at 2 with "--reset".
            string Next()
            {
                if (i + 1 >= args.Count)
                    throw new FormatException($"{arg} needs a value.");
                return args[++i];
            }

            switch (arg)
            {
                case "--level":
                    // Only the lower bound is checked here; whether the build has that level is
                    // tested once the content is loaded.
                    cl.Level = ParseInt(arg, Next(), min: 1);
                    break;
                case "--reset":
                    cl.Reset = true;
                    break;
                case "--data-dir":
                    // An empty folder name would quietly mean the player's real folder.
                    cl.DataDir = Next() is { } dir && !string.IsNullOrWhiteSpace(dir) ? dir : throw new FormatException("--data-dir needs a folder name, not an empty text.");
                    break;
                case "--content":
                    cl.ContentDir = Next() is { } content && !string.IsNullOrWhiteSpace(content) ? content : throw new FormatException("--content needs a folder name, not an empty text.");
                    break;
                case "--headless":
                    cl.Headless = true;
                    break;
                case "--frames":
                    cl.Frames = ParseInt(arg, Next(), min: 0);
                    break;
                case "--screenshot":
                    cl.Screenshot = Next();
                    break;
                case "--at":
                    // The invariant culture makes "2.5" mean the same on every machine. NaN parses
                    // but fails the comparison, so it is refused like a negative number.
                    cl.ScreenshotAt = float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var at) && at >= 0
                        ? at
                        : throw new FormatException("--at needs a number of seconds.");
                    break;
                case "--record":
                    cl.Record = Next();
                    break;
                case "--replay":
                    cl.Replay = Next();
                    break;
                case "--solve":
                    cl.Solve = true;
                    break;
                case "--autoplay":
                    cl.Autoplay = true;
                    break;
                case "--losing":
                    cl.Losing = true;
                    break;
                case "--update-total-levels":
                    cl.UpdateTotalLevels = true;
                    break;
                case "--update-level-table":
                    cl.UpdateLevelTable = true;
                    break;
                case "--scene":
                    cl.Scene = Next();
                    break;
                case "--help" or "-h":
                    cl.Help = true;
                    break;
                default:
                    throw new FormatException($"Unknown option '{arg}'.");
            }
        }

        return cl;
    }

    /// <summary>
    /// A number too large for an int fails TryParse and gets the same message as text or a value
    /// below min: "--level 0" gives "--level needs a whole number of at least 1, not '0'."
    /// </summary>
    private static int ParseInt(string option, string value, int min) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min
            ? n
            : throw new FormatException($"{option} needs a whole number of at least {min}, not '{value}'.");
}
