namespace Orv.OrvMGSDK;

/// <summary>The kind of a queued resource command.</summary>
public enum enAsyncOperationType
{
    /// <summary>Asynchronous asset load.</summary>
    LoadResource = 0,

    /// <summary>Asynchronous scene load.</summary>
    LoadScene = 1,

    /// <summary>Bundle unload.</summary>
    UnLoadAB = 2,
}
