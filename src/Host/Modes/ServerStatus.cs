using System.Net;

namespace Orv.Host.Modes;

/// <summary>One look at a dedicated server, made at the end of a frame; immutable, so any thread may read it.</summary>
/// <param name="State">Where the server is in its life.</param>
/// <param name="Endpoint">The address and port the game's server listens on; none before it listens.</param>
/// <param name="Connections">Connected clients (logging in or playing).</param>
/// <param name="Players">Clients that are logged in and have a player.</param>
/// <param name="Frames">Frames run so far.</param>
/// <param name="FrameTimes">Frame times of the last few seconds.</param>
/// <param name="BytesSent">Bytes of game messages sent so far to the clients connected now (transport headers not counted).</param>
/// <param name="Failure">Why the server failed; none unless <see cref="State"/> is <see cref="ServerState.Failed"/>.</param>
internal sealed record ServerStatus(
    ServerState State,
    IPEndPoint? Endpoint,
    int Connections,
    int Players,
    long Frames,
    FrameTimeSummary FrameTimes,
    long BytesSent,
    string? Failure)
{
    public static readonly ServerStatus Initial = new(ServerState.Loading, null, 0, 0, 0, FrameTimeSummary.Empty, 0, null);

    /// <summary>Traffic and refusals so far.</summary>
    public ServerCounters Counters { get; init; } = ServerCounters.Zero;

    /// <summary>The last frame's work time, in milliseconds.</summary>
    public double LastFrameMs { get; init; }

    /// <summary>When the last frame ended (a <see cref="System.Diagnostics.Stopwatch"/> timestamp); the start before the first.</summary>
    public long FrameEndedAt { get; init; }
}
