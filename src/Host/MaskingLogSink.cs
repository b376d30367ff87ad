using Orv.Engine;

namespace Orv.Host;

/// <summary>Passes log entries on with secrets masked: the runtime logs whole host texts, and a login code is one.</summary>
internal sealed class MaskingLogSink : ILogSink
{
    private readonly ILogSink _inner;
    private readonly SecretMask _mask;

    public MaskingLogSink(ILogSink inner, SecretMask mask)
    {
        _inner = inner;
        _mask = mask;
    }

    public void Write(in LogEntry entry) => _inner.Write(entry with { Message = _mask.Apply(entry.Message) });

    /// <summary>Replaces the engine's default console sink (standard error) with a masking one over it; unless
    /// <paramref name="verbose"/>, only what a user acts on goes there. <paramref name="inner"/> writes another
    /// format (every line) instead.</summary>
    public static MaskingLogSink InstallOnStandardError(SecretMask mask, bool verbose = true, ILogSink? inner = null)
    {
        Debug.RemoveDefaultConsoleSink();
        var sink = new MaskingLogSink(inner ?? new TerminalLogSink(new ConsoleLogSink(), verbose), mask);
        Debug.AddSink(sink);
        return sink;
    }
}
