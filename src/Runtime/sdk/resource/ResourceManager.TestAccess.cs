namespace Orv.OrvMGSDK;

// What tests read and reset.
public static partial class ResourceManager
{
    /// <summary>Tests set the current game id through this; when none, the hot-fix launcher's id is read.</summary>
    internal static Func<long>? GameIdOverrideForTests;

    /// <summary>Tests set the game that asks through this; when none, the hot-fix launcher's game is the one.</summary>
    internal static Func<GameSession?>? OwnerOverrideForTests;

    internal static IReadOnlyList<AsyncOperationCMD> WaitingForTests => _QueueOperationCMDs;

    internal static AsyncOperationCMD? RunningForTests => _currentAsyncOperationCmd;

    internal static IReadOnlyList<LoadResourceInfo>? RecordsForTests(long mgId)
        => _LoadResourceInfoDic.TryGetValue(mgId, out var list) ? [.. list.Records]
            : _loadedGameIds.Contains(mgId) ? [] : null;

    /// <summary>Whether the game's records are still kept (they go with the game's last record).</summary>
    internal static bool KeepsRecordsForTests(long mgId) => _LoadResourceInfoDic.ContainsKey(mgId);

    /// <summary>Back to the start state: no records, nothing queued or running, no UnLoadAll seen.</summary>
    internal static void ResetForTests()
    {
        _LoadResourceInfoDic.Clear();
        _loadedGameIds.Clear();
        _QueueOperationCMDs.Clear();
        _waitingByPath.Clear();
        _currentAsyncOperationCmd = null;
        _LastExecuteFrame = -1;
        GameIdOverrideForTests = null;
        OwnerOverrideForTests = null;
    }
}
