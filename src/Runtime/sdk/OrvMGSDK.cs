using Orv.Engine;

namespace Orv.OrvMGSDK;

/// <summary>
/// The runtime's entry component; the host addresses its scene object by name.
/// Awake: claims the single instance, survives scene changes and builds the command core once per process.
/// Start: tells the host the entry component runs. Update: drives the socket layer.
/// </summary>
public sealed partial class OrvMGSDK : Behaviour
{
    private const string kTag = "OrvMGSDK";

    private static bool mIsInited
    {
        get => RuntimeState.Current.Entry.IsInited;
        set => RuntimeState.Current.Entry.IsInited = value;
    }

    private static OrvMGSDK? mInstance
    {
        get => RuntimeState.Current.Entry.Instance;
        set => RuntimeState.Current.Entry.Instance = value;
    }

    private static OrvFSTMG? mFSTMG
    {
        get => RuntimeState.Current.Entry.FSTMG;
        set => RuntimeState.Current.Entry.FSTMG = value;
    }

    private static OrvFSMAPP? mFSMAPP
    {
        get => RuntimeState.Current.Entry.FSMAPP;
        set => RuntimeState.Current.Entry.FSMAPP = value;
    }

    private static IGameLauncher? mGameLauncher
    {
        get => RuntimeState.Current.Entry.GameLauncher;
        set => RuntimeState.Current.Entry.GameLauncher = value;
    }

    /// <summary>Host call: one app-to-game command as JSON.</summary>
    public void OnAppCustomCommandEvent(string? json)
    {
        OrvLogger.DebugFormat(kTag, "OnAppCustomCommandEvent json = {0}", json);
        AppCustomCommandEventModel? model = AppCustomCommandEventModel.FromJson(json);
        if (model == null)
        {
            OrvLogger.ErrorFormat(kTag, "OnAppCustomCommandEvent FromJson fail json={0}", json);
            return;
        }
        // A load reaches the launcher before it is acknowledged; a destroy is acknowledged before the teardown.
        if (model.State == FSMCommonState.kApp2MgStateNotifyLoadGame && HandleLoadGame(model.DataJson) is { } refusal)
        {
            Refuse(model, refusal);
            return;
        }
        DestroyGameModel? destroy = null;
        if (model.State == FSMCommonState.kApp2MgStateNotifyDestroyGame)
        {
            // Read before the game hears of the destroy, so a bad record leaves the running game untouched.
            destroy = DestroyGameModel.FromJson(model.DataJson);
            if (destroy == null)
            {
                OrvLogger.DebugFormat(kTag, "HandleDestroyGame dataJson = {0}", model.DataJson);
                OrvLogger.ErrorFormat(kTag, "HandleDestroyGame FromJson fail dataJson = {0}", model.DataJson);
                Refuse(model, RetCode.kFailInvalidParams);
                return;
            }
        }
        if (mFSMAPP != null)
        {
            mFSMAPP.OnAppCustomCommandEvent(model);
        }
        else
        {
            OrvLogger.Warn(kTag, "OnAppCustomCommandEvent mFSMAPP is null");
        }
        if (destroy != null)
        {
            HandleDestroyGame(model.DataJson, destroy);
        }
    }

    /// <summary>Host call: the answer to one game-to-app command as JSON.</summary>
    public void OnGameCustomCommandCallback(string? json)
    {
        OrvLogger.DebugFormat(kTag, "OnGameCustomCommandCallback json = {0}", json);
        GameCustomCommandCallbackModel? model = GameCustomCommandCallbackModel.FromJson(json);
        if (model == null)
        {
            OrvLogger.ErrorFormat(kTag, "OnGameCustomCommandCallback FromJson fail json={0}", json);
            return;
        }
        if (mFSTMG != null)
        {
            mFSTMG.OnGameCustomCommandCallback(model);
        }
        else
        {
            OrvLogger.Warn(kTag, "OnGameCustomCommandCallback mFSTMG is null");
        }
    }

    protected override void Awake()
    {
        OrvLogger.Debug(kTag, "Awake");
        if (mInstance == null)
        {
            mInstance = this;
        }
        else if (mInstance != this)
        {
            // A duplicate sharing the survivor's object must not take the survivor down with it.
            if (mInstance.gameObject == gameObject)
            {
                Destroy(this);
            }
            else
            {
                Destroy(gameObject);
            }
        }
        OrvLogger.Debug(kTag, "DontDestroyOnLoad");
        DontDestroyOnLoad(gameObject);
        InitSDK(this);
    }

    protected override void Start()
    {
        OrvLogger.Debug(kTag, "Start");
        // A duplicate on its way out must not announce itself to the host.
        if (mInstance != this)
        {
            return;
        }
        mFSTMG?.noitfyOrvMGSDKGameObjectReady();
    }

    protected override void Update()
    {
        UpdateSocketLayer(Application.internetReachability);
    }

    private static void InitSDK(OrvMGSDK instance)
    {
        OrvLogger.DebugFormat(kTag, "InitSDK mIsInited = {0}", mIsInited);
        if (mIsInited)
        {
            return;
        }
        mIsInited = true;
        mInstance = instance;
        mGameLauncher = CreateDefaultLauncher();
        mFSTMG = new OrvFSTMG();
        mFSMAPP = new OrvFSMAPP();
    }

    // Picks the concrete launcher by framework type; its constructor creates the hot-fix launcher singleton.
    private static IGameLauncher? CreateDefaultLauncher() => new GameLauncherImpl();

    // The socket layer plugs in here: it runs queued socket events and the reachability watch every frame.
    private static void UpdateSocketLayer(NetworkReachability reachability)
    {
        OrvSocket.Update(reachability);
    }

    // The result text to refuse the load with, or none when it loaded.
    private string? HandleLoadGame(string dataJson)
    {
        OrvLogger.DebugFormat(kTag, "HandleLoadGame dataJson = {0}", dataJson);
        LoadGameModel? model = LoadGameModel.FromJson(dataJson);
        if (model == null)
        {
            OrvLogger.ErrorFormat(kTag, "HandleLoadGame FromJson fail dataJson = {0}", dataJson);
            return RetCode.kFailInvalidParams;
        }
        mFSTMG?.HandleLoadGame(model);
        mGameLauncher?.LoadGame(model, gameObject);
        return (mGameLauncher as ILoadOutcome)?.LoadFailure;
    }

    private static void HandleDestroyGame(string dataJson, DestroyGameModel model)
    {
        OrvLogger.DebugFormat(kTag, "HandleDestroyGame dataJson = {0}", dataJson);
        mFSTMG?.HandleDestroyGame(model);
        mGameLauncher?.DestroyGame(model);
    }

    // A load or destroy that did nothing must not be acknowledged as a success.
    private static void Refuse(AppCustomCommandEventModel model, string resultText) =>
        NativeBridge.SendAppCustomCommandEventCallback(model.CtxId, model.State, resultText);
}
