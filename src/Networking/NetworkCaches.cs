namespace Orv.Networking;

/// <summary>The layer's process-wide caches that can hold a script domain's types and delegates, released together.</summary>
/// <remarks>Known roots, each dropped here: message ids (<see cref="NetworkMessages"/>), codecs and the codecs built on
/// them (<see cref="NetworkCodecs"/>), synchronised-variable accessors, and remote-call handlers
/// (<see cref="RemoteCallRegistry"/>). Per-side roots go with <c>ClearHandlers</c> and <c>ClearPrefabs</c>.</remarks>
public static class NetworkCaches
{
    /// <summary>Drops every entry whose type <paramref name="belongs"/> picks (the types of an unloading domain).</summary>
    public static void Forget(Func<Type, bool> belongs)
    {
        ArgumentNullException.ThrowIfNull(belongs);
        RemoteCallRegistry.Forget(belongs);
        SyncVarTable.Forget(belongs);
        NetworkCodecs.Forget(belongs);
        NetworkMessages.Forget(belongs);
    }
}
