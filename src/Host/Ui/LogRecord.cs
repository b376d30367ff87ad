using Orv.Engine;

namespace Orv.Host.Ui;

/// <summary>One engine log entry as the log panel keeps it.</summary>
/// <param name="Seq">Position in the log, from 1.</param>
/// <param name="Type">Its level.</param>
/// <param name="Message">The message, secrets masked.</param>
/// <param name="StackTrace">Where an error was logged from; empty for other levels.</param>
internal sealed record LogRecord(long Seq, LogType Type, string Message, string StackTrace)
{
    public bool IsError => Type is LogType.Error or LogType.Assert or LogType.Exception;
}
