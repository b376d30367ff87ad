namespace Orv.OrvMGSDK;

/// <summary>Result of an asset or scene load.</summary>
public enum enLoadResult
{
    /// <summary>Part of the interface; no operation reports it (a missing asset gives <see cref="Success"/> with none).</summary>
    DontExitResouceInAB = 0,

    /// <summary>The load failed with an error.</summary>
    Exception = 1,

    /// <summary>The load finished.</summary>
    Success = 2,
}
