using Orv.Host.Session;

namespace Orv.Host;

/// <summary>The host's command handler: the runtime's native bridge constructs it by the class name in the runtime
/// setting "Orv.NativeBridge.HandlerClass" (set in Host.csproj) and calls these two methods by name.</summary>
/// <remarks>Built by the bridge once per process, without arguments, so it keeps no state: each call goes to the
/// process's <see cref="HostSession"/>. Calls arrive inside the runtime's own call on the main thread; answers are
/// queued and go back on a later frame.</remarks>
public sealed class HostCommandHandler
{
    /// <summary>The constructor the bridge calls.</summary>
    public HostCommandHandler()
    {
    }

    /// <summary>A game-to-app command (and the runtime's ready notification).</summary>
    public void onGameCustomCommand(long ctxId, string cmd, string param, string state, string dataJson) =>
        HostSession.Current.OnGameCustomCommand(ctxId, cmd ?? string.Empty, param ?? string.Empty, state ?? string.Empty, dataJson ?? string.Empty);

    /// <summary>The acknowledgement of an app-to-game command.</summary>
    public void onAppCustomCommandEventCallback(long ctxId, string state, string dataJson) =>
        HostSession.Current.OnAppCustomCommandEventCallback(ctxId, state ?? string.Empty, dataJson ?? string.Empty);
}
