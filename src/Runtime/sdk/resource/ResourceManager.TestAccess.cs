namespace Orv.OrvMGSDK;

// What tests read and reset.
public static partial class ResourceManager
{
    internal static IReadOnlyList<AsyncOperationCMD> WaitingForTests => _QueueOperationCMDs;

    internal static AsyncOperationCMD? RunningForTests => _currentAsyncOperationCmd;

    internal static IReadOnlyList<LoadResourceInfo>? RecordsForTests(long mgId)
        => _LoadResourceInfoDic.TryGetValue(mgId, out var list) ? list : null;

    /// <summary>Back to the start state: no records, nothing queued or running, no UnLoadAll seen.</summary>
    internal static void ResetForTests()
    {
        _LoadResourceInfoDic.Clear();
        _QueueOperationCMDs.Clear();
        _currentAsyncOperationCmd = null;
        _LastExecuteFrame = -1;
        GameIdOverrideForTests = null;
    }
}
