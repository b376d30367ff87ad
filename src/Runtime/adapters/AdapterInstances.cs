using System.Reflection;
using Framework;
using Orv.Engine;
using Orv.Networking;

/// <summary>
/// The client/server instance split the adapters share: which instances the network mode allows, how each is made and
/// how a callback reaches it. Server instances are classes compiled into the host; client instances are hot-fix
/// objects made through <see cref="HotFixFunctionHelper"/>.
/// </summary>
internal static class AdapterInstances
{
    private const int kServerOnly = 1;
    private const int kClientOnly = 2;

    private const BindingFlags kCreateFlags =
        BindingFlags.Public | BindingFlags.Instance | BindingFlags.CreateInstance | BindingFlags.DoNotWrapExceptions;

    /// <summary>On creation: the server instance first (unless client only), then the client instance (unless server
    /// only); an empty name makes none. A failure leaves the rest undone, as the caller's callback fails.</summary>
    internal static void Create(string? ilClsName, string? serverClsName, GameObject owner, object adapter,
        ref object? clientInstance, ref object? serverInstance, ref Type? serverType)
    {
        if (!string.IsNullOrEmpty(serverClsName) && NetworkMode() != kClientOnly)
        {
            serverInstance = CreateServer(serverClsName, owner, adapter, out serverType);
        }
        if (!string.IsNullOrEmpty(ilClsName) && NetworkMode() != kServerOnly)
        {
            clientInstance = CreateClient(ilClsName, owner, adapter);
        }
    }

    /// <summary>On destruction: runs the destroy callback, then lets go of both instances; without a callback the
    /// instances stay referenced.</summary>
    internal static void Destroyed(EngineAction? onDestroy, ref object? clientInstance, ref object? serverInstance)
    {
        if (onDestroy != null)
        {
            onDestroy();
            clientInstance = null;
            serverInstance = null;
        }
    }

    /// <summary>An object of the host class named <paramref name="serverClsName"/> (namespace Server for a bare
    /// name), made with (scene object, adapter).</summary>
    internal static object CreateServer(string serverClsName, GameObject owner, object adapter, out Type serverType)
    {
        serverType = HotFixFunctionHelper.HostType(ServerClassName(serverClsName));
        return Activator.CreateInstance(serverType, kCreateFlags, null, [owner, adapter], null)!;
    }

    /// <summary>The hot-fix object of <paramref name="ilClsName"/>, made with (scene object, adapter).</summary>
    internal static object? CreateClient(string ilClsName, GameObject owner, object adapter) =>
        HotFixFunctionHelper.InstantiateObject(ilClsName, [owner, adapter]);

    internal static string ServerClassName(string serverClsName) =>
        serverClsName.Contains('.') ? serverClsName : string.Format("Server.{0}", serverClsName);

    /// <summary>Calls the public method <paramref name="name"/> of the server instance; nothing without one.</summary>
    /// <exception cref="MissingMethodException">The server class has no such public method.</exception>
    internal static object? CallServer(Type? serverType, object? serverInstance, string name, params object?[] args)
    {
        if (serverInstance == null || serverType == null)
        {
            return null;
        }
        MethodInfo method = serverType.GetMethod(name)
            ?? throw new MissingMethodException($"server class {serverType.FullName} has no public method {name}");
        return method.Invoke(serverInstance, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    /// <summary>Calls <paramref name="name"/> of the client instance through the hot-fix helper; nothing without one.</summary>
    internal static void CallClient(object? clientInstance, string? ilClsName, string name, params object?[] args)
    {
        if (clientInstance != null)
        {
            HotFixFunctionHelper.DoFunction(clientInstance, ilClsName ?? "", name, args);
        }
    }

    // The current world's network manager's mode; a world without a manager counts as offline.
    private static int NetworkMode() => (int)(NetworkManager.singleton?.mode ?? NetworkManagerMode.Offline);
}
