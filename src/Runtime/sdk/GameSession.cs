namespace Orv.OrvMGSDK;

/// <summary>
/// The life of one script domain's game, from the load that made the domain to the destroy that disposes it. Work the
/// game hands to host code (queued resource callbacks) is tagged with it, so the destroy can drop all of it at once.
/// </summary>
internal sealed class GameSession
{
    /// <summary>True once the game's destroy began; nothing of it may run from host code after that.</summary>
    internal bool Ended { get; private set; }

    internal void End() => Ended = true;
}
