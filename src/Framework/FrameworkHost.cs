using Engine;

namespace Corvane.Framework;

/// <summary>
/// The runtime the framework's process-wide parts work in (one per process in the game). The bootstrap
/// attaches it; singleton components create their objects in it, and the framework log writes to its log.
/// </summary>
public static class FrameworkHost
{
    public static Runtime? Runtime { get; private set; }

    /// <summary>True once the attached runtime has begun quitting.</summary>
    public static bool IsQuitting { get; private set; }

    public static void Attach(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (ReferenceEquals(Runtime, runtime))
            return;
        if (Runtime is not null)
            Runtime.ApplicationQuitting -= OnQuitting;
        Runtime = runtime;
        IsQuitting = false;
        runtime.ApplicationQuitting += OnQuitting;
        FrameworkLog.Target = runtime.Log;
    }

    internal static void ResetForTests()
    {
        if (Runtime is not null)
            Runtime.ApplicationQuitting -= OnQuitting;
        Runtime = null;
        IsQuitting = false;
        FrameworkLog.ResetForTests();
    }

    private static void OnQuitting() => IsQuitting = true;
}
