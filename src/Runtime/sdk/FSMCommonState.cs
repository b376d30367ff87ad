/*
 * Fixed state strings that name each message between host and game; the code holds no logic. Both
 * sides must use the same text, so changing a value breaks the match with a peer that still uses
 * the old one. Being constants, the values are copied into assemblies compiled against this class,
 * and those keep the old text until they are rebuilt.
 */
namespace Orv.OrvMGSDK;

/// <summary>State names of the host protocol: "a2ms-" host to game, "m2as-" game to host.</summary>
public static class FSMCommonState
{
    public const string kApp2MgStateNotifyNetStatus = "a2ms-notify-net-status";
    public const string kApp2MgStateNotifyLoadGame = "a2ms-notify-load-game";
    public const string kApp2MgStateNotifyDestroyGame = "a2ms-notify-destroy-game";
    public const string kApp2MgStateNotifyPauseGame = "a2ms-notify-pause-game";
    public const string kApp2MgStateNotifyResumeGame = "a2ms-notify-resume-game";
    public const string kApp2MgStateUpdateCode = "a2ms-update-code";

    public const string kMg2AppStateGetNetStatus = "m2as-get-net-status";
    public const string kMg2AppStateGetGameViewInfo = "m2as-get-game-view-info";
    public const string kMg2AppStateGetGameCfg = "m2as-get-game-cfg";
    public const string kMg2AppStateVibrate = "m2as-vibrate";
    public const string kMg2AppStateGetSDKInfo = "m2as-get-sdk-info";
    public const string kMg2AppStateGetState = "m2as-get-state";
    public const string kMg2AppStateNotifyGameLoadStarted = "m2as-notify-game-load-started";
    public const string kMg2AppStateNotifyGameLoadCompleted = "m2as-notify-game-load-completed";
    public const string kMg2AppStateNotifyGameStarted = "m2as-notify-game-started";
    public const string kMg2AppStateSetDebug = "m2as-set-debug";
    public const string kMg2AppStateMGLog = "m2as-mg-log";
    public const string kMg2AppStateOrvMGSDKGameObjectReady = "m2as-orv-mg-sdk-game-object-ready";
    /// <summary>
    /// Unlike the other values here, this one has neither direction prefix, so a test for "m2as-"
    /// would miss it although its constant is named as a game-to-app state.
    /// </summary>
    public const string kMg2AppStateGameAsr = "mg_common_game_asr";
    public const string kMg2AppStateGameDestroyCompleted = "m2as-game-destroy-completed";
    public const string kMg2AppStateLogin = "m2as-login";
    public const string kMg2AppStateExpireCode = "m2as-expire-code";
}
