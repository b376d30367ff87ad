using System.Globalization;
using Orv.Engine;
using EngineObject = Orv.Engine.Object;

namespace Orv.OrvMGSDK;

/// <summary>The process-wide entry through which games load assets and scenes from asset bundles and unload them
/// again: one queue runs asynchronous loads, scene loads and unloads one at a time, cancelling opposite requests and
/// merging duplicates; per-game records keep the bundles and their use counts.</summary>
/// <remarks>Main thread only. The queue and the records live for the process, across games.</remarks>
public static class ResourceManager
{
    private static readonly Dictionary<long, List<LoadResourceInfo>> _LoadResourceInfoDic = new();
    private static readonly List<AsyncOperationCMD> _QueueOperationCMDs = new();
    private static AsyncOperationCMD? _currentAsyncOperationCmd;
    private static int _LastExecuteFrame = -1;

    /// <summary>Tests set the current game id through this; when none, the hot-fix launcher's id is read.</summary>
    internal static Func<long>? GameIdOverrideForTests;

    public static EngineObject? Load(List<string>? dependentABList, string abPath, string assetName)
        => InternalSyncLoad(dependentABList, abPath, assetName);

    public static T? Load<T>(List<string>? dependentABList, string abPath, string assetName) where T : EngineObject
        => InternalSyncLoad(dependentABList, abPath, assetName) as T;

    public static void LoadAsync(List<string>? dependentABList, string abPath, string assetName,
        Action<enLoadResult, EngineObject?>? callback)
    {
        var cmd = new AsyncOperationCMD
        {
            AsyncOperationType = enAsyncOperationType.LoadResource,
            dependentABList = dependentABList,
            abPath = abPath,
            resourceName = assetName,
        };
        cmd.callbackObj.Add(NameKey(assetName), callback);
        Enqueue(cmd);
    }

    public static void LoadAsyncScene(List<string>? dependentABList, string abPath, string sceneName,
        Action<enLoadResult>? callback)
    {
        var cmd = new AsyncOperationCMD
        {
            AsyncOperationType = enAsyncOperationType.LoadScene,
            dependentABList = dependentABList,
            abPath = abPath,
            resourceName = sceneName,
        };
        cmd.callbackScene = result => SceneWrapper(cmd, callback, result);
        Enqueue(cmd);
    }

    public static void UnLoad(string abPath, bool unloadAllLoadedObjects, Action<enUnLoadResult>? callback)
    {
        var cmd = new AsyncOperationCMD
        {
            AsyncOperationType = enAsyncOperationType.UnLoadAB,
            abPath = abPath,
            unloadAllLoadedObjects = unloadAllLoadedObjects,
        };
        cmd.callbackUnload = result => UnloadWrapper(cmd, callback, result);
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
        if (!_LoadResourceInfoDic.TryGetValue(mgId, out var list))
        {
            Debug.LogErrorFormat("[Resource]ResourceManager::UnLoadAll(),dont have mgID:{0}", mgId);
            return;
        }

        // Copied first: an unload may complete at once and change the list.
        var paths = list.ConvertAll(r => r.mainAB.Key);
        foreach (var path in paths)
        {
            UnLoad(path, true, null);
        }
    }

    // ---- queue ----

    private static void Enqueue(AsyncOperationCMD operationCmd)
    {
        if (_QueueOperationCMDs.Count == 0 && _currentAsyncOperationCmd == null)
        {
            ExecuteCMD(operationCmd);
            return;
        }

        var reverseCmd = FindOpposite(operationCmd);
        if (reverseCmd != null)
        {
            Debug.LogFormat("[Resource]有逆操作指令，移除，111-reverseCMD：{0},operationCmd:{1}", reverseCmd, operationCmd);
            _QueueOperationCMDs.Remove(reverseCmd);
            var target = _QueueOperationCMDs.Count > 0 ? _QueueOperationCMDs[^1] : _currentAsyncOperationCmd;
            if (target == null)
            {
                // Only while a completion is calling its callers: nobody can take the callbacks, so the request runs.
                ExecuteCMD(operationCmd);
                return;
            }

            AddCallback(target, operationCmd);
            return;
        }

        var duplicate = FindDuplicate(operationCmd);
        if (duplicate == null)
        {
            Debug.LogFormat("[Resource]没有逆操作指令，也没有重复指令，可以进入队列，222-operationCmd:{0}", operationCmd);
            _QueueOperationCMDs.Add(operationCmd);
            return;
        }

        Debug.LogFormat("[Resource]没有逆操作指令，但是有重复指令，不用进入队列，333-operationCmd:{0}", operationCmd);
        AddCallback(duplicate, operationCmd);
    }

