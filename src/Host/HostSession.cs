using System.Globalization;
using System.Text.Json;
using Orv.Engine;
using Orv.OrvMGSDK;

namespace Orv.Host;

/// <summary>The host app's state for the whole process: settings, traffic, answers waiting for their frame, the
/// status line and the simulated device. The command handler the native bridge builds reaches it through
/// <see cref="Current"/>, because the bridge constructs that handler itself, without arguments.</summary>
/// <remarks>Main thread only. Everything the host sends into the runtime waits in a queue and is delivered by
/// <see cref="Pump"/> between frames, the way a native host's calls reach the engine: never inside a game's call.</remarks>
internal sealed class HostSession
{
    /// <summary>The name of the entry object the host addresses.</summary>
    public const string EntryObjectName = "OrvMGSDK";

    private const int MaxTraffic = 5000;

    private static HostSession? s_current;

    private readonly List<TrafficEntry> _traffic = new();
    private readonly List<PendingDelivery> _pending = new();

    // Frames to wait after a destroy before checking that the game's script domain was collected.
    internal const int DomainCheckDelayFrames = 3;
    private int _domainCheckFrame = -1;
    private readonly Queue<GameRequest> _gameRequests = new();
    private World? _world;
    private bool _inStep;
    private long _seq;
    private long _nextHostCtxId;
    private long _nextMgId;
    private float _shakeEndsAt;

    /// <summary>Creates a session; <paramref name="autoAnswer"/> makes the host answer game requests itself.</summary>
    public HostSession(HostSettings settings, bool autoAnswer)
    {
        Settings = settings;
        AutoAnswer = autoAnswer;
        LoginCode = settings.LoginCode;
        NetStatus = settings.NetStatus;
        Secrets.Add(LoginCode);
    }

    /// <summary>The session of this process; set up before any world runs.</summary>
    public static HostSession Current =>
        s_current ?? throw new InvalidOperationException("the host session is not set up; HostSession.Start must run before the world");

    /// <summary>The session of this process, or none before it is set up.</summary>
    public static HostSession? CurrentOrNull => s_current;

    public HostSettings Settings { get; }

    /// <summary>Whether the host answers game requests itself (from its settings); off when an external host answers.</summary>
    public bool AutoAnswer { get; set; }

    /// <summary>Secrets masked in traffic and logs.</summary>
    public SecretMask Secrets { get; } = new();

    /// <summary>The login code answered to "m2as-login".</summary>
    public string LoginCode { get; private set; }

    /// <summary>The network status the host reports (0, 1 or 2).</summary>
    public int NetStatus { get; private set; }

    /// <summary>Whether the game switched the host's debug mode on.</summary>
    public bool DebugMode { get; private set; }

    /// <summary>Whether the entry object has announced itself.</summary>
    public bool RuntimeReady { get; private set; }

    /// <summary>The status line.</summary>
    public string Status { get; private set; } = "waiting for the runtime";

    /// <summary>The game last sent to load.</summary>
    public LoadedGame? Game { get; private set; }

    /// <summary>The context id of the last game-to-app command, or 0.</summary>
    public long LastGameCommandCtxId { get; private set; }

    /// <summary>Every exchange so far (the oldest are dropped after a few thousand).</summary>
    public IReadOnlyList<TrafficEntry> Traffic => _traffic;

    /// <summary>Whether traffic lines also go to the host log.</summary>
    public bool LogTraffic { get; set; }

    /// <summary>Raised for each new traffic entry.</summary>
    public event Action<TrafficEntry>? TrafficAdded;

    /// <summary>Raised for each call of the runtime into the host, unmasked (the external host's protocol).</summary>
    public event Action<OutboundCall>? Outbound;

    /// <summary>The frame an exchange belongs to: the running frame, or between frames the one about to run.</summary>
    public int CurrentFrame => _world == null ? 0 : _world.Clock.frameCount + (_inStep ? 0 : 1);

    /// <summary>Sets up the session of this process.</summary>
    public static HostSession Start(HostSettings settings, bool autoAnswer)
    {
        s_current = new HostSession(settings, autoAnswer);
        return s_current;
    }

    /// <summary>Forgets the session, so a test can start another.</summary>
    internal static void ResetForTests() => s_current = null;

    /// <summary>Binds the session to the world whose entry object it talks to.</summary>
    public void Attach(World world)
    {
        if (_world != null)
        {
            _world.FrameStarting -= OnFrameStarting;
            _world.FrameEnded -= OnFrameEnded;
        }

        _world = world;
        _inStep = false;
        world.FrameStarting += OnFrameStarting;
        world.FrameEnded += OnFrameEnded;
    }

