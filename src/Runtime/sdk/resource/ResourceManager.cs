using Orv.Engine;
using EngineObject = Orv.Engine.Object;

namespace Orv.OrvMGSDK;

/// <summary>The process-wide entry through which games load assets and scenes from asset bundles and unload them
/// again: one queue runs asynchronous loads, scene loads and unloads one at a time, cancelling opposite requests and
/// merging duplicates; per-game records keep the bundles and their use counts.</summary>
/// <remarks>Main thread only. The queue and the records live for the process, across games, in
/// <see cref="RuntimeState"/>.</remarks>
public static partial class ResourceManager
{
    private const string kUnLoadAllMissingGame = "[Resource]ResourceManager::UnLoadAll(),dont have mgID:{0}";
    private const string kUnLoadMissingGame = "[Resource]ResourceManager::UnLoad(),dont have mgID:{0}";

    private static ResourceState State => RuntimeState.Current.Resources;
    private static Dictionary<long, GameRecords> _LoadResourceInfoDic => State.Records;
    private static HashSet<long> _loadedGameIds => State.LoadedGameIds;
    private static List<AsyncOperationCMD> _QueueOperationCMDs => State.Waiting;
    private static Dictionary<string, List<AsyncOperationCMD>> _waitingByPath => State.WaitingByPath;

    private static AsyncOperationCMD? _currentAsyncOperationCmd
    {
        get => State.Running;
        set => State.Running = value;
    }

    private static int _LastExecuteFrame
    {
        get => State.LastExecuteFrame;
        set => State.LastExecuteFrame = value;
    }

    public static EngineObject? Load(List<string>? dependentABList, string abPath, string assetName)
        => InternalSyncLoad(dependentABList, abPath, assetName);

    public static T? Load<T>(List<string>? dependentABList, string abPath, string assetName) where T : EngineObject
        => InternalSyncLoad(dependentABList, abPath, assetName) as T;

    public static void LoadAsync(List<string>? dependentABList, string abPath, string assetName,
        Action<enLoadResult, EngineObject?>? callback)
    {
        var owner = CurrentOwner();
        if (owner is { Ended: true })
        {
            return;
        }

        var cmd = new AsyncOperationCMD
        {
            AsyncOperationType = enAsyncOperationType.LoadResource,
            dependentABList = dependentABList,
            abPath = abPath,
            resourceName = assetName,
            owner = owner,
        };
        cmd.callbackObj.Add(NameKey(assetName), callback == null ? null : new QueuedCallback(cmd, callback, owner).OnAsset);
        Enqueue(cmd);
    }

    public static void LoadAsyncScene(List<string>? dependentABList, string abPath, string sceneName,
        Action<enLoadResult>? callback)
    {
        var owner = CurrentOwner();
        if (owner is { Ended: true })
        {
            return;
        }

        var cmd = new AsyncOperationCMD
        {
            AsyncOperationType = enAsyncOperationType.LoadScene,
            dependentABList = dependentABList,
            abPath = abPath,
            resourceName = sceneName,
            owner = owner,
        };
        cmd.callbackScene = new QueuedCallback(cmd, callback, owner).OnScene;
        Enqueue(cmd);
    }

    public static void UnLoad(string abPath, bool unloadAllLoadedObjects, Action<enUnLoadResult>? callback)
    {
        // An unload only releases, so one asked for by a game being destroyed still runs; its callback does not.
        var owner = CurrentOwner();
        var cmd = new AsyncOperationCMD
        {
            AsyncOperationType = enAsyncOperationType.UnLoadAB,
            abPath = abPath,
            unloadAllLoadedObjects = unloadAllLoadedObjects,
            owner = owner,
        };
        cmd.callbackUnload = new QueuedCallback(cmd, callback, owner).OnUnload;
        Enqueue(cmd);
    }

    public static void UnLoadAll()
    {
        var frame = FrameCount();
        if (_LastExecuteFrame == frame)
        {
            return;
        }

        _LastExecuteFrame = frame;
        var mgId = CurrentMGID();
        if (RecordsOrLogMissing(mgId, kUnLoadAllMissingGame) is not { } list)
        {
            return;
        }

        // Copied first: an unload may complete at once and change the list.
        var paths = new string[list.Count];
        var i = 0;
        foreach (var r in list.Records)
        {
            paths[i++] = r.mainAB.Key;
        }

        foreach (var path in paths)
        {
            UnLoad(path, true, null);
        }
    }

    // The game whose script domain is loaded now; none outside a game.
    private static GameSession? CurrentOwner() => State.CurrentOwner();

    /// <summary>The current game id, read afresh by every operation.</summary>
    private static long CurrentMGID() => State.CurrentMGID();

    private static int FrameCount() => World.CurrentOrNull?.Clock.frameCount ?? 0;

    // The game's records; when it never loaded anything, none, after the missing-game line with its id.
    private static GameRecords? RecordsOrLogMissing(long mgId, string missingGameFormat)
    {
        if (_LoadResourceInfoDic.TryGetValue(mgId, out var list))
        {
            return list;
        }

        if (_loadedGameIds.Contains(mgId))
        {
            // Every record is gone: an empty list that is not kept.
            return new GameRecords(mgId);
        }

        Debug.LogErrorFormat(missingGameFormat, mgId);
        return null;
    }

    private static GameRecords RecordsOf(long mgId)
    {
        if (!_LoadResourceInfoDic.TryGetValue(mgId, out var list))
        {
            list = new GameRecords(mgId);
            _LoadResourceInfoDic[mgId] = list;
            _loadedGameIds.Add(mgId);
        }

        return list;
    }

    // Takes the record out of its game's list if it is still there; the game's records go with its last one.
    private static void RemoveRecord(GameRecords list, LoadResourceInfo record)
    {
        if (list.Remove(record) && list.Count == 0
            && _LoadResourceInfoDic.TryGetValue(list.MgId, out var kept) && ReferenceEquals(kept, list))
        {
            _LoadResourceInfoDic.Remove(list.MgId);
        }
    }

    // Hot-fix callers may pass a none name; it keys the map as the empty name.
    private static string NameKey(string? name) => name ?? string.Empty;

}
