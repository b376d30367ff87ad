/*
 * Decides whether a load or unload request starts now, waits, or only hands its callback to a
 * command already held. A request enters through Enqueue and runs through ExecuteCMD;
 * LoadResourceCompleted, SceneWrapper and UnloadWrapper then clear _currentAsyncOperationCmd and
 * call CheckQueueCMD, which starts the head of the queue. _QueueOperationCMDs keeps the order and
 * _waitingByPath holds the same commands by path, so the two must change together. A waiting
 * command's abPath must stay as it is, because it is the index key.
 */
using System.Globalization;
using Orv.Engine;

namespace Orv.OrvMGSDK;

// The queue: one command runs at a time; opposite requests cancel, duplicates merge, completions advance it.
public static partial class ResourceManager
{
    private static void Enqueue(AsyncOperationCMD operationCmd)
    {
        // Both tests are needed: while a completion calls its callers the slot is empty but
        // commands may still wait, and a new request must not overtake them.
        if (_QueueOperationCMDs.Count == 0 && _currentAsyncOperationCmd == null)
        {
            ExecuteCMD(operationCmd);
            return;
        }

        var reverseCmd = FindOpposite(operationCmd);
        if (reverseCmd != null)
        {
            Debug.LogFormat("[Resource]有逆操作指令，移除，111-reverseCMD：{0},operationCmd:{1}", reverseCmd, operationCmd);
            // Removal comes before the target is chosen; otherwise the cancelled command could
            // itself be the tail and be given the callback.
            RemoveWaiting(reverseCmd);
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
            AddWaiting(operationCmd);
            return;
        }

        Debug.LogFormat("[Resource]没有逆操作指令，但是有重复指令，不用进入队列，333-operationCmd:{0}", operationCmd);
        AddCallback(duplicate, operationCmd);
    }

    /// <summary>
    /// Looks only at waiting commands, so a running one is never cancelled. With load A running and
    /// nothing waiting, an unload of A finds no opposite here and no duplicate of its type, so it
    /// waits its turn.
    /// </summary>
    private static AsyncOperationCMD? FindOpposite(AsyncOperationCMD cmd)
    {
        var wantUnload = cmd.AsyncOperationType != enAsyncOperationType.UnLoadAB;
        foreach (var waiting in WaitingWithPath(cmd.abPath))
        {
            // The two load types count as one side: a waiting LoadScene is opposite to an unload
            // of its path, but not to a LoadResource.
            if ((waiting.AsyncOperationType == enAsyncOperationType.UnLoadAB) == wantUnload)
            {
                return waiting;
            }
        }

        return null;
    }

    /// <summary>
    /// The asset name is not compared: loads of "x" and "y" from one bundle merge into one command,
    /// and LoadResourceCompleted loads each name separately.
    /// </summary>
    private static AsyncOperationCMD? FindDuplicate(AsyncOperationCMD cmd)
    {
        if (_QueueOperationCMDs.Count > 0)
        {
            foreach (var waiting in WaitingWithPath(cmd.abPath))
            {
                if (waiting.AsyncOperationType == cmd.AsyncOperationType)
                {
                    return waiting;
                }
            }

            return null;
        }

        // Reached only with an empty queue. Merging into a running command works because its
        // callbacks are read when it completes, not when it starts.
        var running = _currentAsyncOperationCmd;
        return running != null && running.AsyncOperationType == cmd.AsyncOperationType && SamePath(running, cmd)
            ? running
            : null;
    }

    /// <summary>
    /// Shared by all paths without waiting commands, so callers may only read it; an entry added
    /// here would appear under each such path.
    /// </summary>
    private static readonly List<AsyncOperationCMD> NoneWaiting = [];

    // The waiting commands with that exact path, in queue order: the searches above look at nothing else.
    private static List<AsyncOperationCMD> WaitingWithPath(string abPath)
        => _waitingByPath.TryGetValue(abPath, out var list) ? list : NoneWaiting;

    private static void AddWaiting(AsyncOperationCMD cmd)
    {
        _QueueOperationCMDs.Add(cmd);
        Index(cmd);
    }

    private static void Index(AsyncOperationCMD cmd)
    {
        if (!_waitingByPath.TryGetValue(cmd.abPath, out var list))
        {
            list = [];
            _waitingByPath[cmd.abPath] = list;
        }

        list.Add(cmd);
    }

