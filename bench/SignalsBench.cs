using BenchmarkDotNet.Attributes;
using Engine.Diagnostics;
using Engine.Injection;
using Engine.Signals;

namespace Bench;

public sealed class ScoreSignal
{
    public int Score;
}

public struct DragSignal
{
    public float X;
    public float Y;
}

public sealed class BenchStorage
{
    [Inject]
    public SignalBus? Bus;
}

/// <summary>Steady-state cost of the signal bus and of resolving bindings: both must allocate nothing.</summary>
[MemoryDiagnoser]
public class SignalsBench
{
    public const int Firings = 1000;

    private readonly ScoreSignal _score = new();
    private readonly BenchStorage _receiver = new();
    private SignalBus _project = null!;
    private SignalBus _scene = null!;
    private DiContainer _container = null!;
    private int _sink;

    [GlobalSetup]
    public void Setup()
    {
        _project = new SignalBus(new Log { EchoToConsole = false }, null, "Project");
        _scene = new SignalBus(null, _project, "Level");
        _project.DeclareSignal<ScoreSignal>();
        _scene.DeclareSignal<DragSignal>().OptionalSubscriber();

        // Subscribers from both scopes, with and without payload, as the HUD and the game manager subscribe.
        _project.Subscribe<ScoreSignal>(OnScore);
        _scene.Subscribe<ScoreSignal>(OnAnySignal);
        _scene.Subscribe<ScoreSignal>(OnScoreAgain);
        _scene.Subscribe<DragSignal>(OnDrag);

        var project = new DiContainer(name: "Project");
        project.Bind<BenchStorage>().AsSingle();
        _container = new DiContainer(parent: project, name: "Level");
        _container.Resolve<BenchStorage>();
    }

    /// <summary>1,000 firings of a class signal through a scene bus to subscribers in two scopes.</summary>
    [Benchmark]
    public int FireClassSignal()
    {
        for (int i = 0; i < Firings; i++)
        {
            _score.Score = i;
            _scene.Fire(_score);
        }

        return _sink;
    }

    /// <summary>1,000 firings of a struct signal: no boxing on the way.</summary>
    [Benchmark]
    public int FireStructSignal()
    {
        for (int i = 0; i < Firings; i++)
            _scene.Fire(new DragSignal { X = i, Y = -i });
        return _sink;
    }

    /// <summary>1,000 resolves of a project single from a scene scope.</summary>
    [Benchmark]
    public int ResolveFromParent()
    {
        int found = 0;
        for (int i = 0; i < Firings; i++)
        {
            if (_container.Resolve<BenchStorage>().Bus is not null)
                found++;
        }

        return found;
    }

    /// <summary>1,000 field injections into one receiver (what an instantiated object costs).</summary>
    [Benchmark]
    public int InjectFields()
    {
        var receiver = _receiver;
        for (int i = 0; i < Firings; i++)
            _container.Inject(receiver);
        return receiver.Bus is null ? 0 : 1;
    }

    private void OnScore(ScoreSignal s) => _sink += s.Score;

    private void OnScoreAgain(ScoreSignal s) => _sink ^= s.Score;

    private void OnAnySignal() => _sink++;

    private void OnDrag(DragSignal d) => _sink += (int)d.X;
}

/// <summary><c>signals</c>: a quick allocation check of the same work without BenchmarkDotNet's full run.</summary>
public sealed class SignalsAllocationRun : INamedRun
{
    public string Name => "signals";

    public int Run(string[] args)
    {
        var bench = new SignalsBench();
        bench.Setup();
        var cases = new (string Name, Func<int> Work)[]
        {
            ("fire class signal", bench.FireClassSignal),
            ("fire struct signal", bench.FireStructSignal),
            ("resolve from parent", bench.ResolveFromParent),
            ("inject fields", bench.InjectFields),
        };
        int failures = 0;
        foreach (var (name, work) in cases)
        {
            work();
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{name}: {SignalsBench.Firings} calls, {allocated} bytes allocated");
            if (allocated != 0)
                failures++;
        }

        return failures == 0 ? 0 : 1;
    }
}
