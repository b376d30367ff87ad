using System.Reflection;
using Orv.Engine;
using Orv.Networking.Servers;

namespace Orv.Networking.Fuzz;

/// <summary>A seeded mutation loop over the receive path: valid batches of every message type, truncated, bit-flipped,
/// given huge counts and spliced together, fed to the server's dispatcher on connections that have or have not logged
/// in, under a tight inbound budget on a moving clock. Nothing may escape it, and no connection may get more handled
/// than its budget allows.</summary>
public sealed class BatchFuzzer
{
    private readonly System.Random _random;
    private readonly Mutator _mutator;
    private readonly List<byte[]> _corpus = new();
    private readonly MessageDispatcher<NetworkConnectionToClient> _dispatcher = new();
    private readonly FuzzOwner _owner = new();
    private NetworkConnectionToClient _connection;
    private InboundBudget _budget = new();
    private double _now;
    private double _since;
    private long _handledSince;

    /// <summary>The budget every fuzzed connection gets: small, so that mutations run past it.</summary>
    public static readonly ConnectionLimits Limits = new() { MessagesPerSecond = 4, BytesPerSecond = 2048 };

    /// <summary>A fuzzer whose every choice comes from <paramref name="seed"/>.</summary>
    public BatchFuzzer(int seed)
    {
        _random = new System.Random(seed);
        _mutator = new Mutator(_random, _corpus);
        _connection = NewConnection();
        foreach (var type in MessageTypes())
        {
            typeof(BatchFuzzer).GetMethod(nameof(Add), BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(type).Invoke(this, null);
        }
    }

    /// <summary>Inputs run.</summary>
    public long Inputs { get; private set; }

    /// <summary>Inputs that cost the sender its connection.</summary>
    public long Refused { get; private set; }

    /// <summary>Inputs handled to the end.</summary>
    public long Accepted { get; private set; }

    /// <summary>Messages the budget dropped (a datagram over the byte budget counts as one).</summary>
    public long OverBudget { get; private set; }

    /// <summary>Message types fuzzed: every public message struct of the networking layer and the fuzzer's own.</summary>
    public static IEnumerable<Type> MessageTypes()
        => typeof(NetworkServer).Assembly.GetExportedTypes()
            .Where(t => t.IsValueType && !t.IsEnum && t.Name.EndsWith("Message", StringComparison.Ordinal))
            .Concat(typeof(FuzzMessages).GetNestedTypes().Where(static t => t.IsValueType && !t.IsEnum));

    /// <summary>Runs one mutated input; returns it when something escaped the receive path.</summary>
    public (byte[] Input, Exception Error)? RunOne()
    {
        var input = Mutate();
        Inputs++;
        _now += _random.NextDouble() * 0.005;
        try
        {
            string? fault = null;
            var dropped = _budget.DroppedMessages;
            if (_budget.TakeBytes(input.Length, Limits, _now))
            {
                fault = _dispatcher.Receive(_connection, new ArraySegment<byte>(input), Channels.Reliable, refuseUnauthenticated: true, _now, _budget);
            }
            else
            {
                OverBudget++;
            }

            OverBudget += Math.Max(0, _budget.DroppedMessages - dropped);
            _budget.EndSecond(_now, out _, out _);

            // A full bucket, then the rate: what a connection can have handled since it opened.
            var allowed = Limits.MessagesPerSecond * (1 + (_now - _since));
            if (_handledSince > allowed)
            {
                return (input, new InvalidOperationException($"{_handledSince} messages handled in {_now - _since:0.000} s, over the budget of {allowed:0}"));
            }

            if (fault is null)
            {
                Accepted++;
            }
            else
            {
                Refused++;
                _connection = NewConnection();
            }

            return null;
        }
        catch (Exception e)
        {
            return (input, e);
        }
    }

    private NetworkConnectionToClient NewConnection()
    {
        var connection = new NetworkConnectionToClient(1, "fuzz");
        connection.Attach(_owner);
        connection.isAuthenticated = _random.Next(4) != 0;
        _budget = new InboundBudget();
        _since = _now;
        _handledSince = 0;
        return connection;
    }

    private void Add<T>() where T : struct
    {
        // Half the types need a login, so both refusals before it (unknown ids, game messages) are reached.
        _dispatcher.Register<T>((c, m) => { _handledSince++; c.Send(m); }, requireAuthentication: (NetworkMessageId.Of<T>() & 1) == 0);
        for (var i = 0; i < 4; i++)
        {
            var writer = new NetworkWriter();
            writer.WriteByte(Batch.Header);
            var count = 1 + _random.Next(3);
            for (var m = 0; m < count; m++)
            {
                var body = new NetworkWriter();
                body.WriteUShort(NetworkMessageId.Of<T>());
                NetworkCodecs.Get<T>().Write(body, Sample<T>());
                writer.WriteVarUInt((uint)body.Position);
                writer.WriteBytes(body.ToArraySegment());
            }

            _corpus.Add(writer.ToArray());
        }
    }

    private T Sample<T>()
    {
        // Fill what the default codec reads from a random valid byte stream: a valid message of random content.
        var bytes = new byte[256];
        _random.NextBytes(bytes);
        for (var i = 0; i + 1 < bytes.Length; i += 2)
        {
            bytes[i + 1] &= 0x00;
            bytes[i] &= 0x0F;
        }

        try
        {
            return NetworkCodecs.Get<T>().Read(new NetworkReader(bytes));
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            return default!;
        }
    }

    private byte[] Mutate() => _mutator.Mutate(_corpus[_random.Next(_corpus.Count)]);

    /// <summary>Swallows what handlers send back, so replies exercise the writers too.</summary>
    private sealed class FuzzOwner : IConnectionOwner
    {
        public void SendDatagram(NetworkConnection connection, ArraySegment<byte> datagram, int channel)
        {
        }

        public int MaxPacketSize(NetworkConnection connection, int channel) => 1200;

        public void Disconnect(NetworkConnection connection) => connection.Detach();
    }
}
