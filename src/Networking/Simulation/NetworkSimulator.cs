using System.Collections.Concurrent;
using System.Net;

namespace Orv.Networking.Simulation;

/// <summary>Bad-network conditions put on a real transport's datagrams below its reliability layer: the conditions
/// for every connection, overrides for single ones (by the other end's address), changeable while it runs.</summary>
/// <remarks>Give it to <see cref="Transport.simulator"/> (or <see cref="NetworkWorld.simulator"/>) before the side
/// starts. Thread-safe: the transport's socket threads ask it about each datagram.</remarks>
public sealed class NetworkSimulator
{
    private readonly ConcurrentDictionary<(IPAddress Address, int Port), NetworkConditions> _overrides = new();
    private readonly Random _random;
    private readonly object _randomGate = new();
    private NetworkConditions _conditions;
    private long _passed;
    private long _dropped;
    private long _duplicated;
    private long _reordered;
    private long _overflowed;

    /// <summary>A simulator with <paramref name="conditions"/> for every connection; <paramref name="seed"/> draws
    /// the same losses and delays run after run.</summary>
    public NetworkSimulator(NetworkConditions conditions, int seed = 1)
    {
        _conditions = Checked(conditions);
        _random = new Random(seed);
    }

    /// <summary>The conditions of every connection without an override.</summary>
    public NetworkConditions conditions
    {
        get => Volatile.Read(ref _conditions);
        set => Volatile.Write(ref _conditions, Checked(value));
    }

    /// <summary>Sets the conditions of the connection to <paramref name="remote"/>; none removes its override.</summary>
    public void SetConditions(IPEndPoint remote, NetworkConditions? value)
    {
        ArgumentNullException.ThrowIfNull(remote);
        if (value is null)
        {
            _overrides.TryRemove(Key(remote), out _);
        }
        else
        {
            _overrides[Key(remote)] = Checked(value);
        }

    }

    /// <summary>Sets the conditions of every connection, overrides removed.</summary>
    public void SetAll(NetworkConditions value)
    {
        conditions = value;
        _overrides.Clear();
    }

    /// <summary>The conditions the connection to <paramref name="remote"/> sees.</summary>
    public NetworkConditions ConditionsFor(IPEndPoint remote)
        => !_overrides.IsEmpty && _overrides.TryGetValue(Key(remote), out var own) ? own : conditions;

    /// <summary>The ends with conditions of their own.</summary>
    public IReadOnlyDictionary<IPEndPoint, NetworkConditions> overrides
        => _overrides.ToDictionary(kv => new IPEndPoint(kv.Key.Address, kv.Key.Port), kv => kv.Value);

    /// <summary>What it has done so far.</summary>
    public SimulatorCounters counters => new(
        Interlocked.Read(ref _passed), Interlocked.Read(ref _dropped), Interlocked.Read(ref _duplicated),
        Interlocked.Read(ref _reordered), Interlocked.Read(ref _overflowed));

    /// <summary>Draws what happens to one datagram under <paramref name="link"/>: none when it is lost, else the
    /// delays (ms) of its copies in <paramref name="delays"/> (two for a duplicate) and whether it is held back
    /// behind later ones.</summary>
    internal bool Decide(LinkConditions link, ref int burstLeft, Span<double> delays, out int copies, out bool reorder)
    {
        lock (_randomGate)
        {
            copies = 0;
            reorder = false;
            if (burstLeft > 0)
            {
                burstLeft--;
                Interlocked.Increment(ref _dropped);
                return false;
            }

            if (link.BurstLength > 0 && Chance(link.BurstPercent))
            {
                burstLeft = link.BurstLength - 1;
                Interlocked.Increment(ref _dropped);
                return false;
            }

            if (Chance(link.LossPercent))
            {
                Interlocked.Increment(ref _dropped);
                return false;
            }

            copies = Chance(link.DuplicatePercent) ? 2 : 1;
            reorder = Chance(link.ReorderPercent);
            for (var i = 0; i < copies; i++)
            {
                delays[i] = link.DelayMs + link.JitterMs * _random.NextDouble();
            }

            if (reorder)
            {
                // Held back by a whole delay's worth more, so the next few overtake it.
                delays[0] += Math.Max(link.JitterMs, 1) + Math.Max(link.DelayMs / 2, 5);
            }
        }

        Interlocked.Increment(ref _passed);
        if (copies > 1)
        {
            Interlocked.Increment(ref _duplicated);
        }

        if (reorder)
        {
            Interlocked.Increment(ref _reordered);
        }

        return true;
    }

    internal void CountOverflow() => Interlocked.Increment(ref _overflowed);

    // By value: LiteNetLib's peers are end points with an equality of their own.
    private static (IPAddress, int) Key(IPEndPoint end)
        => (end.Address.IsIPv4MappedToIPv6 ? end.Address.MapToIPv4() : end.Address, end.Port);

    private bool Chance(double percent) => percent > 0 && _random.NextDouble() * 100 < percent;

    private static NetworkConditions Checked(NetworkConditions value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value.Problem() is { } problem ? throw new ArgumentException(problem, nameof(value)) : value;
    }
}
