namespace Orv.OrvMGSDK;

/// <summary>Result of a bundle unload.</summary>
public enum enUnLoadResult
{
    /// <summary>Part of the interface; never reported.</summary>
    None = 0,

    /// <summary>The current game has no record whose main bundle is loaded from that path.</summary>
    DontHaveABByABPath = 1,

    /// <summary>The unload failed with an error.</summary>
    Exception = 2,

    /// <summary>The bundle was unloaded.</summary>
    Success = 3,

    /// <summary>Nothing was ever loaded for the current game.</summary>
    DontHaveMgID = 4,
}
