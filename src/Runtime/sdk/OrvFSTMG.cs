/*
 * Turns each request of the game into a host command carrying a fresh context id, and keeps the
 * caller's callback under that id until the answer comes back. Public methods with a callback go
 * through SendGameCustomCommand, which refuses or sends; OnGameCustomCommandCallback takes the
 * answer and finds the callback again. HandleLoadGame opens the channel, and sending the
 * destroy-completed state closes it. The callback map and the destroyed flag are shared by all
 * these paths without a lock, so calls on one instance must not overlap.
 */
using Orv.Engine;

namespace Orv.OrvMGSDK;

/// <summary>
/// The game-to-app channel: sends the game's requests to the host and hands each answer to the callback that asked,
/// matched by context id. While no game is alive every command is refused.
/// </summary>
public sealed class OrvFSTMG
{
    private const string kTag = "OrvFSTMG";
    private const string kEmptyParam = "";
    /// <summary>
    /// Stands in for commands without a payload, since a null dataJson is refused before sending.
    /// </summary>
    private const string kEmptyData = "{}";

    // One counter for the whole process: ids never repeat, not even across games.
    private static IDGenerator mIdGenerator => RuntimeState.Current.Entry.Ids;

    /// <summary>
    /// Holds an entry only for a sent command that came with a callback. It leaves when its answer
    /// arrives, or with all others when a game is loaded or told to go.
    /// </summary>
    private readonly Dictionary<long, Action<bool, string>> mCtxIdActonMap;
    /// <summary>
    /// Read only for log messages. It keeps the last loaded game's id after that game is destroyed,
    /// so late answers can still be traced to it.
    /// </summary>
    private long mMgId;
    /// <summary>
    /// Starts true, so commands are refused until the first HandleLoadGame, the one place that
    /// clears it.
    /// </summary>
    private bool mIsGameDestroyed = true;

    public OrvFSTMG()
    {
        mCtxIdActonMap = new Dictionary<long, Action<bool, string>>();
    }

    public void setDebug(bool debug, Action<bool, string>? callback)
    {
        OrvLogger.DebugFormat(kTag, "setDebug debug = {0}", debug);
        SendGameCustomCommand(FSMCommon.kCmdTypeGame, kEmptyParam, FSMCommonState.kMg2AppStateSetDebug,
            new SetDebugModel(debug).ToJson(), callback);
    }

    /// <summary>
    /// The text goes to the host as given: null is refused with kFailInvalidParams, while its
    /// content is not checked here.
    /// </summary>
    public void mgLog(string? dataJson, Action<bool, string>? callback)
    {
        OrvLogger.DebugFormat(kTag, "mgLog dataJson = {0}", dataJson);
        SendGameCustomCommand(FSMCommon.kCmdTypeGame, kEmptyParam, FSMCommonState.kMg2AppStateMGLog, dataJson, callback);
    }

    public void expireCode(Action<bool, string>? callback) =>
        SendSimple("expireCode", FSMCommonState.kMg2AppStateExpireCode, callback);

    public void login(Action<bool, string>? callback) =>
        SendSimple("login", FSMCommonState.kMg2AppStateLogin, callback);

    public void getNetStatus(Action<bool, string>? callback) =>
        SendSimple("getNetStatus", FSMCommonState.kMg2AppStateGetNetStatus, callback);

    public void getGameViewInfo(Action<bool, string>? callback) =>
        SendSimple("getGameViewInfo", FSMCommonState.kMg2AppStateGetGameViewInfo, callback);

    public void getGameCfg(Action<bool, string>? callback) =>
        SendSimple("getGameCfg", FSMCommonState.kMg2AppStateGetGameCfg, callback);

    public void vibrate(int milliseconds, Action<bool, string>? callback)
    {
        OrvLogger.DebugFormat(kTag, "vibrate milliseconds = {0}", milliseconds);
        SendGameCustomCommand(FSMCommon.kCmdTypeGame, kEmptyParam, FSMCommonState.kMg2AppStateVibrate,
            new VibrateModel(milliseconds).ToJson(), callback);
    }

    public void getSDKInfo(Action<bool, string>? callback) =>
        SendSimple("getSDKInfo", FSMCommonState.kMg2AppStateGetSDKInfo, callback);

