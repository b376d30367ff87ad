using System.Globalization;
using EngineObject = Orv.Engine.Object;

namespace Orv.OrvMGSDK;

/// <summary>One requested resource operation, as it waits in or runs from the resource queue.</summary>
public sealed partial class AsyncOperationCMD
{
    public enAsyncOperationType AsyncOperationType;

    /// <summary>Dependency bundle paths in the caller's order (loads only).</summary>
    public List<string>? dependentABList;

    /// <summary>Main bundle path; the only key for cancelling and merging.</summary>
    public string abPath = string.Empty;

    public bool unloadAllLoadedObjects;

    /// <summary>Asset name (LoadResource) or scene name (LoadScene).</summary>
    public string resourceName = string.Empty;

    /// <summary>LoadResource callbacks by asset name, in insertion order; a value may be a chain.</summary>
    public OrderedDictionary<string, Action<enLoadResult, EngineObject?>?> callbackObj;

    public Action<enLoadResult>? callbackScene;

    public Action<enUnLoadResult>? callbackUnload;

    // The game that asked, so its destroy can drop the command; none when no game was loaded.
    internal GameSession? owner;

    public AsyncOperationCMD()
    {
        callbackObj = new OrderedDictionary<string, Action<enLoadResult, EngineObject?>?>(StringComparer.Ordinal);
    }

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "operationType:{0}，abPath：{1}", AsyncOperationType, abPath);
}
