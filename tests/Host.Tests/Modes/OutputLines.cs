using System.Diagnostics;

namespace Orv.Host.Tests.Modes;

/// <summary>The lines a running process writes to one stream, kept and awaitable as they come.</summary>
internal sealed class OutputLines
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly List<(Func<string, bool> Match, TaskCompletionSource<string> Found)> _waiters = new();

    /// <summary>Collects standard output and standard error of <paramref name="process"/> (started with both
    /// redirected and not yet read).</summary>
    public static (OutputLines Out, OutputLines Err) Of(Process process)
    {
        var (o, e) = (new OutputLines(), new OutputLines());
        process.OutputDataReceived += (_, a) => o.Add(a.Data);
        process.ErrorDataReceived += (_, a) => e.Add(a.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (o, e);
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>The first line, already written or still to come, that matches; fails after <paramref name="timeout"/>.</summary>
    public async Task<string> WaitFor(Func<string, bool> match, TimeSpan timeout, int skip = 0)
    {
        var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            var seen = _lines.Where(match).Skip(skip).FirstOrDefault();
            if (seen != null)
            {
                return seen;
            }

            var left = skip - _lines.Count(match);
            _waiters.Add((l => match(l) && left-- <= 0, found));
        }

        try
        {
            return await found.Task.WaitAsync(timeout);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"no matching line within {timeout.TotalSeconds} s; got:\n{string.Join('\n', Lines.TakeLast(40))}");
        }
    }

    private void Add(string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (_gate)
        {
            _lines.Add(line);
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Match(line))
                {
                    _waiters[i].Found.TrySetResult(line);
                    _waiters.RemoveAt(i);
                }
            }
        }
    }
}