    /// <summary>
    /// The state asked for travels inside the payload; the command's own state is the fixed
    /// get-state name.
    /// </summary>
    public void getState(string? state, Action<bool, string>? callback)
    {
        OrvLogger.DebugFormat(kTag, "getState state = {0}", state);
        SendGameCustomCommand(FSMCommon.kCmdTypeGame, kEmptyParam, FSMCommonState.kMg2AppStateGetState,
            new GetStateModel(state).ToJson(), callback);
    }

    public void notifyGameLoadStarted(Action<bool, string>? callback) =>
        SendSimple("notifyGameLoadStarted", FSMCommonState.kMg2AppStateNotifyGameLoadStarted, callback);

    public void notifyGameLoadCompleted(Action<bool, string>? callback) =>
        SendSimple("notifyGameLoadCompleted", FSMCommonState.kMg2AppStateNotifyGameLoadCompleted, callback);

    public void notifyGameStarted(string? dataJson, Action<bool, string>? callback)
    {
        OrvLogger.DebugFormat(kTag, "notifyGameStarted dataJson = {0}", dataJson);
        SendGameCustomCommand(FSMCommon.kCmdTypeGame, kEmptyParam, FSMCommonState.kMg2AppStateNotifyGameStarted,
            dataJson, callback);
    }

    /// <summary>
    /// The caller picks the state here, so null or empty is refused. Passing the destroy-completed
    /// state also closes the channel for whatever follows.
    /// </summary>
    public void notifyGameStateChange(string? state, string? dataJson, Action<bool, string>? callback)
    {
        OrvLogger.DebugFormat(kTag, "notifyGameStateChange state = {0} dataJson = {1}", state, dataJson);
        SendGameCustomCommand(FSMCommon.kCmdTypeGame, kEmptyParam, state, dataJson, callback);
    }

    /// <summary>
    /// The user id takes the param slot, which the game commands leave empty; a null id is
    /// therefore refused as invalid params.
    /// </summary>
    public void notifyPlayerStateChange(string? userId, string? state, string? dataJson, Action<bool, string>? callback)
    {
        OrvLogger.DebugFormat(kTag, "notifyPlayerStateChange userId = {0} state = {1} dataJson = {2}", userId, state, dataJson);
        SendGameCustomCommand(FSMCommon.kCmdTypePlayer, userId, state, dataJson, callback);
    }

    /// <summary>
    /// Changes the logger directly and sends nothing, so it works with no game alive.
    /// </summary>
    public void setLogLevel(int logLevel)
    {
        OrvLogger.DebugFormat(kTag, "setLogLevel logLevel = {0}", logLevel);
        OrvLogger.setLogLevel(logLevel);
    }

    // Sent even while no game is alive: it announces the entry component, not a game.
    internal void noitfyOrvMGSDKGameObjectReady()
    {
        OrvLogger.DebugFormat(kTag, "noitfyOrvMGSDKGameObjectReady");
        // Takes an id but stores no callback, so an answer to this announcement is only logged.
        long ctxId = AddAction(null);
        NativeBridge.SendGameCustomCommand(ctxId, FSMCommon.kCmdTypeGame, kEmptyParam,
            FSMCommonState.kMg2AppStateOrvMGSDKGameObjectReady, kEmptyData);
    }

    internal void HandleLoadGame(LoadGameModel model)
    {
        OrvLogger.DebugFormat(kTag, "HandleLoadGame");
        mMgId = model.MgId;
        // Callbacks of an earlier game are dropped without being called.
        mCtxIdActonMap.Clear();
        // Opened after the map is emptied, so the new game starts with no callbacks left from the
        // last.
        mIsGameDestroyed = false;
    }

    internal void HandleDestroyGame(DestroyGameModel model)
    {
        OrvLogger.DebugFormat(kTag, "HandleDestroyGame");
        // The game itself says when it is gone ("m2as-game-destroy-completed"), so the state stays as it is.
        mCtxIdActonMap.Clear();
    }

