using System.Globalization;
using Orv.Engine;
using Orv.Host.Traffic;
using Orv.OrvMGSDK;

namespace Orv.Host.Session;

// What the host sends into the runtime (every text queued for the next delivery), and the simulated game's requests.
internal sealed partial class HostSession
{
    /// <summary>The warning for a login code too short to be masked, at start-up and on an update.</summary>
    internal static readonly string ShortLoginCodeWarning =
        $"the login code is shorter than {SecretMask.MinLength} characters; it is not masked in logs and traffic";

    /// <summary>Queues an app-to-game command with the host's next context id; returns that id.</summary>
    public long SendAppCommand(string state, string dataJson)
    {
        var ctxId = ++_nextHostCtxId;
        SendAppRaw(new AppCustomCommandEventModel(ctxId, state, dataJson).ToJson());
        return ctxId;
    }

    /// <summary>Queues "a2ms-notify-load-game" for the game directory <paramref name="gamePath"/>.</summary>
    public long LoadGame(string gamePath)
    {
        var game = new LoadedGame(++_nextMgId, Path.GetFullPath(gamePath));
        NoteLoadSent();
        Game = game;
        Status = string.Create(CultureInfo.InvariantCulture, $"loading game {game.MgId} ({game.Name})");
        var model = new LoadGameModel(game.MgId, UnityFrameworkType.kTypeILRuntime, game.GamePath);
        return SendAppCommand(FSMCommonState.kApp2MgStateNotifyLoadGame, model.ToJson());
    }

    /// <summary>Queues "a2ms-notify-destroy-game" for the current game (id 0 when none was loaded).</summary>
    public long DestroyGame()
    {
        var game = Game;
        var model = new DestroyGameModel(game?.MgId ?? 0, UnityFrameworkType.kTypeILRuntime, game?.GamePath ?? string.Empty);
        return SendAppCommand(FSMCommonState.kApp2MgStateNotifyDestroyGame, model.ToJson());
    }

    public long PauseGame() => SendAppCommand(FSMCommonState.kApp2MgStateNotifyPauseGame, "{}");

    public long ResumeGame() => SendAppCommand(FSMCommonState.kApp2MgStateNotifyResumeGame, "{}");

    /// <summary>Changes the reported network status and tells the game.</summary>
    public long ChangeNetStatus(int status)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(status);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(status, 2);
        NetStatus = status;
        return SendAppCommand(FSMCommonState.kApp2MgStateNotifyNetStatus, HostAnswers.NetStatusJson(status));
    }

    /// <summary>Replaces the login code (a fresh random one when none is given) and tells the game.</summary>
    public long UpdateLoginCode(string? code = null)
    {
        code ??= "code-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6));
        if (!Secrets.Add(code))
        {
            Debug.LogWarning("orv-host: " + ShortLoginCodeWarning);
        }

        LoginCode = code;
        Status = "login code updated";
        return SendAppCommand(FSMCommonState.kApp2MgStateUpdateCode, JsonText.Object(w => w.WriteString("code", code)));
    }

    /// <summary>Queues any text for the entry object's <c>OnAppCustomCommandEvent</c>.</summary>
    public void SendAppRaw(string json) => Queue(HostCall.AppCommand, json, NextFrame);

    /// <summary>Queues an answer to the game-to-app command <paramref name="ctxId"/>.</summary>
    public void SendAnswer(long ctxId, bool isSuccess, string state, string dataJson) =>
        SendAnswerRaw(new GameCustomCommandCallbackModel(ctxId, isSuccess, state, dataJson).ToJson());

    /// <summary>Queues any text for the entry object's <c>OnGameCustomCommandCallback</c>.</summary>
    public void SendAnswerRaw(string json) => Queue(HostCall.GameAnswer, json, NextFrame);

    /// <summary>Delivers <paramref name="json"/> to the entry object's method <paramref name="method"/> now.
    /// For a host that decides its own timing (the stdio mode, between frames).</summary>
    public void DeliverNow(string method, string json)
    {
        if (_world == null)
        {
            throw new InvalidOperationException("the session has no world");
        }

        using (_world.Enter())
        {
            Deliver(method, json);
        }
    }

    /// <summary>Queues a request the simulated game makes on its next frame.</summary>
    public void EnqueueGameRequest(GameRequest request) => _game.Enqueue(request);

    /// <summary>Takes the next request of the simulated game.</summary>
    public bool TryTakeGameRequest(out GameRequest request) => _game.TryTake(out request);

    /// <summary>Records that the game's completion callback of <paramref name="op"/> was called.</summary>
    public void RecordGameCallback(string op, bool isSuccess, string dataJson) =>
        Record(TrafficDirection.Game, HostCall.GameCallback, null, op, dataJson, isSuccess);

    /// <summary>Seconds of shake left (the device vibrating).</summary>
    public float ShakeRemaining => _world == null ? 0f : _device.ShakeRemaining(_world.Clock.unscaledTime);
}
