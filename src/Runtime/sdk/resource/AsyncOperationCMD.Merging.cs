using EngineObject = Orv.Engine.Object;

namespace Orv.OrvMGSDK;

// Merged callbacks, counted as they are added: the merge log line must not walk a chain that grows with every merge.
public sealed partial class AsyncOperationCMD
{
    private Dictionary<string, (Delegate? Chain, int Count)>? _objCounts;
    private int _objTotal = -1;
    private (Delegate? Chain, int Count) _sceneCount;
    private (Delegate? Chain, int Count) _unloadCount;

    /// <summary>Appends <paramref name="callback"/> to the entry for <paramref name="key"/>; returns that entry's
    /// callback count when the entry was there, else the count over all entries.</summary>
    internal int MergeObjCallback(string key, Action<enLoadResult, EngineObject?>? callback)
    {
        _objCounts ??= new Dictionary<string, (Delegate?, int)>(StringComparer.Ordinal);
        if (_objTotal < 0)
        {
            _objTotal = 0;
            foreach (var (name, chain) in callbackObj)
            {
                _objTotal += CountOf(name, chain);
            }
        }

        var added = Count(callback);
        _objTotal += added;
        if (callbackObj.TryGetValue(key, out var existing))
        {
            var merged = existing + callback;
            var n = CountOf(key, existing) + added;
            callbackObj[key] = merged;
            _objCounts[key] = (merged, n);
            return n;
        }

        callbackObj.Add(key, callback);
        _objCounts[key] = (callback, added);
        return _objTotal;
    }

    internal int MergeSceneCallback(Action<enLoadResult>? chain)
    {
        var n = Known(_sceneCount, callbackScene) + Count(chain);
        callbackScene += chain;
        _sceneCount = (callbackScene, n);
        return n;
    }

    internal int MergeUnloadCallback(Action<enUnLoadResult>? chain)
    {
        var n = Known(_unloadCount, callbackUnload) + Count(chain);
        callbackUnload += chain;
        _unloadCount = (callbackUnload, n);
        return n;
    }

    // The entry's count as last merged, unless the entry was set some other way since.
    private int CountOf(string key, Delegate? chain)
        => _objCounts != null && _objCounts.TryGetValue(key, out var known) && ReferenceEquals(known.Chain, chain)
            ? known.Count
            : Count(chain);

    private static int Known((Delegate? Chain, int Count) known, Delegate? chain)
        => ReferenceEquals(known.Chain, chain) && chain != null ? known.Count : Count(chain);

    private static int Count(Delegate? chain)
    {
        var n = 0;
        foreach (var _ in Delegate.EnumerateInvocationList(chain))
        {
            n++;
        }

        return n;
    }
}
