using Orv.Engine;

namespace Orv.OrvMGSDK;

/// <summary>The only way out to the host: calls on one instance of the host's command-handler class.</summary>
/// <remarks>The handler class name comes from the runtime setting "Orv.NativeBridge.HandlerClass".</remarks>
public static class NativeBridge
{
    private const string kTag = "NativeBridge";
    internal const string kHandlerClassSetting = "Orv.NativeBridge.HandlerClass";

    // Built on first use and kept for the process; never replaced.
    private static HostBridgeObject? bridge;

    public delegate void OnSendGameCustomCommandListener(long ctxId, string cmd, string param, string state, string dataJson);

    public delegate void OnSendAppCustomCommandEventCallbackListener(long ctxId, string state, string dataJson);

    private static HostBridgeObject Bridge => bridge ??= CreateBridge();

    internal static void SendGameCustomCommand(long ctxId, string cmd, string param, string state, string dataJson)
    {
        Bridge.Call("onGameCustomCommand", ctxId, cmd, param, state, dataJson);
    }

    internal static void SendAppCustomCommandEventCallback(long ctxId, string state, string dataJson)
    {
        Bridge.Call("onAppCustomCommandEventCallback", ctxId, state, dataJson);
    }

    internal static void SetListeners(
        OnSendGameCustomCommandListener? onSendGameCustomCommandListener,
        OnSendAppCustomCommandEventCallbackListener? onSendAppCustomCommandEventCallbackListener)
    {
        OrvLogger.Warn(kTag, "SetListeners is not supported on this platform");
    }

    private static HostBridgeObject CreateBridge()
    {
        string? className = HostBridgeObject.ReadSetting(kHandlerClassSetting);
        if (string.IsNullOrEmpty(className))
        {
            throw new InvalidOperationException(
                $"NativeBridge: the runtime setting \"{kHandlerClassSetting}\" must name the host command-handler class");
        }
        return new HostBridgeObject(className);
    }
}
