using System.Globalization;
using System.Text;
using Orv.Engine;
using EngineObject = Orv.Engine.Object;

namespace Orv.OrvMGSDK;

/// <summary>One game's load record for one main bundle: the main bundle, the dependency bundles it loaded or reused,
/// and per-path use counts that unloading relies on.</summary>
public sealed partial class LoadResourceInfo
{
    public long mgID { get; }

    /// <summary>The main bundle's path and the bundle loaded from it (none until loaded, or if loading failed).</summary>
    public KeyValuePair<string, AssetBundle?> mainAB { get; private set; }

    internal readonly OrderedDictionary<string, AssetBundle?> _DependentABs;
    internal enLoadAssetState _CurrentLoadAssetState;
    internal UnLoadCMD? _HaveUnloadCMD;

    // The scene load on its way, so a destroy can cancel it before its scene replaces the base scene.
    private (AsyncOperation Operation, string Scene, Action<enLoadResult>? Completion)? _sceneLoad;

    public LoadResourceInfo()
    {
        _DependentABs = new OrderedDictionary<string, AssetBundle?>(StringComparer.Ordinal);
        _CurrentLoadAssetState = enLoadAssetState.None;
        mainAB = new KeyValuePair<string, AssetBundle?>(string.Empty, null);
    }

    public LoadResourceInfo(long mgID, string abPath)
        : this()
    {
        this.mgID = mgID;
        mainAB = new KeyValuePair<string, AssetBundle?>(abPath, null);
    }

    /// <summary>The main bundle when <paramref name="abPath"/> is the main path and the bundle is loaded, else none.</summary>
    public AssetBundle? GetMainAB(string abPath)
        => string.Equals(mainAB.Key, abPath, StringComparison.Ordinal) && mainAB.Value ? mainAB.Value : null;

    /// <summary>The loaded dependency bundle recorded for <paramref name="abPath"/>, or none.</summary>
    public AssetBundle? GetDependentAB(string abPath)
        => _DependentABs.TryGetValue(abPath, out var bundle) && bundle ? bundle : null;

    public void RecordMainAB(string abPath, AssetBundle? ab)
    {
        if (!string.Equals(mainAB.Key, abPath, StringComparison.Ordinal))
        {
            Debug.LogError("[Resource]why mainAB,key != abPath?,mainAB.Key:" + mainAB.Key + ",abPath:" + abPath);
            return;
        }

        LiveGame?.Release(abPath, mainAB.Value);
        mainAB = new KeyValuePair<string, AssetBundle?>(abPath, ab);
        LiveGame?.Hold(abPath, ab);
    }

    public void RecordDependentAB(string abPath, AssetBundle? ab)
    {
        if (_DependentABs.TryGetValue(abPath, out var earlier))
        {
            LiveGame?.Release(abPath, earlier);
        }

        _DependentABs[abPath] = ab;
        LiveGame?.Hold(abPath, ab);
        RecordDependentABTotal(abPath);
    }

    public EngineObject? LoadAsset(string assetName)
    {
        _CurrentLoadAssetState = enLoadAssetState.StartLoadAsset;
        var asset = LiveMainBundle().LoadAsset(assetName);
        _CurrentLoadAssetState = enLoadAssetState.EndLoadAsset;
        return asset;
    }

    public void LoadAssetAsync(string assetName, Action<enLoadResult, EngineObject?, AssetBundle?>? completion)
    {
        _CurrentLoadAssetState = enLoadAssetState.StartLoadAsset;
        var bundle = LiveMainBundle();
        var request = bundle.LoadAssetAsync(assetName);
        request.completed += _ =>
        {
            var asset = request.asset;
            _CurrentLoadAssetState = enLoadAssetState.EndLoadAsset;
            completion?.Invoke(enLoadResult.Success, asset, bundle);
            CheckHaveUnladAB(asset, string.Empty);
        };
    }

