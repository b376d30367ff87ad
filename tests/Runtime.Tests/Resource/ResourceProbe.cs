using Orv.OrvMGSDK;

namespace Orv.Runtime.Tests.Resource;

/// <summary>Reads of the resource manager's queue and records in the current runtime state.</summary>
internal static class ResourceProbe
{
    private static ResourceState State => RuntimeState.Current.Resources;

    public static IReadOnlyList<AsyncOperationCMD> Waiting => State.Waiting;

    public static AsyncOperationCMD? Running => State.Running;

    /// <summary>The game's records; empty once its last record went, none when it never loaded anything.</summary>
    public static IReadOnlyList<LoadResourceInfo>? Records(long mgId)
        => State.Records.TryGetValue(mgId, out var list) ? [.. list.Records]
            : State.LoadedGameIds.Contains(mgId) ? [] : null;

    /// <summary>Whether the game's records are still kept (they go with the game's last record).</summary>
    public static bool KeepsRecords(long mgId) => State.Records.ContainsKey(mgId);
}
