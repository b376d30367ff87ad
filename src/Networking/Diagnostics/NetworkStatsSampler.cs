
/*
 * Turns growing traffic counters into per-second rates by remembering the previous reading of each
 * counter and dividing the difference by the time between samples. Sample drives it: it picks the
 * active server or client, has Figures read each connection, drops baselines of connections that
 * are gone, then adds a total and the object rates. Reading a counter also moves its baseline, so
 * each connection and the object totals must be read just once per sample. The caller supplies the
 * clock and decides how often to sample.
 */
namespace Orv.Networking.Diagnostics;

/// <summary>Turns a world's running counters into snapshots of rates, about once a second, and keeps the last
/// <see cref="HistorySeconds"/> of them for graphs. Main thread only.</summary>
public sealed class NetworkStatsSampler
{
    /// <summary>How many snapshots (seconds) it keeps.</summary>
    public const int HistorySeconds = 60;

    /// <summary>Round trip samples kept per connection for the mean and the p99.</summary>
    public const int RoundTripSamples = 60;

    private readonly Queue<NetworkStatsSnapshot> _history = new();
    /// <summary>
    /// Keyed by instance, so a new connection that reuses an id starts from zero baselines instead
    /// of inheriting the old one's.
    /// </summary>
    private readonly Dictionary<NetworkConnection, Previous> _previous = new(ReferenceEqualityComparer.Instance);
    private Dictionary<string, (long Updates, long Bytes)> _previousObjects = new(StringComparer.Ordinal);
    /// <summary>
    /// NaN marks that no sample was taken yet; zero would not do, since it is a valid clock
    /// reading.
    /// </summary>
    private double _lastSeconds = double.NaN;

    /// <summary>The snapshots taken, oldest first, at most <see cref="HistorySeconds"/>.</summary>
    public IReadOnlyCollection<NetworkStatsSnapshot> history => _history;

    /// <summary>The latest snapshot, or none.</summary>
    public NetworkStatsSnapshot? last { get; private set; }

    /// <summary>Takes a snapshot of <paramref name="sides"/> at <paramref name="seconds"/> on the caller's clock;
    /// its rates cover the time since the last one (the first has none).</summary>
    public NetworkStatsSnapshot Sample(NetworkWorld sides, double seconds)
    {
        ArgumentNullException.ThrowIfNull(sides);
        // The first call gets interval 0, which makes every rate 0 while still storing the
        // baselines the second call subtracts from.
        var interval = double.IsNaN(_lastSeconds) ? 0 : seconds - _lastSeconds;
        _lastSeconds = seconds;
        var server = sides.server is { isActive: true } s ? s : null;
        var client = sides.client is { isActive: true } c ? c : null;
        // Both sides active gives "host", neither gives "offline".
        var side = server is not null ? (client is not null ? "host" : "server") : client is not null ? "client" : "offline";

        var connections = new List<ConnectionFigures>();
        var seen = new HashSet<NetworkConnection>(ReferenceEqualityComparer.Instance);
        // On a host only the server's connections are listed; the client's own connection is left
        // out, so the total does not count the same local traffic from both ends.
        if (server is not null)
        {
            foreach (var connection in server.connections.Values)
            {
                connections.Add(Figures(connection, connection.address.Length > 0 ? connection.address : "local", connection.connectionId, server.LinkStatisticsOf(connection), interval));
                seen.Add(connection);
            }
        }
        else if (client?.connection is { } toServer)
        {
            connections.Add(Figures(toServer, "server", toServer.connectionId, client.linkStatistics, interval));
            seen.Add(toServer);
        }

        // Forgetting unseen connections keeps this dictionary from holding them in memory. The
        // list is built first so that the lazy query is finished before entries are removed.
        foreach (var gone in _previous.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            _previous.Remove(gone);
        }

        var snapshot = new NetworkStatsSnapshot(seconds, side, Sum(connections), connections,
            Objects(server?.objectTraffic, client?.objectTraffic, interval), sides.simulator?.counters);
        last = snapshot;
        _history.Enqueue(snapshot);
        // The limit is a count, not an age: 60 snapshots span a minute only when samples come
        // about one second apart.
        while (_history.Count > HistorySeconds)
        {
            _history.Dequeue();
        }

        return snapshot;
    }

    private ConnectionFigures Figures(NetworkConnection connection, string name, int id, LinkStatistics? link, double interval)
    {
        // A connection seen for the first time has zero baselines, so all it has counted so far
        // falls into this interval.
        if (!_previous.TryGetValue(connection, out var previous))
        {
            previous = new Previous();
            _previous[connection] = previous;
        }

        var traffic = connection.traffic;
        var reliable = Rates(traffic.Channel(Channels.Reliable), ref previous.Reliable, interval);
        var unreliable = Rates(traffic.Channel(Channels.Unreliable), ref previous.Unreliable, interval);
        var messages = new List<MessageFigures>();
        foreach (var (messageId, totals) in traffic.messages)
        {
            var now = (totals.MessagesIn, totals.BytesIn, totals.MessagesOut, totals.BytesOut);
            // A message id not seen before yields four zeros, so its full totals become the first
            // difference.
            var before = previous.Messages.GetValueOrDefault(messageId);
            previous.Messages[messageId] = now;
            messages.Add(new MessageFigures(MessageName(messageId),
                Rate(now.MessagesIn - before.Item1, interval), Rate(now.BytesIn - before.Item2, interval),
                Rate(now.MessagesOut - before.Item3, interval), Rate(now.BytesOut - before.Item4, interval)));
        }

        // Comparing b with a sorts descending, by bytes in both directions together.
        messages.Sort((a, b) => (b.BytesInPerSecond + b.BytesOutPerSecond).CompareTo(a.BytesInPerSecond + a.BytesOutPerSecond));
        RoundTripFigures? roundTrip = null;
        if (link is { } l)
        {
            previous.RoundTrips.Enqueue(l.RoundTripMs);
            while (previous.RoundTrips.Count > RoundTripSamples)
            {
                previous.RoundTrips.Dequeue();
            }

            // Nearest-rank percentile on the sorted window, which is never empty because a sample
            // was just queued. With 60 samples, ceil(59.4) - 1 is index 59, the largest; with one
            // sample it is index 0. Below 100 samples this rank is always the maximum.
            var sorted = previous.RoundTrips.Order().ToArray();
            roundTrip = new RoundTripFigures(l.RoundTripMs, sorted.Average(), sorted[(int)Math.Ceiling(0.99 * sorted.Length) - 1]);
        }

        return new ConnectionFigures(name, id, roundTrip, reliable, unreliable, messages,
            link?.PacketLoss ?? 0, link?.PacketsSent ?? 0, link?.PacketsReceived ?? 0);
    }

