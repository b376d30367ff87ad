namespace Orv.Networking.Fuzz;

/// <summary>A seeded loop over the transport's fragment accounting: peers that have or have not logged in send
/// fragment parts (alone or merged, repeated, mismatched, never finished), log in and out and leave. The bytes held
/// must stay within the per-peer and overall bounds, never go below zero, and fall to zero once every peer left.</summary>
public sealed class FragmentFuzzer
{
    /// <summary>The bounds under test: small, so that peers reach them.</summary>
    public const int PerPeer = 40 * 1024;

    /// <summary>The overall bound under test.</summary>
    public const int Overall = 100 * 1024;

    private readonly System.Random _random;
    private readonly List<object> _peers = new();
    private FragmentGuard _guard = new(PerPeer, Overall);

    /// <summary>A fuzzer whose every choice comes from <paramref name="seed"/>.</summary>
    public FragmentFuzzer(int seed) => _random = new System.Random(seed);

    /// <summary>Datagrams inspected.</summary>
    public long Inputs { get; private set; }

    /// <summary>Peers refused (each once).</summary>
    public long Refused { get; private set; }

    /// <summary>Inspects one datagram (or makes a peer log in or leave); returns what broke an invariant, if anything.</summary>
    public string? RunOne()
    {
        Inputs++;
        if (_peers.Count == 0 || _random.Next(50) == 0)
        {
            _peers.Add(new object());
        }

        var peer = _peers[_random.Next(_peers.Count)];
        switch (_random.Next(40))
        {
            case 0:
                _guard.Forget(peer);
                _peers.Remove(peer);
                break;
            case 1 or 2:
                _guard.SetTrusted(peer, _random.Next(4) != 0);
                break;
            default:
                if (_guard.Inspect(peer, Datagram()) is { Length: > 0 })
                {
                    Refused++;
                }

                break;
        }

        if (_guard.Held < 0 || _guard.Held > Overall)
        {
            return $"{_guard.Held} bytes held over all peers (bound {Overall})";
        }

        if (_guard.HeldBy(peer) is var mine && (mine < 0 || mine > PerPeer))
        {
            return $"{mine} bytes held for one peer (bound {PerPeer})";
        }

        if (_peers.Count > 64 || _random.Next(5000) == 0)
        {
            foreach (var p in _peers)
            {
                _guard.Forget(p);
            }

            _peers.Clear();
            if (_guard.Held != 0)
            {
                return $"{_guard.Held} bytes held after every peer left";
            }

            _guard = new FragmentGuard(PerPeer, Overall);
        }

        return null;
    }

    private byte[] Datagram()
    {
        if (_random.Next(4) == 0)
        {
            // A merged datagram: a property byte, then packets each after its 16-bit size (sometimes a wrong one).
            var merged = new List<byte> { 13 };
            for (var n = _random.Next(1, 5); n > 0; n--)
            {
                var part = Part();
                var size = _random.Next(10) == 0 ? _random.Next(0x10000) : part.Length;
                merged.Add((byte)size);
                merged.Add((byte)(size >> 8));
                merged.AddRange(part);
            }

            return [.. merged];
        }

        var single = Part();
        if (_random.Next(10) == 0)
        {
            Array.Resize(ref single, _random.Next(single.Length));
        }

        return single;
    }

    private byte[] Part()
    {
        // A channeled packet: property 1 with the fragmented flag, sequence, channel, then fragment id, part, total.
        var total = (ushort)(_random.Next(8) == 0 ? _random.Next(0x10000) : _random.Next(1, 70));
        var part = (ushort)(_random.Next(10) == 0 ? _random.Next(0x10000) : _random.Next(total));
        var id = (ushort)_random.Next(12);
        var bytes = new byte[10 + _random.Next(40)];
        _random.NextBytes(bytes);
        bytes[0] = (byte)(_random.Next(10) == 0 ? _random.Next(256) : 0x81);
        bytes[4] = (byte)id;
        bytes[5] = (byte)(id >> 8);
        bytes[6] = (byte)part;
        bytes[7] = (byte)(part >> 8);
        bytes[8] = (byte)total;
        bytes[9] = (byte)(total >> 8);
        return bytes;
    }
}