    internal void OnGameCustomCommandCallback(GameCustomCommandCallbackModel model)
    {
        OrvLogger.DebugFormat(kTag, "OnGameCustomCommandCallback mIsGameDestroyed = {0} state = {1} dataJson = {2}",
            mIsGameDestroyed, model.State, model.DataJson);
        // Taken out before the destroyed check, so the entry is gone on every path and a repeated
        // answer finds nothing.
        Action<bool, string>? callback = PopAction(model.CtxId);
        if (mIsGameDestroyed)
        {
            OrvLogger.WarnFormat(kTag, "OnGameCustomCommandCallback Game has Destroyed mgId={0} state={1} dataJson={2}",
                mMgId, model.State, model.DataJson);
            // Reached by any answer that arrives after the channel closed, even a successful one,
            // and even the answer to the destroy-completed command itself.
            callback?.Invoke(false, RetCode.kFailGameHasDestroyed);
            return;
        }
        if (callback == null)
        {
            OrvLogger.DebugFormat(kTag, "OnGameCustomCommandCallback Game not implement state={0} callback", model.State);
            return;
        }
        // Its entry is already removed, so the callback may send further commands from here; they
        // get new ids.
        callback(model.IsSuccess, model.DataJson);
    }

    private void SendSimple(string operation, string state, Action<bool, string>? callback)
    {
        OrvLogger.DebugFormat(kTag, operation);
        SendGameCustomCommand(FSMCommon.kCmdTypeGame, kEmptyParam, state, kEmptyData, callback);
    }

    /// <summary>
    /// A refused command calls its callback before this method returns, an accepted one when the
    /// host answers. The destroyed check comes first: a null state with no game alive reports
    /// kFailGameHasDestroyed, not kFailInvalidParams.
    /// </summary>
    private void SendGameCustomCommand(string? cmd, string? param, string? state, string? dataJson, Action<bool, string>? callback)
    {
        OrvLogger.DebugFormat(kTag, "SendGameCustomCommand cmd = {0} param = {1} state = {2} dataJson = {3}",
            cmd, param, state, dataJson);
        if (mIsGameDestroyed)
        {
            OrvLogger.ErrorFormat(kTag, "SendGameCustomCommand Game has Destroyed mgId={0} cmd={1} param={2} state={3} dataJson={4}",
                mMgId, cmd, param, state, dataJson);
            callback?.Invoke(false, RetCode.kFailGameHasDestroyed);
            return;
        }
        // Only the state must also be non-empty; the other three need just be non-null.
        if (cmd != null && param != null && state != null && dataJson != null && state.Length != 0)
        {
            // Marked before sending, but only when the completion really goes out: a refused one changes nothing.
            if (state == FSMCommonState.kMg2AppStateGameDestroyCompleted)
            {
                mIsGameDestroyed = true;
            }
            // Stored before the send, so an answer that arrives during the bridge call already
            // finds its callback.
            long ctxId = AddAction(callback);
            NativeBridge.SendGameCustomCommand(ctxId, cmd, param, state, dataJson);
            return;
        }
        OrvLogger.WarnFormat(kTag, "SendGameCustomCommand cmd={0} param={1} state={2} dataJson={3}", cmd, param, state, dataJson);
        callback?.Invoke(false, RetCode.kFailInvalidParams);
    }

    /// <summary>
    /// An id is used up even without a callback, because the host command needs one either way.
    /// </summary>
    private long AddAction(Action<bool, string>? callback)
    {
        long ctxId = mIdGenerator.GenId();
        if (callback != null)
        {
            mCtxIdActonMap[ctxId] = callback;
        }
        return ctxId;
    }

    /// <summary>
    /// Gives null for an id that is unknown, already answered, sent without a callback or cleared
    /// by a load or destroy; the caller treats these alike.
    /// </summary>
    private Action<bool, string>? PopAction(long ctxId) =>
        mCtxIdActonMap.Remove(ctxId, out Action<bool, string>? callback) ? callback : null;

    /// <summary>Payload of "m2as-set-debug".</summary>
    public sealed class SetDebugModel
    {
        [SerializeField] private bool debug;

        public SetDebugModel(bool debug) => this.debug = debug;

        public string ToJson() => ProtocolJson.Write(this);
    }

    /// <summary>Payload of "m2as-vibrate".</summary>
    public sealed class VibrateModel
    {
        [SerializeField] private int milliseconds;

        public VibrateModel(int milliseconds) => this.milliseconds = milliseconds;

        public string ToJson() => ProtocolJson.Write(this);
    }

    /// <summary>Payload of "m2as-get-state".</summary>
    public sealed class GetStateModel
    {
        [SerializeField] private string state;

        /// <summary>
        /// Null becomes empty text, so getState(null) is still sent, whereas
        /// notifyGameStateChange(null, ...) is refused.
        /// </summary>
        public GetStateModel(string? state) => this.state = state ?? "";

        public string ToJson() => ProtocolJson.Write(this);
    }
}
