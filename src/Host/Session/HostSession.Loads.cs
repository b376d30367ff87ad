using System.Globalization;
using System.Text.Json;
using Orv.Engine;
using Orv.OrvMGSDK;

namespace Orv.Host.Session;

// How a load turned out: the runtime acknowledges it inside the delivery, or the game's entry method throws out of it;
// either way the host knows when the delivery returns and says why a failed load failed.
internal sealed partial class HostSession
{
    private (long Ctx, bool Ok)? _loadAck;
    private LoadedGame? _gameBefore;
    private string? _loadWhenReady;

    /// <summary>Raised just before a load is delivered, so the host's demo scene can make way for the game.</summary>
    public event Action? LoadStarting;

    /// <summary>The last load that failed, until the next load starts; none after a good one.</summary>
    public LoadFailure? LoadFailure { get; private set; }

    /// <summary>Whether the host has sent no load yet, so the start scene's demo still shows.</summary>
    public bool NoLoadSent => _nextMgId == 0;

    /// <summary>Whether a load was sent and has not been answered yet.</summary>
    public bool LoadPending { get; private set; }

    /// <summary>Loads <paramref name="gamePath"/> as soon as the runtime announces itself (at once when it has).</summary>
    public void LoadWhenReady(string gamePath)
    {
        if (RuntimeReady)
        {
            LoadGame(gamePath);
        }
        else
        {
            _loadWhenReady = gamePath;
        }
    }

    private void NoteLoadSent()
    {
        // A load sent while another is unanswered falls back to the game before both.
        _gameBefore = LoadPending ? _gameBefore : Game;
        LoadFailure = null;
        LoadPending = true;
    }

    private void NoteLoadAck(long ctxId, bool ok) => _loadAck = (ctxId, ok);

    private void Judge(long ctx, string dataJson, LoadWatch watch)
    {
        var ack = _loadAck is { } a && a.Ctx == ctx ? a : ((long, bool Ok)?)null;
        _loadAck = null;
        if (ack is { Ok: true } && watch.Exception == null)
        {
            LoadPending = false;
            return;
        }

        var game = LoadRecord(dataJson) ?? Game ?? new LoadedGame(0, string.Empty);
        string? cause = watch.Exception is { } e ? LoadCause.MainThrew(e)
            : watch.LoggedException is { } logged ? "Main threw " + logged
            : ack is { Ok: false } ? LoadCause.Refused(game.GamePath, watch.LauncherMessage)
            : null;
        if (cause == null)
        {
            return;
        }

        LoadPending = false;
        LoadFailure = new LoadFailure(game, cause);
        Game = _gameBefore;
        Status = string.Create(CultureInfo.InvariantCulture, $"game {game.MgId} did not load");
        Debug.LogWarning($"orv-host: {LoadFailure.Title}: {cause}");
    }

    // The game id and directory of a load record, as the runtime reads them.
    private static LoadedGame? LoadRecord(string dataJson)
    {
        using var doc = JsonText.TryParseObject(dataJson);
        return doc != null && doc.RootElement.TryGetProperty("mgId", out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt64(out var mgId)
            && doc.RootElement.TryGetProperty("gamePath", out var path) && JsonText.StringOrNull(path) is { } gamePath
            ? new LoadedGame(mgId, gamePath)
            : null;
    }

    /// <summary>Watches the log while one load is delivered: the launcher's error line and an exception logged for
    /// the game's entry method (on this thread only; other threads log beside it).</summary>
    private sealed class LoadWatch : ILogSink, IDisposable
    {
        private readonly int _thread = Environment.CurrentManagedThreadId;

        public LoadWatch() => Debug.AddSink(this);

        public string? LauncherMessage { get; private set; }

        public string? LoggedException { get; private set; }

        public Exception? Exception { get; private set; }

        public void Threw(Exception e) => Exception ??= e;

        public void Write(in LogEntry entry)
        {
            if (Environment.CurrentManagedThreadId != _thread)
            {
                return;
            }

            if (entry.Type == LogType.Error && LoadCause.LauncherMessage(entry.Message) is { } message)
            {
                LauncherMessage ??= message;
            }
            else if (entry.Type == LogType.Exception && Exception == null)
            {
                LoggedException ??= entry.Message;
            }
        }

        public void Dispose() => Debug.RemoveSink(this);
    }
}