    /// <summary>
    /// Drops a path's list once it is empty, so the index keeps only paths that have a waiting
    /// command.
    /// </summary>
    private static void RemoveWaiting(AsyncOperationCMD cmd)
    {
        _QueueOperationCMDs.Remove(cmd);
        if (_waitingByPath.TryGetValue(cmd.abPath, out var list) && list.Remove(cmd) && list.Count == 0)
        {
            _waitingByPath.Remove(cmd.abPath);
        }
    }

    /// <summary>
    /// Restores the index from the queue after the queue was changed other than through AddWaiting
    /// and RemoveWaiting; walking it in order keeps each path's list in queue order.
    /// </summary>
    private static void RebuildWaitingIndex()
    {
        _waitingByPath.Clear();
        foreach (var cmd in _QueueOperationCMDs)
        {
            Index(cmd);
        }
    }

    private static bool SamePath(AsyncOperationCMD a, AsyncOperationCMD b) => string.Equals(a.abPath, b.abPath, StringComparison.Ordinal);

    /// <summary>
    /// The source's type picks the callback to move, not the target's, since after a cancellation
    /// the target may be any command.
    /// </summary>
    private static void AddCallback(AsyncOperationCMD target, AsyncOperationCMD source)
    {
        switch (source.AsyncOperationType)
        {
            case enAsyncOperationType.LoadResource:
            {
                var key = NameKey(source.resourceName);
                source.callbackObj.TryGetValue(key, out var callback);
                var n = target.MergeObjCallback(key, callback);
                Debug.Log("[Resource]当前LoadResource,callback个数:" + n.ToString(CultureInfo.InvariantCulture));
                break;
            }

            case enAsyncOperationType.LoadScene:
            {
                var n = target.MergeSceneCallback(source.callbackScene);
                Debug.Log("[Resource]当前LoadScene,callback个数:" + n.ToString(CultureInfo.InvariantCulture));
                break;
            }

            case enAsyncOperationType.UnLoadAB:
            {
                var n = target.MergeUnloadCallback(source.callbackUnload);
                Debug.Log("[Resource]当前UnLoadAB,callback个数:" + n.ToString(CultureInfo.InvariantCulture));
                break;
            }
        }
    }

    /// <summary>
    /// Does nothing while a command runs, so every completion may call it, even when a callback has
    /// already started another command.
    /// </summary>
    private static void CheckQueueCMD()
    {
        if (_currentAsyncOperationCmd == null && _QueueOperationCMDs.Count > 0)
        {
            var head = _QueueOperationCMDs[0];
            // Taken out before it runs, because a load that fails at once completes inside
            // ExecuteCMD and comes back here; a head still listed would run again.
            RemoveWaiting(head);
            ExecuteCMD(head);
        }
    }

    private static void ExecuteCMD(AsyncOperationCMD cmd)
    {
        // Set before the executor is called, which may complete before it returns. Set afterwards,
        // it would put a finished command back in the slot and the queue would stall.
        _currentAsyncOperationCmd = cmd;
        switch (cmd.AsyncOperationType)
        {
            case enAsyncOperationType.LoadResource:
                InternalAsyncLoad(cmd.dependentABList, cmd.abPath, NameKey(cmd.resourceName),
                    (result, asset, bundle) => LoadResourceCompleted(cmd, result, bundle));
                break;
            case enAsyncOperationType.LoadScene:
                // The callback field is read inside the lambda, at completion, so callbacks merged
                // during the load are called too. The slot is cleared by SceneWrapper, not here.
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
        // Cleared before the callbacks run, so a request made from one can start at once if
        // nothing waits. The identity test leaves the slot alone when another command holds it.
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

            // Without a live bundle, as after a failed load, callers still get the result, with a
            // null asset.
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

    /// <summary>
    /// In a merged chain each wrapper carries its own command, and only the one that ran matches
    /// the slot. If the first wrapper clears it and starts the next command, the second leaves that
    /// command in place.
    /// </summary>
    internal static void SceneWrapper(AsyncOperationCMD own, Action<enLoadResult>? callback, enLoadResult result)
    {
        if (ReferenceEquals(_currentAsyncOperationCmd, own))
        {
            _currentAsyncOperationCmd = null;
        }

        // Advances before the callback, unlike the other two completions, so the next command may
        // already be running when the caller hears of this one. It also runs when the callback is
        // null, for example because its game has ended.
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

    /// <summary>
    /// A callback that throws on Success can be called a second time, with Exception, so callers
    /// must tolerate two results.
    /// </summary>
    internal static void UnloadWrapper(AsyncOperationCMD own, Action<enUnLoadResult>? callback, enUnLoadResult result)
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

        // Skipped when a callback throws on Success; the pass with Exception then gets here and
        // advances the queue.
        CheckQueueCMD();
    }
}
