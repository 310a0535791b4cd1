using Engine.Diagnostics;

namespace Corvane.Framework;

/// <summary>
/// Where the framework's process-wide classes (event manager, service locator) write their warnings.
/// Those classes have no runtime to ask, so the bootstrap points this at its runtime's log; until then
/// lines go to a console log of their own.
/// </summary>
public static class FrameworkLog
{
    private static readonly Log ConsoleLog = new() { EchoToConsole = true };
    private static Log? _target;

    public static Log Target
    {
        get => _target ?? ConsoleLog;
        set => _target = value;
    }

    public static void Info(string message) => Target.Info(message);

    public static void Warning(string message) => Target.Warning(message);

    public static void Error(string message) => Target.Error(message);

    internal static void ResetForTests() => _target = null;
}
