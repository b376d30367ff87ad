using System.Globalization;
using Orv.Engine;
using Orv.OrvMGSDK;

namespace Orv.Host.Session;

/// <summary>What the simulated device does for the game's requests: it vibrates, keeps the debug switch, writes the
/// game's log lines, and says in the status line what the game reported.</summary>
internal sealed class DeviceEffects
{
    private readonly SecretMask _secrets;
    private float _shakeEndsAt;

    public DeviceEffects(SecretMask secrets) => _secrets = secrets;

    /// <summary>Whether the game switched the host's debug mode on.</summary>
    public bool DebugMode { get; private set; }

    /// <summary>Seconds of vibration left at real time <paramref name="unscaledTime"/>.</summary>
    public float ShakeRemaining(float unscaledTime) => Math.Max(0f, _shakeEndsAt - unscaledTime);

    /// <summary>Applies the game-to-app command <paramref name="state"/>; returns the new status line, or none.</summary>
    /// <param name="gameId">The id of the game last sent to load, for the status line.</param>
    /// <param name="unscaledTime">Real time now, or none without a world (a vibration then has no clock to run on).</param>
    public string? Apply(string state, string dataJson, string gameId, float? unscaledTime)
    {
        switch (state)
        {
            case FSMCommonState.kMg2AppStateVibrate:
                var ms = Math.Min(HostAnswers.VibrateMilliseconds(dataJson) ?? 0, 5000);
                if (unscaledTime is { } now)
                {
                    _shakeEndsAt = now + ms / 1000f;
                }

                return string.Create(CultureInfo.InvariantCulture, $"vibrate {ms} ms");
            case FSMCommonState.kMg2AppStateMGLog:
                Debug.Log("orv-host game log: " + _secrets.Apply(dataJson));
                return null;
            case FSMCommonState.kMg2AppStateSetDebug:
                DebugMode = HostAnswers.DebugFlag(dataJson) ?? DebugMode;
                return null;
            case FSMCommonState.kMg2AppStateNotifyGameLoadStarted:
                return $"game {gameId}: load started";
            case FSMCommonState.kMg2AppStateNotifyGameLoadCompleted:
                return $"game {gameId}: load completed";
            case FSMCommonState.kMg2AppStateNotifyGameStarted:
                return $"game {gameId}: started";
            case FSMCommonState.kMg2AppStateExpireCode:
                return "login code expired";
            case FSMCommonState.kMg2AppStateGameDestroyCompleted:
                return $"game {gameId}: destroyed";
            default:
                return null;
        }
    }
}
