namespace Orv.Networking.Diagnostics;

/// <summary>Round trip times of a connection over the sampler's window (ms).</summary>
/// <param name="CurrentMs">The latest.</param>
/// <param name="AverageMs">The mean.</param>
/// <param name="P99Ms">The 99th percentile.</param>
public readonly record struct RoundTripFigures(double CurrentMs, double AverageMs, double P99Ms);
