using Orv.Networking.Simulation;

namespace Orv.Networking.Diagnostics;

/// <summary>One second of a world's network figures: every connection, their sum, the networked object types and
/// the simulator's counters. Rates are per second over the interval since the snapshot before.</summary>
/// <param name="Seconds">The sampler's clock when it was taken (seconds).</param>
/// <param name="Side">"server", "host", "client" or "offline".</param>
/// <param name="Total">All connections together (round trip: the mean of their figures, the worst p99).</param>
/// <param name="Connections">Each open connection.</param>
/// <param name="Objects">Each networked object type.</param>
/// <param name="Simulator">What the simulator did so far, when one runs.</param>
public sealed record NetworkStatsSnapshot(
    double Seconds,
    string Side,
    ConnectionFigures Total,
    IReadOnlyList<ConnectionFigures> Connections,
    IReadOnlyList<ObjectFigures> Objects,
    SimulatorCounters? Simulator);
