/*
 * Passes static calls from game code to the two command objects held in the static fields of the
 * component class. Requests that carry a callback go to mFSTMG, while handlers for notices from
 * the host are registered on mFSMAPP. InitSDK, run from Awake, creates both objects, so game code
 * should make these calls after that point. The log level, launcher, version and custom command
 * members use neither object and work without it.
 */
namespace Orv.OrvMGSDK;

// The static facade that game code calls. Before InitSDK every call that needs a target does nothing at all.
public sealed partial class OrvMGSDK
{
    public static void setLogLevel(int logLevel) => OrvLogger.setLogLevel(logLevel);

    /// <summary>
    /// While mFSTMG is null, the conditional call is skipped and the callback is not invoked
    /// either, so a caller must not wait for an answer to a request made before Awake.
    /// </summary>
    public static void setDebug(bool debug, Action<bool, string>? callback) => mFSTMG?.setDebug(debug, callback);

    public static void mgLog(string? dataJson, Action<bool, string>? callback) => mFSTMG?.mgLog(dataJson, callback);

    public static void expireCode(Action<bool, string>? callback) => mFSTMG?.expireCode(callback);

    public static void login(Action<bool, string>? callback) => mFSTMG?.login(callback);

    public static void getNetStatus(Action<bool, string>? callback) => mFSTMG?.getNetStatus(callback);

    public static void getGameViewInfo(Action<bool, string>? callback) => mFSTMG?.getGameViewInfo(callback);

    public static void getGameCfg(Action<bool, string>? callback) => mFSTMG?.getGameCfg(callback);

    public static void vibrate(int milliseconds, Action<bool, string>? callback) => mFSTMG?.vibrate(milliseconds, callback);

    public static void getSDKInfo(Action<bool, string>? callback) => mFSTMG?.getSDKInfo(callback);

    public static void getState(string? state, Action<bool, string>? callback) => mFSTMG?.getState(state, callback);

    public static void notifyGameLoadStarted(Action<bool, string>? callback) => mFSTMG?.notifyGameLoadStarted(callback);

    public static void notifyGameLoadCompleted(Action<bool, string>? callback) => mFSTMG?.notifyGameLoadCompleted(callback);

    public static void notifyGameStarted(string? dataJson, Action<bool, string>? callback) =>
        mFSTMG?.notifyGameStarted(dataJson, callback);

    public static void notifyGameStateChange(string? state, string? dataJson, Action<bool, string>? callback) =>
        mFSTMG?.notifyGameStateChange(state, dataJson, callback);

    public static void notifyPlayerStateChange(string? userId, string? state, string? dataJson, Action<bool, string>? callback) =>
        mFSTMG?.notifyPlayerStateChange(userId, state, dataJson, callback);

    /// <summary>
    /// A handler passed while mFSMAPP is null is not kept for later; it has to be registered again
    /// once InitSDK has run.
    /// </summary>
    public static void setOnNotifyNetStatus(Action<string>? action) => mFSMAPP?.setOnNotifyNetStatus(action);

    public static void setOnUpdateCode(Action<string>? action) => mFSMAPP?.setOnUpdateCode(action);

    public static void setOnStateChange(Action<string, string>? action) => mFSMAPP?.setOnStateChange(action);

    public static void setOnNotifyDestroyGame(Action<string>? action) => mFSMAPP?.setOnNotifyDestroyGame(action);

    public static void setOnPauseGame(Action<string>? action) => mFSMAPP?.setOnPauseGame(action);

    public static void setOnResumeGame(Action<string>? action) => mFSMAPP?.setOnResumeGame(action);

    /// <summary>Replaces the launcher; null leaves none, so load and destroy commands reach no launcher.</summary>
    public static void SetGameLauncher(IGameLauncher? gameLauncher)
    {
        OrvLogger.DebugFormat(kTag, "SetGameLauncher");
        // InitSDK assigns the default launcher, so one set before the first Awake is overwritten.
        // Later loads and destroys read this field at the time of the command, so a swap during a
        // game sends its destroy to the new launcher.
        mGameLauncher = gameLauncher;
    }

    /// <summary>
    /// The JSON is ignored and only a warning is logged.
    /// </summary>
    public static void SendAppCustomCommandEvent(string? json) =>
        OrvLogger.Warn(kTag, "SendAppCustomCommandEvent is not supported on Android and iOS");

    public static void SendGameCustomCommandCallback(string? json) =>
        OrvLogger.Warn(kTag, "SendGameCustomCommandCallback is not supported on Android and iOS");

    /// <summary>
    /// Reads the command core's version, which is separate from the one in Orv.OrvCPP.Version.
    /// </summary>
    public static string GetVersion() => OrvMGSDKVersion.kVersion;

    public static string GetVersionAlias() => OrvMGSDKVersion.kVersionAlias;
}
