using EngineObject = Orv.Engine.Object;

namespace Orv.OrvMGSDK;

/// <summary>
/// A caller's callback as the resource queue holds it, tagged with the game that asked. When that game is destroyed
/// the callback is let go: none of its code runs from the queue afterwards, and nothing here keeps its domain alive.
/// </summary>
internal sealed class QueuedCallback
{
    private Delegate? callback;

    internal QueuedCallback(AsyncOperationCMD own, Delegate? callback, GameSession? owner)
    {
        Own = own;
        this.callback = callback;
        Owner = owner;
    }

    /// <summary>The command the callback was requested with.</summary>
    internal AsyncOperationCMD Own { get; }

    internal GameSession? Owner { get; }

    /// <summary>Lets the callback go when <paramref name="session"/> asked for it.</summary>
    internal void ReleaseFor(GameSession session)
    {
        if (ReferenceEquals(Owner, session))
        {
            callback = null;
        }
    }

    internal void OnAsset(enLoadResult result, EngineObject? asset) =>
        Live<Action<enLoadResult, EngineObject?>>()?.Invoke(result, asset);

    internal void OnScene(enLoadResult result) => ResourceManager.SceneWrapper(Own, Live<Action<enLoadResult>>(), result);

    internal void OnUnload(enUnLoadResult result) => ResourceManager.UnloadWrapper(Own, Live<Action<enUnLoadResult>>(), result);

    private T? Live<T>() where T : Delegate => Owner is { Ended: true } ? null : callback as T;
}
