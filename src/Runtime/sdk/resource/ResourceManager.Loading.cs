using Orv.Engine;
using EngineObject = Orv.Engine.Object;

namespace Orv.OrvMGSDK;

// Loading: the records of (game, main path), their bundles and counts, and the three load executors.
public static partial class ResourceManager
{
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
        rec.BeginLoad();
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

                // Every other record of the game counts one more use of the path.
                records.Loaded(path);
            }
        }
        catch
        {
            // The main bundle may already be loaded (listed among the dependencies): settle the record so that
            // its unloads run instead of waiting for a load that never starts.
            rec.MarkLoadFailed();
            throw;
        }
        finally
        {
            rec.EndLoad();
        }

        return rec;
    }

    private static LoadResourceInfo GetLoadResourceInfo(long mgId, string abPath)
    {
        var list = RecordsOf(mgId);
        if (list.FindLoadedMain(abPath) is { } found)
        {
            return found;
        }

        var rec = new LoadResourceInfo(mgId, abPath);
        list.Add(rec);
        Debug.LogFormat("[Resource]缓存当前资源加载信息,mgID:{0},abPath:{1}，资源总数Count:{2}", mgId, abPath, list.Count);
        return rec;
    }

    private static AssetBundle? GetAssetBundle(long mgId, string abPath)
        => RecordsOf(mgId).FindLoadedBundle(abPath) ?? AssetBundle.LoadFromFile(abPath);
}
