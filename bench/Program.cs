using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    /// <summary>Named runs print one summary line each; anything else goes to BenchmarkDotNet's switcher.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && BenchRegistry.TryRun(args[0], args.Skip(1).ToArray(), out int code))
            return code;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>Named side-by-side runs (physics-step, draw-frame, ...) that print their ratio on one line.</summary>
public static class BenchRegistry
{
    private static readonly Dictionary<string, Func<string[], int>> Runs = new(StringComparer.Ordinal);

    public static void Register(string name, Func<string[], int> run) => Runs[name] = run;

    public static bool TryRun(string name, string[] args, out int code)
    {
        RegisterAll();
        if (Runs.TryGetValue(name, out var run))
        {
            code = run(args);
            return true;
        }

        code = 0;
        return false;
    }

    // Each named run adds itself here.
    private static void RegisterAll()
    {
    }
}
