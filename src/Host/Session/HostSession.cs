using System.Globalization;
using System.Text.Json;
using Orv.Engine;
using Orv.Host.Traffic;
using Orv.OrvMGSDK;

namespace Orv.Host.Session;

/// <summary>The host app's state for the whole process: settings, login code, network status and the status line,
/// the commands the host sends, and what it does with the runtime's calls. The traffic, the delivery queue, the
/// device, the simulated game and the leak check are each a class of their own in this folder.</summary>
/// <remarks>Main thread only. Everything the host sends into the runtime waits in a queue and is delivered by
/// <see cref="Pump"/> between frames, the way a native host's calls reach the engine: never inside a game's call.</remarks>
internal sealed partial class HostSession
{
    /// <summary>The name of the entry object the host addresses.</summary>
    public const string EntryObjectName = "OrvMGSDK";

    /// <summary>Frames to wait after a destroy before checking that the game's script domain was collected.</summary>
    internal const int DomainCheckDelayFrames = DomainLeakGuard.CheckDelayFrames;

    private readonly TrafficLog _traffic;
    private readonly DeliveryQueue _deliveries = new();
    private readonly DeviceEffects _device;
    private readonly SimulatedGame _game = new();
    private readonly DomainLeakGuard _leakGuard = new();
    private World? _world;
    private long _nextHostCtxId;
    private long _nextMgId;

    /// <summary>Creates a session; <paramref name="autoAnswer"/> makes the host answer game requests itself.</summary>
    public HostSession(HostSettings settings, bool autoAnswer)
    {
        Settings = settings;
        AutoAnswer = autoAnswer;
        LoginCode = settings.LoginCode;
        NetStatus = settings.NetStatus;
        Secrets.Add(LoginCode);
        _traffic = new TrafficLog(Secrets);
        _device = new DeviceEffects(Secrets);
    }

    public HostSettings Settings { get; }

    /// <summary>The part in a multiplayer session the host gives the next game it loads, as the "network" object of
    /// the game configuration it answers; none for a game on its own.</summary>
    public Modes.NetworkRole? Role { get; set; }

    /// <summary>The network tools given to each world the session attaches to, or none. A dedicated server always
    /// has them: <c>NetTools.Sampler.last</c> is its latest <c>NetworkStatsSnapshot</c>.</summary>
    public Network.HostNetTools? NetTools { get; set; }

    /// <summary>Whether the host answers game requests itself (from its settings); off when an external host answers.</summary>
    public bool AutoAnswer { get; set; }

    /// <summary>Secrets masked in traffic and logs.</summary>
    public SecretMask Secrets { get; } = new();

    /// <summary>The login code answered to "m2as-login".</summary>
    public string LoginCode { get; private set; }

    /// <summary>The network status the host reports (0, 1 or 2).</summary>
    public int NetStatus { get; private set; }

    /// <summary>Whether the game switched the host's debug mode on.</summary>
    public bool DebugMode => _device.DebugMode;

    /// <summary>Whether the entry object has announced itself.</summary>
    public bool RuntimeReady { get; private set; }

    /// <summary>The status line.</summary>
    public string Status { get; private set; } = "waiting for the runtime";

    /// <summary>The game last sent to load.</summary>
    public LoadedGame? Game { get; private set; }

    /// <summary>The context id of the last game-to-app command, or 0.</summary>
    public long LastGameCommandCtxId { get; private set; }

    /// <summary>Every exchange so far (the oldest are dropped after a few thousand, payloads are cut short).</summary>
    public IReadOnlyList<TrafficEntry> Traffic => _traffic.Entries;

    /// <summary>Payload characters each traffic entry keeps.</summary>
    public int TrafficPayloadChars
    {
        get => _traffic.PayloadChars;
        set => _traffic.PayloadChars = value;
    }

    /// <summary>Whether traffic lines also go to the host log.</summary>
    public bool LogTraffic { get; set; }

    /// <summary>Raised for each new traffic entry.</summary>
    public event Action<TrafficEntry>? TrafficAdded;

    /// <summary>Raised for each call of the runtime into the host, unmasked (the external host's protocol).</summary>
    public event Action<OutboundCall>? Outbound;

    /// <summary>The frame an exchange belongs to: the running frame, or between frames the one about to run.</summary>
    public int CurrentFrame => _world == null ? 0 : _world.Clock.frameCount + (_world.IsStepping ? 0 : 1);

    /// <summary>Binds the session to the world whose entry object it talks to.</summary>
    public void Attach(World world)
    {
        if (_world != null)
        {
            _world.FrameEnded -= OnFrameEnded;
        }

        _world = world;
        world.FrameEnded += OnFrameEnded;
        NetTools?.Attach(world);
    }

