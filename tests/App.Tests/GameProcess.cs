using System.Diagnostics;
using System.Text;

namespace App.Tests;

/// <summary>The built program in a process of its own, as a player's shell starts it: its output is collected as it comes.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    public GameProcess(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Halvex.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment.Remove(GameApp.DataDirEnvironmentVariable);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Append(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_errors, e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    public string Errors
    {
        get
        {
            lock (_errors)
                return _errors.ToString();
        }
    }

    /// <summary>Runs the program to its end and returns its exit code; fails the test when it does not end in time.</summary>
    public static (int Code, string Output, string Errors) Run(TimeSpan timeout, params string[] args)
    {
        using var game = new GameProcess(args);
        Assert.True(game.WaitForExit(timeout), $"the game did not exit within {timeout}: {game.Errors}");
        return (game._process.ExitCode, game.Output, game.Errors);
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
            return false;
        _process.WaitForExit();
        return true;
    }

    /// <summary>Waits until the program has written <paramref name="line"/> to its output.</summary>
    public bool WaitForOutput(string line, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end && !_process.HasExited)
        {
            if (Output.Contains(line, StringComparison.Ordinal))
                return true;
            Thread.Sleep(20);
        }

        return Output.Contains(line, StringComparison.Ordinal);
    }

    /// <summary>Ends the program at once, as a crash or the system killing a hung game would: no code of its own runs.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            Kill();
        _process.Dispose();
    }

    private static void Append(StringBuilder text, string? line)
    {
        if (line is null)
            return;
        lock (text)
            text.AppendLine(line);
    }
}
