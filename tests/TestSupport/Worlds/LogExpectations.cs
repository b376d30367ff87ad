using Orv.Engine;

namespace Orv.TestSupport.Worlds;

/// <summary>The errors a test expects: every error, failed assertion or exception logged must match one, and every
/// expected one must have been logged.</summary>
public sealed class LogExpectations
{
    private readonly List<string> _fragments = new();

    /// <summary>Allows errors whose message contains <paramref name="fragment"/>.</summary>
    public void Error(string fragment) => _fragments.Add(fragment);

    /// <summary>Fails with the offending lines when <paramref name="log"/> holds an unexpected error or lacks an
    /// expected one.</summary>
    public void Verify(MemoryLogSink log)
    {
        var errors = log.Entries.Where(e => e.IsError).Select(e => e.Message).ToArray();
        var unexpected = errors.Where(e => !_fragments.Any(f => e.Contains(f, StringComparison.Ordinal))).ToArray();
        var missing = _fragments.Where(f => !errors.Any(e => e.Contains(f, StringComparison.Ordinal))).ToArray();
        if (unexpected.Length == 0 && missing.Length == 0)
        {
            return;
        }

        var report = new List<string>();
        report.AddRange(unexpected.Select(e => "unexpected error logged: " + e));
        report.AddRange(missing.Select(f => $"expected error \"{f}\" was not logged"));
        Assert.Fail(string.Join("\n", report));
    }
}
