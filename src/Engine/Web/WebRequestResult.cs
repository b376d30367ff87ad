namespace Orv.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,

    /// <summary>An answer with a status below 400 (or a local file read in full).</summary>
    Success = 1,

    /// <summary>No answer: refused, unreachable, timed out, aborted or a bad URL.</summary>
    ConnectionError = 2,

    /// <summary>An answer with a status of 400 or more; its body is still collected.</summary>
    ProtocolError = 3,

    /// <summary>The answer could not be read to its end.</summary>
    DataProcessingError = 4,
}