    /// <summary>Delivers what is due to the entry object. Call between frames (a runner's BeforeStep).</summary>
    public void Pump()
    {
        if (_world == null)
        {
            return;
        }

        // A step that threw never raised FrameEnded; the pump only ever runs between steps.
        _inStep = false;
        if (_pending.Count == 0)
        {
            return;
        }

        var frame = CurrentFrame;
        var due = _pending.Where(p => p.DueFrame <= frame).ToList();
        if (due.Count == 0)
        {
            return;
        }

        _pending.RemoveAll(p => p.DueFrame <= frame);
        using (_world.Enter())
        {
            foreach (var p in due)
            {
                Deliver(p.Method, p.Json);
            }
        }
    }

    /// <summary>Whether anything waits for delivery.</summary>
    public bool HasPending => _pending.Count > 0;

    // ---- Host to runtime (all queued for the next delivery) ----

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
        Secrets.Add(code);
        LoginCode = code;
        Status = "login code updated";
        return SendAppCommand(FSMCommonState.kApp2MgStateUpdateCode, JsonText.Object(w => w.WriteString("code", code)));
    }

    /// <summary>Queues any text for the entry object's <c>OnAppCustomCommandEvent</c>.</summary>
    public void SendAppRaw(string json) => Queue(HostCall.AppCommand, json, BetweenFramesDue());

    /// <summary>Queues an answer to the game-to-app command <paramref name="ctxId"/>.</summary>
    public void SendAnswer(long ctxId, bool isSuccess, string state, string dataJson) =>
        SendAnswerRaw(new GameCustomCommandCallbackModel(ctxId, isSuccess, state, dataJson).ToJson());

    /// <summary>Queues any text for the entry object's <c>OnGameCustomCommandCallback</c>.</summary>
    public void SendAnswerRaw(string json) => Queue(HostCall.GameAnswer, json, BetweenFramesDue());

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

    // ---- The simulated game's side ----

    /// <summary>Queues a request the simulated game makes on its next frame.</summary>
    public void EnqueueGameRequest(GameRequest request) => _gameRequests.Enqueue(request);

    /// <summary>Takes the next request of the simulated game.</summary>
    public bool TryTakeGameRequest(out GameRequest request) => _gameRequests.TryDequeue(out request!);

    /// <summary>Records that the game's completion callback of <paramref name="op"/> was called.</summary>
    public void RecordGameCallback(string op, bool isSuccess, string dataJson) =>
        Record(TrafficDirection.Game, HostCall.GameCallback, null, op, dataJson, isSuccess);

    /// <summary>Seconds of shake left (the device vibrating).</summary>
    public float ShakeRemaining => _world == null ? 0f : Math.Max(0f, _shakeEndsAt - _world.Clock.unscaledTime);

    // ---- Runtime to host: called by the command handler, inside the runtime's (and often the game's) call ----

    internal void OnGameCustomCommand(long ctxId, string cmd, string param, string state, string dataJson)
    {
        LastGameCommandCtxId = ctxId;
        Record(TrafficDirection.Out, HostCall.GameCommand, ctxId, state, dataJson, null, cmd, param);
        Outbound?.Invoke(new OutboundCall(HostCall.GameCommand, ctxId, cmd, param, state, dataJson));
        if (state == FSMCommonState.kMg2AppStateOrvMGSDKGameObjectReady)
        {
            // A notification of the runtime itself: no game waits for an answer.
            RuntimeReady = true;
            Status = "runtime ready";
            return;
        }

        ApplyDeviceEffects(state, dataJson);
        if (AutoAnswer)
        {
            var answer = HostAnswers.For(state, dataJson, Settings, LoginCode, NetStatus);
            var json = new GameCustomCommandCallbackModel(ctxId, answer.IsSuccess, state, answer.DataJson).ToJson();
            Queue(HostCall.GameAnswer, json, CurrentFrame + Math.Max(1, Settings.AnswerDelayFrames));
        }
    }

    internal void OnAppCustomCommandEventCallback(long ctxId, string state, string dataJson)
    {
        Record(TrafficDirection.Out, HostCall.AppAck, ctxId, state, dataJson);
        Outbound?.Invoke(new OutboundCall(HostCall.AppAck, ctxId, null, null, state, dataJson));
        var ok = dataJson == RetCode.kSuccessJson;
        var id = Game?.MgId.ToString(CultureInfo.InvariantCulture) ?? "?";
        Status = state switch
        {
            FSMCommonState.kApp2MgStateNotifyLoadGame => ok ? $"game {id} load acknowledged" : $"game {id} load refused",
            FSMCommonState.kApp2MgStateNotifyDestroyGame => ok ? $"game {id} destroy acknowledged" : $"game {id} destroy refused",
            FSMCommonState.kApp2MgStateNotifyPauseGame => "game paused",
            FSMCommonState.kApp2MgStateNotifyResumeGame => "game resumed",
            _ => Status,
        };
    }

    private void ApplyDeviceEffects(string state, string dataJson)
    {
        var id = Game?.MgId.ToString(CultureInfo.InvariantCulture) ?? "?";
        switch (state)
        {
            case FSMCommonState.kMg2AppStateVibrate:
                var ms = Math.Min(HostAnswers.VibrateMilliseconds(dataJson) ?? 0, 5000);
                if (_world != null)
                {
                    _shakeEndsAt = _world.Clock.unscaledTime + ms / 1000f;
                }

                Status = string.Create(CultureInfo.InvariantCulture, $"vibrate {ms} ms");
                break;
            case FSMCommonState.kMg2AppStateMGLog:
                Debug.Log("orv-host game log: " + Secrets.Apply(dataJson));
                break;
            case FSMCommonState.kMg2AppStateSetDebug:
                DebugMode = HostAnswers.DebugFlag(dataJson) ?? DebugMode;
                break;
            case FSMCommonState.kMg2AppStateNotifyGameLoadStarted:
                Status = $"game {id}: load started";
                break;
            case FSMCommonState.kMg2AppStateNotifyGameLoadCompleted:
                Status = $"game {id}: load completed";
                break;
            case FSMCommonState.kMg2AppStateNotifyGameStarted:
                Status = $"game {id}: started";
                break;
            case FSMCommonState.kMg2AppStateExpireCode:
                Status = "login code expired";
                break;
            case FSMCommonState.kMg2AppStateGameDestroyCompleted:
                Status = $"game {id}: destroyed";
                break;
        }
    }

    // Host texts queued between frames go out before the next frame; those queued inside a frame, after it.
    private int BetweenFramesDue() => _inStep ? CurrentFrame + 1 : CurrentFrame;

    private void Queue(string method, string json, int dueFrame) => _pending.Add(new PendingDelivery(dueFrame, method, json));

    private void Deliver(string method, string json)
    {
        var state = RecordInbound(method, json);
        var entry = GameObject.Find(EntryObjectName);
        if (entry == null)
        {
            Debug.LogWarning($"orv-host: no entry object \"{EntryObjectName}\"; {method} dropped");
            return;
        }

        try
        {
            entry.SendMessage(method, json);
        }
        catch (Exception e)
        {
            // A failure inside the runtime or a game callback must not take the host down.
            Debug.LogException(e);
        }

        if (method == "OnAppCustomCommandEvent" && state == FSMCommonState.kApp2MgStateNotifyDestroyGame)
        {
            _domainCheckFrame = CurrentFrame + DomainCheckDelayFrames;
        }
    }

    // A game that leaks is caught the day it leaks: one warning names its directory.
    private void CheckDisposedDomainWhenDue()
    {
        if (_domainCheckFrame < 0 || _world == null || _world.Clock.frameCount < _domainCheckFrame)
        {
            return;
        }

        _domainCheckFrame = -1;
        if (ILRuntimeGameLauncher.Instance() is ILRuntimeGameLauncher launcher)
        {
            launcher.CheckDisposedDomain();
        }
    }

    // Returns the record's state (empty when the text is no record).
    private string RecordInbound(string method, string json)
    {
        using var doc = JsonText.TryParseObject(json);
        if (doc == null)
        {
            var raw = json.Length > 200 ? json[..200] + "..." : json;
            Record(TrafficDirection.In, method, null, "(no record)", raw);
            return string.Empty;
        }

        var root = doc.RootElement;
        long? ctx = root.TryGetProperty("ctx_id", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt64(out var v) ? v : null;
        var state = root.TryGetProperty("state", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : string.Empty;
        var data = root.TryGetProperty("data_json", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : string.Empty;
        bool? success = method == HostCall.GameAnswer && root.TryGetProperty("is_success", out var ok)
            && ok.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? ok.GetBoolean()
            : null;
        Record(TrafficDirection.In, method, ctx, state, data, success);
        return state;
    }

    private void Record(TrafficDirection direction, string call, long? ctxId, string state, string data, bool? success = null,
        string? cmd = null, string? param = null)
    {
        var entry = new TrafficEntry(++_seq, CurrentFrame, direction, call, ctxId, state, Secrets.Apply(data))
        {
            Success = success,
            Cmd = cmd,
            Param = param,
        };
        _traffic.Add(entry);
        if (_traffic.Count > MaxTraffic)
        {
            _traffic.RemoveRange(0, _traffic.Count - MaxTraffic);
        }

        if (LogTraffic)
        {
            Debug.Log("orv-host " + entry.ToLine());
        }

        TrafficAdded?.Invoke(entry);
    }

    private void OnFrameStarting() => _inStep = true;

    private void OnFrameEnded()
    {
        _inStep = false;
        CheckDisposedDomainWhenDue();
    }

    private readonly record struct PendingDelivery(int DueFrame, string Method, string Json);
}
