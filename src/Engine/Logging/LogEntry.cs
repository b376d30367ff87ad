namespace Orv.Engine;

/// <summary>One message as handed to every <see cref="ILogSink"/>.</summary>
/// <param name="Type">The kind of message.</param>
/// <param name="Message">The formatted message text.</param>
/// <param name="StackTrace">Where it was logged from; empty for plain messages and warnings.</param>
/// <param name="Utc">When it was logged, in UTC.</param>
public readonly record struct LogEntry(LogType Type, string Message, string StackTrace, DateTime Utc)
{
    /// <summary>The object the message is about, as "name (Full.Type.Name)"; none when the caller named none. Text
    /// rather than the object, so a kept entry never holds a game object (or its script domain) alive.</summary>
    public string? Context { get; init; }

    /// <summary>True for errors, failed assertions and exceptions.</summary>
    public bool IsError => Type is LogType.Error or LogType.Assert or LogType.Exception;

    /// <summary>Orders types by how serious they are: Log 0, Warning 1, Error/Assert/Exception 2.</summary>
    public static int Severity(LogType type) => type switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };
}
