/*
 * Passes log messages to the console and to subscribers, and lets a capture collect them for later
 * queries. Info, Warning and Error all go through Write, which echoes the line if asked and then
 * raises LineWritten. LogCapture subscribes on construction, appends each line under a lock, and
 * stops at Dispose.
 */
namespace Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>The engine's debug log. One per runtime; tests subscribe to <see cref="LineWritten"/> to capture lines.</summary>
public sealed class Log
{
    public bool EchoToConsole { get; set; } = true;

    public event Action<LogLine>? LineWritten;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (EchoToConsole)
        {
            // Info goes to standard output as is; other levels go to standard error with a prefix,
            // as in "Warning: text".
            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine(level == LogLevel.Info ? message : $"{level}: {message}");
        }

        // Raised even with the echo off, and with the unprefixed message. Handlers run on the
        // writer's thread, so an exception in one reaches the code that logged.
        LineWritten?.Invoke(new LogLine(level, message));
    }
}

/// <summary>Collects log lines while attached; used by tests and the headless host.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Log _log;
    private readonly List<LogLine> _lines = new();
    private readonly object _gate = new();

    public LogCapture(Log log)
    {
        _log = log;
        _log.LineWritten += OnLine;
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            // Returns a copy, so a caller can enumerate it while new lines arrive.
            lock (_gate)
                return _lines.ToArray();
        }
    }

    public bool Contains(string message)
    {
        // Matches the whole message exactly, not a part of it.
        lock (_gate)
            return _lines.Exists(l => l.Message == message);
    }

    public int Count(string message)
    {
        lock (_gate)
            return _lines.Count(l => l.Message == message);
    }

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public void Clear()
    {
        lock (_gate)
            _lines.Clear();
    }

    /// <summary>
    /// Stops collecting but keeps the lines already held, which stay readable.
    /// </summary>
    public void Dispose() => _log.LineWritten -= OnLine;

    private void OnLine(LogLine line)
    {
        lock (_gate)
            _lines.Add(line);
    }
}