    /// <summary>Delivers what is due to the entry object. Call between frames (a runner's BeforeStep).</summary>
    public void Pump()
    {
        if (_world == null || !_deliveries.HasPending)
        {
            return;
        }

        var due = _deliveries.TakeDue(CurrentFrame);
        if (due.Count == 0)
        {
            return;
        }

        using (_world.Enter())
        {
            foreach (var d in due)
            {
                Deliver(d.Method, d.Json);
            }
        }
    }

    /// <summary>Completes when every leak report started so far is written; its line is logged at the next frame end.</summary>
    internal Task LeakReportsDone => _leakGuard.ReportsDone;

    /// <summary>The last leak report ("leak report: DIR is held by ..."), none before the first.</summary>
    public string? LeakReport => _leakGuard.LastReport;

    /// <summary>Whether anything waits for delivery.</summary>
    public bool HasPending => _deliveries.HasPending;

    // Host texts go out before the next frame starts, whether they were queued inside a frame or between frames.
    private int NextFrame => _world == null ? 0 : _world.Clock.frameCount + 1;

    private void Queue(string method, string json, int dueFrame) => _deliveries.Add(method, json, dueFrame);

    private void Deliver(string method, string json)
    {
        var (state, ctx, data) = RecordInbound(method, json);
        var destroy = method == HostCall.AppCommand && state == FSMCommonState.kApp2MgStateNotifyDestroyGame;
        var load = method == HostCall.AppCommand && state == FSMCommonState.kApp2MgStateNotifyLoadGame;
        var disposedBefore = destroy ? DomainLeakGuard.LastDisposed() : null;
        var entry = GameObject.Find(EntryObjectName);
        if (entry == null)
        {
            Debug.LogWarning($"orv-host: no entry object \"{EntryObjectName}\"; {method} dropped");
            return;
        }

        if (load)
        {
            LoadStarting?.Invoke();
        }

        using var watch = load ? new LoadWatch() : null;
        try
        {
            entry.SendMessage(method, json);
        }
        catch (Exception e)
        {
            // A failure inside the runtime or a game callback must not take the host down.
            Debug.LogException(e);
            watch?.Threw(e);
        }

        if (watch != null && ctx is { } loadCtx)
        {
            Judge(loadCtx, data, watch);
        }

        if (destroy)
        {
            _leakGuard.NoteDestroy(disposedBefore, CurrentFrame);
        }
    }

    // Returns the record's state (empty when the text is no record), context id and payload.
    private (string State, long? Ctx, string Data) RecordInbound(string method, string json)
    {
        using var doc = JsonText.TryParseObject(json);
        if (doc == null)
        {
            var raw = json.Length > 200 ? json[..200] + "..." : json;
            Record(TrafficDirection.In, method, null, "(no record)", raw);
            return (string.Empty, null, string.Empty);
        }

        var root = doc.RootElement;
        long? ctx = root.TryGetProperty("ctx_id", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt64(out var v) ? v : null;
        var state = root.TryGetProperty("state", out var s) ? JsonText.StringOrNull(s) ?? string.Empty : string.Empty;
        var data = root.TryGetProperty("data_json", out var d) ? JsonText.StringOrNull(d) ?? string.Empty : string.Empty;
        bool? success = method == HostCall.GameAnswer && root.TryGetProperty("is_success", out var ok)
            && ok.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? ok.GetBoolean()
            : null;
        Record(TrafficDirection.In, method, ctx, state, data, success);
        return (state, ctx, data);
    }

    private void Record(TrafficDirection direction, string call, long? ctxId, string state, string data, bool? success = null,
        string? cmd = null, string? param = null)
    {
        var entry = _traffic.Add(CurrentFrame, direction, call, ctxId, state, data, success, cmd, param);
        if (LogTraffic)
        {
            Debug.Log(TrafficLogPrefix + entry.ToLine());
        }

        TrafficAdded?.Invoke(entry);
    }

    private const string TrafficLogPrefix = "orv-host ";

    /// <summary>Whether a log message is one of the traffic lines <see cref="LogTraffic"/> writes (the window's log tab
    /// leaves them to the traffic tab).</summary>
    internal static bool IsTrafficLine(string message) =>
        message.StartsWith(TrafficLogPrefix + "f", StringComparison.Ordinal)
        && message.Length > TrafficLogPrefix.Length + 1 && char.IsAsciiDigit(message[TrafficLogPrefix.Length + 1]);

    private void OnFrameEnded() => _leakGuard.CheckDue(_world!.Clock.frameCount);
}
