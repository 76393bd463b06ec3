using System.Diagnostics;
using System.Text;

namespace CityRush.Desktop.Tests;

/// <summary>The game started and still running, for tests that act on it while it runs (signals, keys, clicks).</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _errors = new();
    private readonly Task _reading;

    private RunningGame(Process process)
    {
        _process = process;
        _reading = Task.Run(async () =>
        {
            string? line;
            while ((line = await process.StandardError.ReadLineAsync()) != null)
                lock (_errors) _errors.AppendLine(line);
        });
        process.StandardOutput.ReadToEndAsync();
    }

    private const string SignalResetter = "/usr/bin/env";

    public int Id => _process.Id;

    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    /// <summary>Starts the game (no xvfb-run: the caller gives DISPLAY in <paramref name="env"/> for a window).</summary>
    public static RunningGame Start(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? workingDirectory = null)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo
        {
            FileName = dotnet,
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        // a test runner started in the background inherits SIGINT as ignored, and the runtime keeps an
        // inherited ignore, so Ctrl+C would never reach the game: start it with the default action back
        if (File.Exists(SignalResetter))
        {
            psi.FileName = SignalResetter;
            psi.ArgumentList.Add("--default-signal=INT");
            psi.ArgumentList.Add(dotnet);
        }
        psi.ArgumentList.Add(DesktopRun.GamePath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (key, value) in env)
                if (value == null) psi.Environment.Remove(key); else psi.Environment[key] = value;
        return new RunningGame(Process.Start(psi)!);
    }

    /// <summary>Waits (polling, up to the limit) until the condition holds; fails the test if it never does.</summary>
    public void WaitUntil(Func<bool> condition, string what, int seconds = 60)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (_process.HasExited) throw new Xunit.Sdk.XunitException($"the game ended (code {_process.ExitCode}) before {what}; it said:\n{Errors}");
            if (limit.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"no {what} within {seconds} s; the game said:\n{Errors}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Sends a signal by name ("TERM", "INT", "KILL").</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", $"-{name} {_process.Id}") { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    public int WaitForExit(int seconds = 60)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {seconds} s; it said:\n{Errors}");
        }
        _process.WaitForExit();
        _reading.Wait(TimeSpan.FromSeconds(10));
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
