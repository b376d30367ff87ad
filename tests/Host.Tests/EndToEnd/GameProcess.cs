using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

using Orv.Host.Session;
using Orv.Host.Tests.Games;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.EndToEnd;

/// <summary>One <c>orv-host</c> process of a multiplayer run (a server or a player): its output and log lines are
/// collected as they come, and it is ended (input closed, then killed) when disposed.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _out = new();
    private readonly ConcurrentQueue<string> _err = new();
    private readonly Task _reading;
    private bool _disposed;

    private GameProcess(string name, Process process)
    {
        Name = name;
        _process = process;
        _reading = Task.WhenAll(Pump(process.StandardOutput, _out), Pump(process.StandardError, _err));
    }

    public string Name { get; }

    public int Id => _process.Id;

    /// <summary>Standard output lines so far.</summary>
    public IReadOnlyList<string> Output => [.. _out];

    /// <summary>Standard error lines (the log) so far.</summary>
    public IReadOnlyList<string> Log => [.. _err];

    public bool HasExited => _process.HasExited;

    /// <summary>Sends <paramref name="signal"/> (SIGINT 2, SIGTERM 15) to the process.</summary>
    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"{Name}: kill({_process.Id}, {signal}) failed: errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>Waits for the process to end by itself; its exit code, or none when it is still running after
    /// <paramref name="timeout"/>.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return null;
        }

        _process.WaitForExit();
        _reading.Wait(timeout);
        return _process.ExitCode;
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>Starts <c>orv-host</c> with <paramref name="args"/>; <paramref name="prefix"/> runs it inside another
    /// program (<c>ip netns exec NAME</c>).</summary>
    public static GameProcess Start(string name, IReadOnlyList<string> args, IReadOnlyList<string>? prefix = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        // Signalled as from a terminal, whatever this test run inherited.
        var info = HostProcess.Interruptible(prefix is { Count: > 0 } ? prefix[0] : HostProcess.DotnetPath());
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        info.WorkingDirectory = HostProcess.AppDirectory;
        info.StandardOutputEncoding = System.Text.Encoding.UTF8;
        info.StandardErrorEncoding = System.Text.Encoding.UTF8;
        if (prefix is { Count: > 0 })
        {
            foreach (var p in prefix.Skip(1))
            {
                info.ArgumentList.Add(p);
            }

            info.ArgumentList.Add(HostProcess.DotnetPath());
        }

        info.ArgumentList.Add(HostProcess.Dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["NO_COLOR"] = "1";
        info.Environment[UserSettings.PathVariable] = HostProcess.UserSettingsPath;
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }

        return new GameProcess(name, Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName));
    }

    /// <summary>Waits for an output line matching <paramref name="pattern"/>; its match.</summary>
    public Match WaitForOutput(string pattern, TimeSpan timeout) => WaitFor(_out, pattern, timeout, "output");

    /// <summary>Waits for a log line matching <paramref name="pattern"/>; its match.</summary>
    public Match WaitForLog(string pattern, TimeSpan timeout) => WaitFor(_err, pattern, timeout, "log");

    /// <summary>The matches of <paramref name="pattern"/> in the log so far, oldest first.</summary>
    public IReadOnlyList<Match> LogMatches(string pattern)
    {
        var regex = new Regex(pattern);
        return [.. _err.Select(l => regex.Match(l)).Where(m => m.Success)];
    }

    /// <summary>Closes standard input: the player leaves, the server stops, a window ends with its last frame.</summary>
    public void CloseInput() => _process.StandardInput.Close();

    /// <summary>Closes standard input and waits for the end; the exit code.</summary>
    public int Quit(TimeSpan timeout)
    {
        CloseInput();
        if (!_process.WaitForExit(timeout))
        {
            throw new TimeoutException($"{Name} did not end within {timeout.TotalSeconds:F0} s of its input closing\n{Tail()}");
        }

        _process.WaitForExit();
        _reading.Wait(timeout);
        return _process.ExitCode;
    }

    /// <summary>The last lines of both streams, for a failure message.</summary>
    public string Tail(int lines = 40) =>
        $"--- {Name} output:\n{string.Join('\n', Output.TakeLast(10))}\n--- {Name} log:\n{string.Join('\n', Log.Where(l => !l.StartsWith("OrvMGSDK", StringComparison.Ordinal)).TakeLast(lines))}";

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!_process.HasExited)
        {
            try
            {
                _process.StandardInput.Close();
                if (!_process.WaitForExit(TimeSpan.FromSeconds(10)))
                {
                    _process.Kill(entireProcessTree: true);
                }
            }
            catch (InvalidOperationException)
            {
                // Gone meanwhile.
            }
        }

        _process.Dispose();
    }

    private Match WaitFor(ConcurrentQueue<string> lines, string pattern, TimeSpan timeout, string what)
    {
        var regex = new Regex(pattern);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            foreach (var line in lines)
            {
                var m = regex.Match(line);
                if (m.Success)
                {
                    return m;
                }
            }

            if (_process.HasExited && _reading.IsCompleted)
            {
                break;
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException($"{Name}: no {what} line matching /{pattern}/ within {timeout.TotalSeconds:F0} s (exited: {_process.HasExited})\n{Tail()}");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static async Task Pump(StreamReader reader, ConcurrentQueue<string> into)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            into.Enqueue(line);
        }
    }
}
