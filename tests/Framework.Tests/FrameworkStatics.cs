using Corvane.Framework;
using Engine.Diagnostics;

namespace Framework.Tests;

/// <summary>Tests that touch the framework's process-wide state run one at a time, each from a clean slate.</summary>
[CollectionDefinition("FrameworkStatics", DisableParallelization = true)]
public sealed class FrameworkStaticsCollection
{
}

/// <summary>Resets every process-wide part of the framework and captures what the framework log writes.</summary>
public abstract class FrameworkStaticsTest : IDisposable
{
    protected FrameworkStaticsTest()
    {
        FrameworkStatics.Reset();
        FrameworkLog.Target = TestLog;
        Log = new LogCapture(TestLog);
    }

    protected Log TestLog { get; } = new() { EchoToConsole = false };

    protected LogCapture Log { get; }

    protected string[] Warnings => Log.Warnings.ToArray();

    public virtual void Dispose()
    {
        Log.Dispose();
        FrameworkStatics.Reset();
    }
}

public static class FrameworkStatics
{
    public static void Reset() => FrameworkTesting.ResetStatics();
}
