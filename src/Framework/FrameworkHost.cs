using Engine;

namespace Corvane.Framework;

/// <summary>
/// The runtime the framework's process-wide parts work in (one per process in the game). The bootstrap
/// attaches it; singleton components create their objects in it, and the framework log writes to its log.
/// </summary>
public static class FrameworkHost
{
    public static Runtime? Runtime { get; private set; }

    public static void Attach(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Runtime = runtime;
        FrameworkLog.Target = runtime.Log;
    }

    internal static void ResetForTests()
    {
        Runtime = null;
        FrameworkLog.ResetForTests();
    }
}
