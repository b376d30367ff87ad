using System.Collections.Concurrent;

namespace Orv.Networking;

/// <summary>The process-wide table of remote-call handlers by function full name; calls travel as the name's
/// 32-bit hash.</summary>
/// <remarks>Handlers of a hot-fix game hold its delegates: <see cref="Forget"/> drops them when its domain unloads.</remarks>
public static class RemoteCallRegistry
{
    private static readonly ConcurrentDictionary<int, RemoteCall> s_calls = new();

    /// <summary>The hash a function full name travels as (FNV-1a over its UTF-8 bytes).</summary>
    public static int HashOf(string functionFullName)
    {
        ArgumentNullException.ThrowIfNull(functionFullName);
        return unchecked((int)Fnv1a.Hash(functionFullName));
    }

    /// <summary>Registers a command handler for behaviours of <paramref name="componentType"/>, replacing one of the
    /// same name; with <paramref name="requiresAuthority"/> only the object's owner may call it.</summary>
    /// <exception cref="InvalidOperationException">Another name has the same hash.</exception>
    public static void RegisterCommand(Type componentType, string functionFullName, RemoteCallDelegate function, bool requiresAuthority = true)
        => Register(new RemoteCall(componentType, functionFullName, RemoteCallType.Command, function, requiresAuthority));

    /// <summary>Registers an RPC handler (observers' and targeted RPCs share it).</summary>
    /// <exception cref="InvalidOperationException">Another name has the same hash.</exception>
    public static void RegisterRpc(Type componentType, string functionFullName, RemoteCallDelegate function)
        => Register(new RemoteCall(componentType, functionFullName, RemoteCallType.ClientRpc, function, false));

    /// <summary>Removes the handler of a name; false when there was none.</summary>
    public static bool Unregister(string functionFullName)
        => s_calls.TryGetValue(HashOf(functionFullName), out var call) && call.functionFullName == functionFullName
            && s_calls.TryRemove(HashOf(functionFullName), out _);

    /// <summary>The handler registered under a name, or none.</summary>
    public static RemoteCall? Find(string functionFullName)
        => s_calls.TryGetValue(HashOf(functionFullName), out var call) && call.functionFullName == functionFullName ? call : null;

    /// <summary>Drops every handler whose behaviour type, or whose delegate's method or target type, <paramref name="belongs"/> picks.</summary>
    public static void Forget(Func<Type, bool> belongs)
    {
        foreach (var (hash, call) in s_calls)
        {
            var f = call.function;
            if (belongs(call.componentType) || (f.Method.DeclaringType is { } d && belongs(d)) || (f.Target is { } t && belongs(t.GetType())))
            {
                s_calls.TryRemove(new KeyValuePair<int, RemoteCall>(hash, call));
            }
        }
    }

    internal static RemoteCall? Find(int hash) => s_calls.GetValueOrDefault(hash);

    private static void Register(RemoteCall call)
    {
        ArgumentNullException.ThrowIfNull(call.componentType);
        ArgumentNullException.ThrowIfNull(call.function);
        var hash = HashOf(call.functionFullName);
        s_calls.AddOrUpdate(hash, call, (_, known) => known.functionFullName == call.functionFullName
            ? call
            : throw new InvalidOperationException($"remote calls '{known.functionFullName}' and '{call.functionFullName}' have the same hash; rename one of them"));
    }
}
