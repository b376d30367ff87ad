using Orv.Engine;

namespace Orv.Runtime.Tests.Sdk;

internal static class LogLines
{
    /// <summary>The captured lines of one type that start with <paramref name="prefix"/>.</summary>
    public static string[] Lines(this MemoryLogSink log, LogType type, string prefix) =>
        log.Lines(type).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
}
