using Framework;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Behaviours;
using Orv.Networking.Clients;
using Orv.Networking.Identities;
using Orv.Networking.Servers;
using Orv.OrvCPP;
using Orv.OrvMGSDK;
using Orv.Scripting;
using Server;

namespace Arena;

/// Arena's life with the host: login, configuration, load progress, the bundle, then the part the host gave it
/// (dedicated server, host, client, finder) or the lobby; pause and resume; and a teardown that leaves nothing.
public static class ArenaGame
{
    public const string BundleFile = "arena.bundle";
    public const string InfoAsset = "arena";
    public const string LobbyScene = "Arena_Lobby";
    public const string DestroyCompleted = "m2as-game-destroy-completed";

    private static ArenaNetwork? network;

    public static string BundlePath => GameContext.GamePath + "/" + BundleFile;

    /// The last scoreboard the server sent ("slot\tname\tscore" lines).
    public static string ScoreLines { get; set; } = "";

    /// One line for the screen: what the game is doing.
    public static string Status { get; set; } = "loading";

    /// The latest bump, for the screen, and when it happened (game time).
    public static string BumpText { get; set; } = "";

    public static float BumpTime { get; set; } = -10f;

    /// The font every Arena text uses: dynamic, Latin with a Chinese fallback.
    public static Font? TextFont { get; private set; }

    /// The stick of the client scene, while it is there.
    public static MobileInputController? Joystick { get; set; }

    public static NetworkConfig Config { get; private set; } = new();

    public static void Start(string json, ScriptDomain domain)
    {
        HotFixFunctionHelper.Init(domain, true);
        GameContext.Read(json);
        ScoreLines = "";
        BumpText = "";
        Status = "loading";
        TextFont = BuiltinFonts.CreateSans(20);
        OrvMGSDK.setOnPauseGame(_ =>
        {
            Time.timeScale = 0f;
            Log("paused by the host");
        });
        OrvMGSDK.setOnResumeGame(_ =>
        {
            Time.timeScale = 1f;
            Log("resumed by the host");
        });
        OrvMGSDK.setOnNotifyDestroyGame(_ => Log("destroy requested"));
        OrvMGSDK.notifyGameLoadStarted(null);
        OrvMGSDK.login((ok, _) =>
        {
            // The answer carries the login code: kept by the host, never shown or logged here.
            Log(ok ? "logged in" : "login failed; playing as a guest");
            OrvMGSDK.getGameCfg((cfgOk, data) =>
            {
                Config = (cfgOk ? GameConfig.Read(data) : new GameConfig()).network;
                LoadBundle();
            });
        });
    }

    public static void Stop()
    {
        network?.Shutdown();
        network = null;
        Joystick = null;
        TextFont = null;
        Time.timeScale = 1f;
        // The log only: an answer to a request now would come after the game is gone.
        Debug.Log("Arena quit");
        // No callback: after this the channel refuses requests, and a stored callback would outlive the game.
        OrvMGSDK.notifyGameStateChange(DestroyCompleted, "{}", null);
    }

    /// A line to the engine log and, through the host, to the app's log.
    public static void Log(string text)
    {
        Debug.Log("Arena " + text);
        OrvMGSDK.mgLog(JsonUtility.ToJson(new LogRecord { tag = "Arena", msg = text }), null);
    }

    private static void LoadBundle()
    {
        // The info asset brings the bundle in: its scenes load by name from then on, for the network manager too.
        ResourceManager.LoadAsync(null, BundlePath, InfoAsset, (result, asset) =>
        {
            if (result != enLoadResult.Success)
            {
                Status = "cannot load " + BundleFile + ": " + result;
                Log(Status);
                return;
            }

            Log("bundle loaded: " + ((asset as TextAsset)?.text ?? "").Trim());
            network = new ArenaNetwork(Config);
            network.Begin();
            OrvMGSDK.notifyGameLoadCompleted(null);
            OrvMGSDK.notifyGameStarted("{\"game\":\"Arena\",\"mode\":\"" + (Config.mode.Length > 0 ? Config.mode : "lobby") + "\"}", null);
        });
    }

    /// Loads the lobby scene from the bundle.
    public static void ShowLobby()
    {
        Status = "lobby";
        ResourceManager.LoadAsyncScene(null, BundlePath, LobbyScene, result =>
        {
            if (result != enLoadResult.Success)
            {
                Log("lobby scene load failed: " + result);
            }
        });
    }

    [Serializable]
    private sealed class LogRecord
    {
        public string tag = "";
        public string msg = "";
    }
}
