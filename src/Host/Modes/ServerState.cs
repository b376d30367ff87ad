namespace Orv.Host.Modes;

/// <summary>Where a dedicated server is in its life.</summary>
internal enum ServerState
{
    /// <summary>The game is loading; nothing listens yet.</summary>
    Loading,

    /// <summary>The game's server listens and takes players.</summary>
    Running,

    /// <summary>Closing: no new players, the connected ones were told; it stops once they left or the drain time is up.</summary>
    Draining,

    /// <summary>A stop was asked for; the game is being destroyed.</summary>
    Stopping,

    /// <summary>The game was destroyed and the loop has ended.</summary>
    Stopped,

    /// <summary>The game did not load or started no server.</summary>
    Failed,
}
