using Engine.Content;
using Engine.Hosting;
using Halvex;

namespace Game.Tests.Sorting;

/// <summary>Plays a level scene from the content folder headless, with or without its authored solution.</summary>
public sealed class LevelRun : IDisposable
{
    public const string CompleteLine = "GameManager: Level Complete";

    public LevelRun(string level)
    {
        Host = new HeadlessHost();
        Host.Runtime.Physics.Deterministic = true;
        var root = ContentPaths.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder");
        Host.Runtime.UseContent(root, typeof(ShootEntity).Assembly, typeof(Corvane.Framework.GameInitializer).Assembly);
        SortingSession.UseGame(Host.Runtime);
        Host.Runtime.Scenes.LoadScene(level);
        Host.Frame();
        Solution = Host.Runtime.FindObjectOfType<LevelSolution>() ?? throw new InvalidOperationException($"level {level} has no solution");
    }

    public HeadlessHost Host { get; }

    public LevelSolution Solution { get; }

    public bool Completed => Host.Log.Lines.Any(l => l.Message.Contains(CompleteLine, StringComparison.Ordinal));

    /// <summary>
    /// Runs until the level is complete or its time is up; returns the seconds it took, or null. The first
    /// <paramref name="slowFrames"/> frames last a quarter second each, as a hitch while a level appears does.
    /// </summary>
    public float? Play(bool withMoves, int slowFrames = 0)
    {
        var player = new SolutionPlayer(Host.Runtime, Host.Pointer, Solution, withMoves);
        int frames = (int)MathF.Ceiling(Solution.timeLimit / Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            float dt = i < slowFrames ? 0.25f : Host.FrameTime;
            player.Step(dt);
            Host.Runtime.Tick(dt);
            if (Completed)
                return player.Time;
        }

        return null;
    }

    public string Report() => string.Join(", ", Host.Runtime.Scenes.FindObjectsOfType<Receiver>().Select(r =>
        $"{r.ShootProperty?.Name}: {(r.FillChecker as BasketFillChecker)?.Count}/{(r.FillChecker as BasketFillChecker)?.capacity}{(r.Filled ? " filled" : "")}"));

    public void Dispose()
    {
        Host.Dispose();
        Corvane.Framework.FrameworkTesting.ResetStatics();
    }
}
