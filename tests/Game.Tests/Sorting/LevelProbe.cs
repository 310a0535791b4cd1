/*
 * Prints diagnostics for tuning levels and asserts nothing about them. Both tests return at once,
 * and so pass, unless their environment variable names a level. Trace plays the level's solution
 * frame by frame and reports fills, ball positions and where balls cross a height; ScreenPoints
 * prints where the solution's taps fall on the screen. Each uses a LevelRun, whose Dispose resets
 * framework statics, so the class shares a test collection and does not run alongside others in
 * it.
 */
using Halvex;
using Xunit.Abstractions;

namespace Game.Tests.Sorting;

/// <summary>Level design aid: set SORTING_PROBE=level[,moves] to trace a run second by second.</summary>
[Collection("FlowFrameworkStatics")]
public class LevelProbe(ITestOutputHelper output)
{
    [Fact]
    public void Trace()
    {
        var spec = Environment.GetEnvironmentVariable("SORTING_PROBE");
        if (string.IsNullOrEmpty(spec))
            return;
        var parts = spec.Split(',');
        using var run = new LevelRun(parts[0]);
        // The second part must be exactly "moves". For "Level,moves" the solution's moves are
        // played; "Level, moves" with a space leaves them out.
        var player = new SolutionPlayer(run.Host.Runtime, run.Host.Pointer, run.Solution, parts.Length > 1 && parts[1] == "moves");
        int frames = (int)(run.Solution.timeLimit / run.Host.FrameTime);
        var crossings = new Dictionary<ShootEntity, float>();
        // The height whose crossings are recorded, -7.5 unless SORTING_PROBE_Y says otherwise. It
        // is read with a decimal point whatever the machine's culture.
        float line = float.Parse(Environment.GetEnvironmentVariable("SORTING_PROBE_Y") ?? "-7.5", System.Globalization.CultureInfo.InvariantCulture);
        run.Host.Runtime.Injection!.GetScope(run.Host.Runtime.Scenes.ActiveScene!)!.SignalBus.Subscribe<GameSignals.ReceiverFilledSignal>(
            f => output.WriteLine($"FILLED {f.ShootProperty?.Name} at t={player.Time:0.00}"));
        for (int i = 0; i < frames && !run.Completed; i++)
        {
            player.Step(run.Host.FrameTime);
            run.Host.Frame();
            foreach (var b in run.Host.Runtime.Scenes.FindObjectsOfType<ShootEntity>())
            {
                // Keeps only the first frame in which a ball is below the line, so a ball that
                // bounces back up and falls again is counted once.
                if (!crossings.ContainsKey(b) && b.Transform.Position.Y < line)
                    crossings[b] = b.Transform.Position.X;
            }

            // Reports every 60 frames. The printed t assumes 60 frames a second, while clock shows
            // the runtime's own time, so the two can differ.
            if (i % 60 == 0)
            {
                var balls = run.Host.Runtime.Scenes.FindObjectsOfType<ShootEntity>();
                var sh = run.Host.Runtime.Scenes.FindObjectsOfType<Shooter>();
                output.WriteLine($"  clock={run.Host.Runtime.Clock.Time:0.00} scale={run.Host.Runtime.Clock.TimeScale} steps={run.Host.Runtime.Physics.StepCount} shooters=" + string.Join(" ", sh.Select(x => $"{x.Started}/{x.CanShoot}")));
                output.WriteLine($"t={i / 60f:0.0} balls={balls.Count} {run.Report()} | " + string.Join(" ", balls.Take(6).Select(b => $"({b.Transform.Position.X:0.0},{b.Transform.Position.Y:0.0})")));
            }
        }

        foreach (var group in crossings.GroupBy(c => c.Key.Property?.Name))
        {
            // A group has at least one crossing, so the first, last and middle entries exist. With
            // an even number the median is the upper of the middle two: of 4 values, the third.
            var xs = group.Select(g => g.Value).OrderBy(x => x).ToArray();
            output.WriteLine($"{group.Key}: crossed y={line} {xs.Length}x, x from {xs[0]:0.00} to {xs[^1]:0.00}, median {xs[xs.Length / 2]:0.00}");
        }

        foreach (var l in run.Host.Log.Lines.Take(10))
            output.WriteLine(l.Message);
        output.WriteLine(run.Completed ? "COMPLETE" : "not complete");
    }

    [Fact]
    public void ScreenPoints()
    {
        var level = Environment.GetEnvironmentVariable("SORTING_SCREEN");
        if (string.IsNullOrEmpty(level))
            return;
        using var run = new LevelRun(level);
        var camera = Engine.Rendering.Camera.GetMain(run.Host.Runtime)!;
        // Turns a world point into whole screen units and flips y, so it counts from the opposite
        // edge: at a height of 1000, a y of 200 prints as 800.
        string P(System.Numerics.Vector3 w)
        {
            var p = camera.WorldToScreenPoint(w);
            return $"{p.X:0} {run.Host.Runtime.ScreenHeight - p.Y:0}";
        }

        output.WriteLine("start " + P(run.Solution.startTap));
        foreach (var m in run.Solution.moves)
            output.WriteLine($"move at {m.at}: {P(m.from)} -> {P(m.to)}");
    }
}