    public void LoadSceneAsync(string sceneName, Action<enLoadResult>? completion)
    {
        _CurrentLoadAssetState = enLoadAssetState.StartLoadAsset;
        var operation = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Single)
            ?? throw new InvalidOperationException($"the scene loader has no scene named '{sceneName}'");
        _sceneLoad = (operation, sceneName, completion);
        operation.completed += _ => EndSceneLoad(operation, enLoadResult.Success);
    }

    /// <summary>Cancels the scene load on its way, if any: its scene never loads, and it ends with
    /// <see cref="enLoadResult.Exception"/>. Returns whether there was one.</summary>
    internal bool CancelSceneLoad()
    {
        if (_sceneLoad is not { } pending)
        {
            return false;
        }

        pending.Operation.Cancel();
        EndSceneLoad(pending.Operation, enLoadResult.Exception);
        return true;
    }

    private void EndSceneLoad(AsyncOperation operation, enLoadResult result)
    {
        if (_sceneLoad is not { } pending || !ReferenceEquals(pending.Operation, operation))
        {
            return;
        }

        _sceneLoad = null;
        _CurrentLoadAssetState = enLoadAssetState.EndLoadAsset;
        pending.Completion?.Invoke(result);
        // The stand-in object is only made when a parked unload will destroy it again; a cancelled scene never loaded.
        CheckHaveUnladAB(_HaveUnloadCMD != null ? new GameObject() : null, result == enLoadResult.Success ? pending.Scene : string.Empty);
    }

    public void UnLoad(bool unloadAllLoadedObjects, Action<enUnLoadResult, LoadResourceInfo>? callback,
        Func<string, bool>? unloadDependentAB)
    {
        var request = new UnLoadCMD(unloadAllLoadedObjects, callback, unloadDependentAB);
        if (_CurrentLoadAssetState == enLoadAssetState.EndLoadAsset)
        {
            InternalUnload(request);
        }
        else
        {
            // Replaces an earlier parked request; that one's callback is never called.
            _HaveUnloadCMD = request;
        }
    }

    internal void InternalUnload(UnLoadCMD request)
    {
        // The whole log line in one buffer; the record's own text goes in front once the report is done.
        var report = new StringBuilder(128);
        report.Append(CultureInfo.InvariantCulture, $"依赖包整体信息:{_DependentABs.Count}");
        var unloaded = 0;
        foreach (var (abPath, bundle) in _DependentABs.ToArray())
        {
            if (!TryGetCount(abPath, out var count))
            {
                Debug.LogError("为什么要卸载的依赖包，没有记录它的引用次数呢？abPath:" + abPath);
                continue;
            }

            count--;
            SetCount(abPath, count);
            report.Append('\n').Append("【卸载依赖包:").Append(abPath).Append(CultureInfo.InvariantCulture, $"】引用计数:{count}");
            if (count != 0)
            {
                report.Append("还不能卸载");
                continue;
            }

            if (bundle)
            {
                if (request.unloadDependentAB != null && request.unloadDependentAB(abPath))
                {
                    report.Append("是Main包卸载");
                }
                else
                {
                    bundle!.Unload(request.unloadAllLoadedObjects);
                    unloaded++;
                    report.Append(CultureInfo.InvariantCulture, $"是走依赖包卸载[{unloaded}]");
                }
            }

            RemoveCount(abPath);
        }

        report.Insert(0, "[Resource]卸载AB包,LoadResourceInfo.InternalUnload()," + ToString() + ",");
        Debug.Log(report.ToString());
        if (mainAB.Value)
        {
            mainAB.Value!.Unload(request.unloadAllLoadedObjects);
        }

        request.unloadCallback?.Invoke(enUnLoadResult.Success, this);
    }

    internal void CheckHaveUnladAB(EngineObject? resourceObj, string sceneName)
    {
        var parked = _HaveUnloadCMD;
        if (parked == null)
        {
            return;
        }

        Debug.LogFormat("异步加载完成，发现有卸请求，清除异步加载好的资源,sceneName,{0},resourceObj:{1}", sceneName, resourceObj);
        if (sceneName.Length != 0)
        {
            SceneManager.UnloadSceneAsync(sceneName);
        }

        Resources.UnloadAsset(resourceObj);
        Resources.UnloadUnusedAssets();
        EngineObject.Destroy(resourceObj);
        _HaveUnloadCMD = null;
        RunParked(parked);
    }

    /// <summary>A load of this record failed to start: the record is settled so later unloads run at once.</summary>
    internal void MarkLoadFailed() => _CurrentLoadAssetState = enLoadAssetState.EndLoadAsset;

    public override string ToString()
        => "mainAB:" + mainAB.Key + ",AB:" + (mainAB.Value ? mainAB.Value!.ToString() : string.Empty)
            + ",DependentABs.Count:" + _DependentABs.Count.ToString(CultureInfo.InvariantCulture);

    private void RunParked(UnLoadCMD parked)
    {
        // Runs inside an engine completion: an error here must still reach the requester, or its queue stalls.
        try
        {
            InternalUnload(parked);
        }
        catch (Exception e)
        {
            Debug.LogErrorFormat("[Resource]LoadResourceInfo.InternalUnload(),Exception:{0}", e);
            parked.unloadCallback?.Invoke(enUnLoadResult.Exception, this);
        }
    }

    private AssetBundle LiveMainBundle()
        => mainAB.Value ? mainAB.Value! : throw new InvalidOperationException($"main bundle '{mainAB.Key}' is not loaded");
}
