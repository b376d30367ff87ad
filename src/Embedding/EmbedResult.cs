namespace Orv.Embedding;

/// <summary>What every native entry point returns: 0 for success, a negative code otherwise; the message of the
/// last failure on the calling thread is read with <c>orv_last_error</c>.</summary>
public enum EmbedResult
{
    /// <summary>Done.</summary>
    Ok = 0,

    /// <summary>The runtime was not started yet.</summary>
    NotStarted = -1,

    /// <summary>The runtime is already running (one start per process).</summary>
    AlreadyStarted = -2,

    /// <summary>The runtime was shut down; it does not start again in this process.</summary>
    ShutDown = -3,

    /// <summary>A null pointer where a text or callback is needed, a negative or zero length, a count out of range.</summary>
    BadArgument = -4,

    /// <summary>A text longer than <see cref="NativeText.MaxBytes"/> bytes.</summary>
    TooLong = -5,

    /// <summary>A text that is not valid UTF-8, or holds a lone UTF-16 surrogate escape.</summary>
    BadText = -6,

    /// <summary>Called on another thread than the one that started the runtime.</summary>
    WrongThread = -7,

    /// <summary>Called from inside a call of the runtime (the host callback) where only commands and answers are taken.</summary>
    Busy = -8,

    /// <summary>The settings text was refused.</summary>
    BadSettings = -9,

    /// <summary>The script text was refused before anything ran.</summary>
    BadScript = -10,

    /// <summary>A script expectation was not met.</summary>
    ScriptFailed = -11,

    /// <summary>An input line in the stdio protocol was refused.</summary>
    BadInput = -12,

    /// <summary>No display to open a window on.</summary>
    NoWindow = -13,

    /// <summary>An unexpected failure inside the runtime; the process goes on.</summary>
    Failed = -14,
}
