namespace Orv.OrvMGSDK;

/// <summary>What the resource manager keeps for the process: the per-game records, the operation queue and the
/// frame of the last UnLoadAll. <see cref="ResourceManager"/> is the static front over it.</summary>
internal sealed class ResourceState
{
    // A game's records are dropped with its last record; its id stays known, so its later operations log as before.
    internal readonly Dictionary<long, GameRecords> Records = new();
    internal readonly HashSet<long> LoadedGameIds = new();
    internal readonly List<AsyncOperationCMD> Waiting = new();
    internal readonly Dictionary<string, List<AsyncOperationCMD>> WaitingByPath = new(StringComparer.Ordinal);
    internal AsyncOperationCMD? Running;
    internal int LastExecuteFrame = -1;

    /// <summary>The current game id, read afresh by every operation: the hot-fix launcher's.</summary>
    internal Func<long> CurrentMGID = static () => ILRuntimeGameLauncher.Current.currentMGID;

    /// <summary>The game that asks, the one whose script domain is loaded now; none outside a game.</summary>
    internal Func<GameSession?> CurrentOwner = static () => ILRuntimeGameLauncher.Current.Session;
}
