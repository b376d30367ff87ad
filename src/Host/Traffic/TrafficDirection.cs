namespace Orv.Host.Traffic;

/// <summary>Which way an exchange went.</summary>
internal enum TrafficDirection
{
    /// <summary>Host to runtime.</summary>
    In,

    /// <summary>Runtime to host.</summary>
    Out,

    /// <summary>Inside the game: a completion callback.</summary>
    Game,
}
