using System.Reflection;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>A side-by-side run started by name (physics-step, draw-frame, ...) that prints its result on one line.</summary>
public interface INamedRun
{
    string Name { get; }

    int Run(string[] args);
}

public static class Program
{
    /// <summary>Named runs print one summary line each; anything else goes to BenchmarkDotNet's switcher.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            var run = typeof(Program).Assembly.GetTypes()
                .Where(t => typeof(INamedRun).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
                .Select(t => (INamedRun)Activator.CreateInstance(t)!)
                .FirstOrDefault(r => r.Name == args[0]);
            if (run is not null)
                return run.Run(args.Skip(1).ToArray());
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
