namespace Orv.OrvMGSDK;

/// <summary>A launcher that can tell whether its last load failed, so the load is not acknowledged as a success.</summary>
internal interface ILoadOutcome
{
    /// <summary>The result text to acknowledge the last load with when it failed; none when it loaded.</summary>
    string? LoadFailure { get; }
}