    private static ConnectionFigures Sum(List<ConnectionFigures> connections)
    {
        var reliable = default(ChannelFigures);
        var unreliable = default(ChannelFigures);
        var messages = new Dictionary<string, MessageFigures>(StringComparer.Ordinal);
        foreach (var c in connections)
        {
            reliable += c.Reliable;
            unreliable += c.Unreliable;
            foreach (var m in c.Messages)
            {
                // Merging goes by displayed name, so ids that share a name, such as "(other)", end
                // up in one row.
                var sum = messages.GetValueOrDefault(m.Type, new MessageFigures(m.Type, 0, 0, 0, 0));
                messages[m.Type] = sum with
                {
                    MessagesInPerSecond = sum.MessagesInPerSecond + m.MessagesInPerSecond,
                    BytesInPerSecond = sum.BytesInPerSecond + m.BytesInPerSecond,
                    MessagesOutPerSecond = sum.MessagesOutPerSecond + m.MessagesOutPerSecond,
                    BytesOutPerSecond = sum.BytesOutPerSecond + m.BytesOutPerSecond,
                };
            }
        }

        var trips = connections.Where(c => c.RoundTrip is not null).Select(c => c.RoundTrip!.Value).ToList();
        // Average and Max throw on an empty list, hence the null. The means weigh each connection
        // equally, and the p99 is the worst connection's, not a percentile over all samples.
        RoundTripFigures? roundTrip = trips.Count == 0 ? null
            : new RoundTripFigures(trips.Average(t => t.CurrentMs), trips.Average(t => t.AverageMs), trips.Max(t => t.P99Ms));
        var list = messages.Values.OrderByDescending(m => m.BytesInPerSecond + m.BytesOutPerSecond).ToList();
        // Packet figures are running counts, not rates, so the total can fall when a connection
        // leaves.
        return new ConnectionFigures("total", -1, roundTrip, reliable, unreliable, list,
            connections.Sum(c => c.PacketLoss), connections.Sum(c => c.PacketsSent), connections.Sum(c => c.PacketsReceived));
    }

    /// <summary>
    /// Adds up both sides' totals per object type, then takes rates against the previous sums. On a
    /// host a type present on both sides shows their combined traffic.
    /// </summary>
    private List<ObjectFigures> Objects(ObjectTraffic? server, ObjectTraffic? client, double interval)
    {
        var now = new Dictionary<string, (long Updates, long Bytes)>(StringComparer.Ordinal);
        foreach (var traffic in new[] { server, client })
        {
            foreach (var (type, totals) in traffic?.types ?? new Dictionary<string, ObjectTotals>())
            {
                var sum = now.GetValueOrDefault(type);
                now[type] = (sum.Updates + totals.Updates, sum.Bytes + totals.Bytes);
            }
        }

        var figures = now.Select(kv =>
        {
            var before = _previousObjects.GetValueOrDefault(kv.Key);
            return new ObjectFigures(kv.Key, Rate(kv.Value.Updates - before.Updates, interval), Rate(kv.Value.Bytes - before.Bytes, interval));
        }).OrderByDescending(f => f.BytesPerSecond).ToList();
        // Replacing the whole map drops types that are no longer reported; one that returns starts
        // again from zero.
        _previousObjects = now;
        return figures;
    }

    /// <summary>
    /// The baseline is passed by ref so that the new reading is written back into the connection's
    /// Previous object.
    /// </summary>
    private static ChannelFigures Rates(ChannelTotals totals, ref (long, long, long, long) previous, double interval)
    {
        var now = (totals.BytesIn, totals.BytesOut, totals.MessagesIn, totals.MessagesOut);
        var figures = new ChannelFigures(Rate(now.BytesIn - previous.Item1, interval), Rate(now.BytesOut - previous.Item2, interval),
            Rate(now.MessagesIn - previous.Item3, interval), Rate(now.MessagesOut - previous.Item4, interval));
        previous = now;
        return figures;
    }

    /// <summary>
    /// A zero or negative interval gives 0 instead of dividing, and a counter that went down counts
    /// as no traffic. For example, a difference of 500 over 2 seconds is 250.
    /// </summary>
    private static double Rate(long delta, double interval) => interval > 0 ? Math.Max(0, delta) / interval : 0;

    private static string MessageName(ushort id)
        => id == TrafficCounters.OtherMessages ? "(other)" : NetworkMessages.TypeOf(id)?.Name ?? "#" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A class, so changes made through a local variable reach the instance held in the dictionary.
    /// </summary>
    private sealed class Previous
    {
        public (long, long, long, long) Reliable;
        public (long, long, long, long) Unreliable;
        public readonly Dictionary<ushort, (long, long, long, long)> Messages = new();
        public readonly Queue<int> RoundTrips = new();
    }
}
