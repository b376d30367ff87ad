/*
 * Holds the metrics of one server and exports them as Prometheus text. The constructor creates
 * every metric in a private registry and registers Copy to run before each collection. WriteAsync
 * starts a collection, so Copy first pulls the current status and runtime figures into the gauges
 * and counters, and the registry then writes them out. Frame times take the other path:
 * ObserveFrame pushes them into the histogram as they happen, because a snapshot could not give
 * their distribution.
 */
using Orv.Host.Modes;
using Prometheus;

namespace Orv.Host.Orchestration;

/// <summary>A dedicated server's metrics in a registry of its own (prometheus-net): counts and gauges are copied from
/// the status snapshot at each scrape; only the frame time histogram is fed as frames end.</summary>
internal sealed class ServerMetrics
{
    /// <summary>
    /// HealthServer sends this as the response's content type, so it must match the format that
    /// WriteAsync exports.
    /// </summary>
    public const string ContentType = "text/plain; version=0.0.4; charset=utf-8";

    /// <summary>
    /// Separate from the library's default registry, so a scrape holds only what is registered
    /// here.
    /// </summary>
    private readonly CollectorRegistry _registry = Metrics.NewCustomRegistry();
    private readonly Func<ServerStatus> _status;
    private readonly Histogram _frameSeconds;
    private readonly Gauge _connections;
    private readonly Gauge _players;
    private readonly Gauge _draining;
    private readonly Counter _frames;
    private readonly Counter _loginsRefused;
    private readonly Counter _bytesIn;
    private readonly Counter _bytesOut;
    private readonly Counter _messagesIn;
    private readonly Counter _messagesOut;
    private readonly Counter _droppedMessages;
    private readonly Counter _droppedDatagrams;
    private readonly Counter _droppedBytes;
    private readonly Counter _refusedConnections;
    private readonly Gauge _heapBytes;
    private readonly Counter _collections;

    public ServerMetrics(Func<ServerStatus> status)
    {
        _status = status;
        var f = Metrics.WithCustomRegistry(_registry);
        // Buckets are upper bounds in seconds, from 0.5 ms to 250 ms, and cumulative in the
        // export: a 5 ms frame counts in 0.008 and every larger bucket. A frame above 0.25 s shows
        // only in the implicit +Inf bucket.
        _frameSeconds = f.CreateHistogram("orv_server_frame_seconds", "Work time of one server frame (the wait for the next frame not counted).",
            new HistogramConfiguration { Buckets = [0.0005, 0.001, 0.002, 0.004, 0.008, 0.012, 0.016, 0.025, 0.05, 0.1, 0.25] });
        _connections = f.CreateGauge("orv_server_connections", "Open client connections (logging in or playing).");
        _players = f.CreateGauge("orv_server_players", "Connections that logged in and have a player.");
        _draining = f.CreateGauge("orv_server_draining", "1 while the server is closing and takes no new players.");
        _frames = f.CreateCounter("orv_server_frames_total", "Frames run.");
        _loginsRefused = f.CreateCounter("orv_server_logins_refused_total", "Connections the game's authenticator refused.");
        _bytesIn = f.CreateCounter("orv_server_received_bytes_total", "Bytes of message batches received from clients.");
        _bytesOut = f.CreateCounter("orv_server_sent_bytes_total", "Bytes of message batches sent to clients (transport headers not counted).");
        _messagesIn = f.CreateCounter("orv_server_received_messages_total", "Messages received from clients and handled.");
        _messagesOut = f.CreateCounter("orv_server_sent_messages_total", "Messages queued for clients.");
        _droppedMessages = f.CreateCounter("orv_server_budget_dropped_messages_total", "Messages dropped by the per-connection inbound budget.");
        _droppedDatagrams = f.CreateCounter("orv_server_budget_dropped_datagrams_total", "Datagrams dropped whole by the inbound budget or a full queue.");
        _droppedBytes = f.CreateCounter("orv_server_budget_dropped_bytes_total", "Bytes of the dropped messages and datagrams.");
        _refusedConnections = f.CreateCounter("orv_server_refused_connections_total", "Connection requests refused at the door (limits, or closing).");
        _heapBytes = f.CreateGauge("orv_managed_heap_bytes", "Bytes the managed heap holds (live objects and garbage not yet collected).");
        _collections = f.CreateCounter("orv_gc_collections_total", "Garbage collections by generation.", new CounterConfiguration { LabelNames = ["generation"] });
        // Registered after the metrics are created, since Copy writes to them.
        _registry.AddBeforeCollectCallback(Copy);
    }

    /// <summary>Records one frame's work time; main thread, after each frame.</summary>
    public void ObserveFrame(double milliseconds) => _frameSeconds.Observe(milliseconds / 1000.0);

    /// <summary>Writes a scrape in the Prometheus text format.</summary>
    public Task WriteAsync(Stream stream) => _registry.CollectAndExportAsTextAsync(stream);

    /// <summary>
    /// Runs within each collection, on the scrape's path rather than the frame loop's, so the
    /// status delegate must bear being called there.
    /// </summary>
    private void Copy()
    {
        // Read once, so that the server figures of one scrape come from a single status.
        var s = _status();
        var c = s.Counters;
        _connections.Set(s.Connections);
        _players.Set(s.Players);
        _draining.Set(s.State == ServerState.Draining ? 1 : 0);
        // IncTo raises a counter to an absolute total and leaves it alone when it is already
        // higher. The sources hold running totals, so adding them would count twice: scrapes at
        // 100 and then 130 frames must export 130, not 230.
        _frames.IncTo(s.Frames);
        _loginsRefused.IncTo(c.LoginsRefused);
        _bytesIn.IncTo(c.BytesIn);
        _bytesOut.IncTo(c.BytesOut);
        _messagesIn.IncTo(c.MessagesIn);
        _messagesOut.IncTo(c.MessagesOut);
        _droppedMessages.IncTo(c.DroppedMessages);
        _droppedDatagrams.IncTo(c.DroppedDatagrams);
        _droppedBytes.IncTo(c.DroppedBytes);
        _refusedConnections.IncTo(c.RefusedConnections);
        // Passing false reads the figure without forcing a collection, which would otherwise stall
        // the server at each scrape.
        _heapBytes.Set(GC.GetTotalMemory(forceFullCollection: false));
        // The runtime's counts overlap: a generation 2 collection also counts for generations 0
        // and 1. The labelled values therefore must not be summed to get a number of collections.
        for (var generation = 0; generation <= GC.MaxGeneration; generation++)
        {
            _collections.WithLabels(generation.ToString(System.Globalization.CultureInfo.InvariantCulture)).IncTo(GC.CollectionCount(generation));
        }
    }
}
