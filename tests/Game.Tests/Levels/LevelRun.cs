using Engine.Content;
using Engine.Hosting;
using Halvex;

namespace Game.Tests.Levels;

/// <summary>Plays a level scene from the content folder headless through the game's one composition, with its scripts.</summary>
public sealed class LevelRun : IDisposable
{
    public LevelRun(string level)
    {
        Host = new HeadlessHost();
        Host.Runtime.Physics.Deterministic = true;
        Host.Runtime.UseContent(ContentRoot, typeof(LevelManager).Assembly, typeof(Corvane.Framework.GameInitializer).Assembly);
        Runner = new LevelRunner(Host.Runtime, Host.Pointer);
        Runner.Load(level);
        Scripts = Runner.Scripts ?? throw new InvalidOperationException($"level {level} has no solution");
        Solution = Scripts.Solution ?? throw new InvalidOperationException($"level {level} has no solution");
    }

    public static string ContentRoot => ContentPaths.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder");

    public HeadlessHost Host { get; }

    public LevelRunner Runner { get; }

    public ILevelScriptSource Scripts { get; }

    public GestureScript Solution { get; }

    public bool Completed => Runner.Outcome == LevelOutcome.Complete;

    /// <summary>
    /// Plays the solution (or only its start touch) until the level is complete or its time is up; returns the
    /// seconds it took, or null.
    /// </summary>
    public float? Play(bool withMoves, int slowFrames = 0) =>
        Runner.Play(Solution, startOnly: !withMoves, slowFrames) == LevelOutcome.Complete ? Runner.Player!.Time : null;

    public string Report() => string.Join(", ", Host.Runtime.Scenes.FindObjectsOfType<Receiver>().Select(r =>
        $"{r.ShootProperty?.Name}: {(r.FillChecker as BasketFillChecker)?.Count}/{(r.FillChecker as BasketFillChecker)?.capacity}{(r.Filled ? " filled" : "")}"));

    /// <summary>A canvas's objects in the order they are drawn: parents before children, siblings in order.</summary>
    public static List<Engine.Core.Transform> DrawOrder(Engine.Core.Transform root)
    {
        var list = new List<Engine.Core.Transform> { root };
        foreach (var child in root.Children)
            list.AddRange(DrawOrder(child));
        return list;
    }

    public void Dispose()
    {
        Runner.Dispose();
        Host.Dispose();
        Corvane.Framework.FrameworkTesting.ResetStatics();
    }
}
