namespace Orv.Engine;

/// <summary>The kind of a log message. Values match the engine API games were written against.</summary>
public enum LogType
{
    /// <summary>An error message.</summary>
    Error = 0,

    /// <summary>A failed assertion.</summary>
    Assert = 1,

    /// <summary>A warning message.</summary>
    Warning = 2,

    /// <summary>An ordinary message.</summary>
    Log = 3,

    /// <summary>An exception that was logged.</summary>
    Exception = 4,
}