    private static AsyncOperationCMD? FindOpposite(AsyncOperationCMD cmd)
    {
        var wantUnload = cmd.AsyncOperationType != enAsyncOperationType.UnLoadAB;
        foreach (var waiting in _QueueOperationCMDs)
        {
            var isUnload = waiting.AsyncOperationType == enAsyncOperationType.UnLoadAB;
            if (isUnload == wantUnload && SamePath(waiting, cmd))
            {
                return waiting;
            }
        }

        return null;
    }

    private static AsyncOperationCMD? FindDuplicate(AsyncOperationCMD cmd)
    {
        if (_QueueOperationCMDs.Count > 0)
        {
            foreach (var waiting in _QueueOperationCMDs)
            {
                if (waiting.AsyncOperationType == cmd.AsyncOperationType && SamePath(waiting, cmd))
                {
                    return waiting;
                }
            }

            return null;
        }

        var running = _currentAsyncOperationCmd;
        return running != null && running.AsyncOperationType == cmd.AsyncOperationType && SamePath(running, cmd)
            ? running
            : null;
    }

    private static bool SamePath(AsyncOperationCMD a, AsyncOperationCMD b) => string.Equals(a.abPath, b.abPath, StringComparison.Ordinal);

    private static void AddCallback(AsyncOperationCMD target, AsyncOperationCMD source)
    {
        switch (source.AsyncOperationType)
        {
            case enAsyncOperationType.LoadResource:
            {
                var key = NameKey(source.resourceName);
                source.callbackObj.TryGetValue(key, out var callback);
                int n;
                if (target.callbackObj.TryGetValue(key, out var existing))
                {
                    var merged = existing + callback;
                    target.callbackObj[key] = merged;
                    n = CountOf(merged);
                }
                else
                {
                    target.callbackObj.Add(key, callback);
                    n = 0;
                    foreach (var entry in target.callbackObj)
                    {
                        n += CountOf(entry.Value);
                    }
                }

                Debug.Log("[Resource]当前LoadResource,callback个数:" + n.ToString(CultureInfo.InvariantCulture));
                break;
            }

            case enAsyncOperationType.LoadScene:
                target.callbackScene += source.callbackScene;
                Debug.Log("[Resource]当前LoadScene,callback个数:" + CountOf(target.callbackScene).ToString(CultureInfo.InvariantCulture));
                break;
            case enAsyncOperationType.UnLoadAB:
                target.callbackUnload += source.callbackUnload;
                Debug.Log("[Resource]当前UnLoadAB,callback个数:" + CountOf(target.callbackUnload).ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    private static void CheckQueueCMD()
    {
        if (_currentAsyncOperationCmd == null && _QueueOperationCMDs.Count > 0)
        {
            var head = _QueueOperationCMDs[0];
            _QueueOperationCMDs.RemoveAt(0);
            ExecuteCMD(head);
        }
    }

    private static void ExecuteCMD(AsyncOperationCMD cmd)
    {
        _currentAsyncOperationCmd = cmd;
        switch (cmd.AsyncOperationType)
        {
            case enAsyncOperationType.LoadResource:
                InternalAsyncLoad(cmd.dependentABList, cmd.abPath, NameKey(cmd.resourceName),
                    (result, asset, bundle) => LoadResourceCompleted(cmd, result, bundle));
                break;
            case enAsyncOperationType.LoadScene:
                InternalLoadAsyncScene(cmd.dependentABList, cmd.abPath, NameKey(cmd.resourceName),
                    result => cmd.callbackScene?.Invoke(result));
                break;
            case enAsyncOperationType.UnLoadAB:
                InternalUnload(cmd.abPath, cmd.unloadAllLoadedObjects, result => cmd.callbackUnload?.Invoke(result));
                break;
        }
    }

    private static void LoadResourceCompleted(AsyncOperationCMD cmd, enLoadResult result, AssetBundle? bundle)
    {
        if (ReferenceEquals(_currentAsyncOperationCmd, cmd))
        {
            _currentAsyncOperationCmd = null;
        }

        // Every entry, the first included, gets a fresh synchronous load by its own name.
        foreach (var (name, callbacks) in cmd.callbackObj.ToArray())
        {
            if (callbacks == null)
            {
                continue;
            }

            var asset = bundle ? bundle!.LoadAsset(name) : null;
            foreach (var one in Delegate.EnumerateInvocationList(callbacks))
            {
                try
                {
                    one(result, asset);
                }
                catch (Exception e)
                {
                    // A caller's error must not cost the other callers their result, nor stop the queue.
                    Debug.LogErrorFormat("[Resource]LoadAsync,异步加载资源完成后,callback存在异常:{0},不影响流程", e);
                }
            }
        }

        CheckQueueCMD();
    }

    private static void SceneWrapper(AsyncOperationCMD own, Action<enLoadResult>? callback, enLoadResult result)
    {
        if (ReferenceEquals(_currentAsyncOperationCmd, own))
        {
            _currentAsyncOperationCmd = null;
        }

        CheckQueueCMD();
        if (callback == null)
        {
            return;
        }

        try
        {
            callback(result);
        }
        catch (Exception e)
        {
            Debug.LogFormat("[Resource]LoadAsyncScene,异步加载场景完成后,将要callback，存在异常:{0},不影响流程", e);
        }
    }

    private static void UnloadWrapper(AsyncOperationCMD own, Action<enUnLoadResult>? callback, enUnLoadResult result)
    {
        if (ReferenceEquals(_currentAsyncOperationCmd, own))
        {
            _currentAsyncOperationCmd = null;
        }

        if (callback != null)
        {
            if (result == enUnLoadResult.Success)
            {
                // An error here reaches the unload executor, which calls the chain again with Exception.
                callback(result);
            }
            else
            {
                try
                {
                    callback(result);
                }
                catch (Exception e)
                {
                    // No later pass would advance the queue, so the error stops here.
                    Debug.LogErrorFormat("[Resource]UnLoad,卸载完成后,callback存在异常:{0},不影响流程", e);
                }
            }
        }

        CheckQueueCMD();
    }

    // ---- loading ----

    // An error inside LoadAB, before any asset or scene load starts, ends the command with Exception.
    private static LoadResourceInfo? TryLoadAB(List<string>? dependentABList, string abPath)
    {
        try
        {
            return LoadAB(dependentABList, abPath);
        }
        catch (Exception e)
        {
            Debug.LogErrorFormat("[Resource]发生异常ResourceManager::LoadAB(),e:{0}", e);
            return null;
        }
    }

    private static EngineObject? InternalSyncLoad(List<string>? dependentABList, string abPath, string assetName)
    {
        var rec = TryLoadAB(dependentABList, abPath);
        if (rec == null)
        {
            return null;
        }

        try
        {
            return rec.LoadAsset(assetName);
        }
        catch (Exception e)
        {
            Debug.LogErrorFormat("[Resource]同步加载资源，发生异常，ResourceManager::InternalLoad<T>(),Exception:{0}", e);
            rec.MarkLoadFailed();
            return null;
        }
    }

    private static void InternalAsyncLoad(List<string>? dependentABList, string abPath, string assetName,
        Action<enLoadResult, EngineObject?, AssetBundle?>? completion)
    {
        var rec = TryLoadAB(dependentABList, abPath);
        if (rec == null)
        {
            completion?.Invoke(enLoadResult.Exception, null, null);
            return;
        }

        try
        {
            rec.LoadAssetAsync(assetName, completion);
        }
        catch (Exception e)
        {
            Debug.LogErrorFormat("[Resource]发生异常ResourceManager::InternalAsyncLoad<T>(),e:{0}", e);
            // Settled first, so a later unload of the record is never parked waiting for a load that will not come.
            rec.MarkLoadFailed();
            completion?.Invoke(enLoadResult.Exception, null, null);
        }
    }

    private static void InternalLoadAsyncScene(List<string>? dependentABList, string abPath, string sceneName,
        Action<enLoadResult>? completion)
    {
        var rec = TryLoadAB(dependentABList, abPath);
        if (rec == null)
        {
            completion?.Invoke(enLoadResult.Exception);
            return;
        }

        try
        {
            rec.LoadSceneAsync(sceneName, completion);
        }
        catch (Exception e)
        {
            Debug.LogErrorFormat("[Resource]发生异常ResourceManager::InternalLoadAsyncScene(),e:{0}", e);
            rec.MarkLoadFailed();
            completion?.Invoke(enLoadResult.Exception);
        }
    }

    /// <summary>The record of (current game, main path) with its bundles loaded.</summary>
    private static LoadResourceInfo LoadAB(List<string>? dependentABList, string abPath)
    {
        var mgId = CurrentMGID();
        var rec = GetLoadResourceInfo(mgId, abPath);
        if (rec.GetMainAB(abPath) != null)
        {
            return rec;
        }

        var paths = new List<string>();
        if (dependentABList != null)
        {
            paths.AddRange(dependentABList);
        }

        paths.Add(abPath);
        var records = _LoadResourceInfoDic[mgId];
        try
        {
            foreach (var path in paths)
            {
                var bundle = GetAssetBundle(mgId, path);
                if (string.Equals(path, abPath, StringComparison.Ordinal))
                {
                    rec.RecordMainAB(path, bundle);
                }
                else
                {
                    rec.RecordDependentAB(path, bundle);
                }

                foreach (var other in records.ToArray())
                {
                    if (!ReferenceEquals(other, rec))
                    {
                        other.RecordDependentABTotal(path);
                    }
                }
            }
        }
        catch
        {
            // The main bundle may already be loaded (listed among the dependencies): settle the record so that
            // its unloads run instead of waiting for a load that never starts.
            rec.MarkLoadFailed();
            throw;
        }

        return rec;
    }

    private static LoadResourceInfo GetLoadResourceInfo(long mgId, string abPath)
    {
        var list = RecordsOf(mgId);
        foreach (var r in list)
        {
            if (r.GetMainAB(abPath) != null)
            {
                return r;
            }
        }

        var rec = new LoadResourceInfo(mgId, abPath);
        list.Add(rec);
        Debug.LogFormat("[Resource]缓存当前资源加载信息,mgID:{0},abPath:{1}，资源总数Count:{2}", mgId, abPath, list.Count);
        return rec;
    }

    private static AssetBundle? GetAssetBundle(long mgId, string abPath)
    {
        foreach (var r in RecordsOf(mgId))
        {
            var dependent = r.GetDependentAB(abPath);
            if (dependent != null)
            {
                return dependent;
            }

            var main = r.GetMainAB(abPath);
            if (main != null)
            {
                return main;
            }
        }

        return AssetBundle.LoadFromFile(abPath);
    }

    // ---- unloading ----

    private static void InternalUnload(string abPath, bool unloadAllLoadedObjects, Action<enUnLoadResult>? completion)
    {
        var mgId = CurrentMGID();
        if (!_LoadResourceInfoDic.TryGetValue(mgId, out var list))
        {
            Debug.LogErrorFormat("[Resource]ResourceManager::UnLoad(),dont have mgID:{0}", mgId);
            completion?.Invoke(enUnLoadResult.DontHaveMgID);
            return;
        }

        var rec = list.Find(r => r.GetMainAB(abPath) != null);
        if (rec == null)
        {
            Debug.LogError(
                string.Format(CultureInfo.InvariantCulture, "[Resource]ResourceManager::UnLoad(),dont find loadResourceInfo?mgID:{0},abPath:{1},", mgId, abPath)
                + string.Format(CultureInfo.InvariantCulture, "loadResourceList.Count:{0}", list.Count));
            completion?.Invoke(enUnLoadResult.DontHaveABByABPath);
            return;
        }

        var insideCall = true;
        void RecordCompleted(enUnLoadResult result, LoadResourceInfo record)
        {
            list.Remove(record);
            MainABHaveUnLoad(record.mainAB.Key);
            if (insideCall)
            {
                completion?.Invoke(result);
                return;
            }

            // A parked unload completes from an engine callback, outside the guard below: guard it the same way.
            try
            {
                completion?.Invoke(result);
            }
            catch (Exception e)
            {
                Debug.LogErrorFormat("[Resource]ResourceManager::UnLoad(),Exception:{0}", e);
                completion?.Invoke(enUnLoadResult.Exception);
            }
        }

        try
        {
            rec.UnLoad(unloadAllLoadedObjects, RecordCompleted, DependentABHaveUnload);
        }
        catch (Exception e)
        {
            Debug.LogErrorFormat("[Resource]ResourceManager::UnLoad(),Exception:{0}", e);
            completion?.Invoke(enUnLoadResult.Exception);
        }
        finally
        {
            insideCall = false;
        }
    }

    private static bool DependentABHaveUnload(string abPath)
    {
        var mgId = CurrentMGID();
        if (!_LoadResourceInfoDic.TryGetValue(mgId, out var list))
        {
            Debug.LogErrorFormat("[Resource]ResourceManager::UnLoad(),dont have mgID:{0}", mgId);
            return false;
        }

        var rec = list.Find(r => r.GetMainAB(abPath) != null);
        if (rec == null)
        {
            return false;
        }

        rec.UnLoad(true, (result, record) =>
        {
            Debug.LogFormat("[{0}][Resources]:卸载完成:{1}", FrameCount(), record);
            list.Remove(record);
            MainABHaveUnLoad(record.mainAB.Key);
        }, DependentABHaveUnload);
        return true;
    }

    private static void MainABHaveUnLoad(string abPath)
    {
        var mgId = CurrentMGID();
        if (!_LoadResourceInfoDic.TryGetValue(mgId, out var list))
        {
            Debug.LogErrorFormat("[Resource]ResourceManager::UnLoad(),dont have mgID:{0}", mgId);
            return;
        }

        foreach (var r in list.ToArray())
        {
            r.RemoveDependentABTotal(abPath);
        }
    }

    // ---- helpers ----

    /// <summary>The current game id, read afresh by every operation.</summary>
    private static long CurrentMGID() => GameIdOverrideForTests?.Invoke() ?? ILRuntimeGameLauncher.Current.currentMGID;

    private static int FrameCount() => World.CurrentOrNull?.Clock.frameCount ?? 0;

    private static List<LoadResourceInfo> RecordsOf(long mgId)
    {
        if (!_LoadResourceInfoDic.TryGetValue(mgId, out var list))
        {
            list = new List<LoadResourceInfo>();
            _LoadResourceInfoDic[mgId] = list;
        }

        return list;
    }

    // Hot-fix callers may pass a none name; it keys the map as the empty name.
    private static string NameKey(string? name) => name ?? string.Empty;

    private static int CountOf<T>(T? chain) where T : Delegate
    {
        var n = 0;
        foreach (var _ in Delegate.EnumerateInvocationList(chain))
        {
            n++;
        }

        return n;
    }

    // ---- test access ----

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
