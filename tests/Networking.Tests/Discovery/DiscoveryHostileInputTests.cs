/*
 * Sends malformed datagrams over loopback sockets to a searching client and to an advertiser, then
 * a valid one to show that the side under test still works. A raw UDP peer plays the other side,
 * and the rig steps the worlds so that datagrams are handled inside a frame. The rig's worlds
 * rethrow exceptions, so a throw while reading reaches the test.
 */
using System.Buffers.Binary;
using System.Net;

namespace Orv.Networking.Tests.Discovery;

/// <summary>Datagrams that are not a valid request or answer are dropped without a throw, and the side that got
/// them goes on working.</summary>
public sealed class DiscoveryHostileInputTests
{
    /// <summary>
    /// The rig leaves its components on the default key, so datagrams built with this one get past
    /// the key check and Key + 1 does not.
    /// </summary>
    private const long Key = NetworkDiscovery.DefaultDiscoveryKey;

    /// <summary>
    /// A valid answer is an eight-byte key, kind 2, an eight-byte id and a counted string with
    /// nothing after it. The rows break these parts in turn, or keep the layout and carry a URI
    /// that must be refused.
    /// </summary>
    public static TheoryData<string, byte[]> BadAnswers => new()
    {
        { "empty", [] },
        { "one byte", [2] },
        { "header only", Header(Key, 2) },
        { "another game's key", Response(Key + 1, 1, "orv://127.0.0.1:7777/") },
        { "a request", Header(Key, 1) },
        { "unknown kind", [.. Header(Key, 9), .. Id(1), .. Text("orv://127.0.0.1:7777/")] },
        { "id cut short", [.. Header(Key, 2), 1, 2, 3] },
        { "no string", [.. Header(Key, 2), .. Id(1), 0, 0] },
        { "string count past the end", [.. Header(Key, 2), .. Id(1), 0xFF, 0xFF, (byte)'o'] },
        { "invalid UTF-8", [.. Header(Key, 2), .. Id(1), 3, 0, 0xC3, 0x28] },
        { "trailing byte", [.. Response(Key, 1, "orv://127.0.0.1:7777/"), 0] },
        { "relative URI", [.. Header(Key, 2), .. Id(1), .. Text("/arena")] },
        { "file URI", [.. Header(Key, 2), .. Id(1), .. Text("file:///etc/passwd")] },
        { "not a URI", [.. Header(Key, 2), .. Id(1), .. Text("::::")] },
        { "a URI that cannot take the sender's address", [.. Header(Key, 2), .. Id(1), .. Text("orv://:&@6")] },
        { "one byte over the size cap", [.. Header(Key, 2), .. Id(1), .. Text("orv://h/" + new string('a', DiscoveryPacket.MaxSize))] },
        { "huge datagram", new byte[60_000] },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_searching_client_ignores_a_bad_answer_and_still_takes_a_good_one(string what, byte[] datagram)
    {
        using var rig = new DiscoveryRig();
        using var server = rig.Own(new RawUdpPeer());
        var (client, found) = rig.Client(server.Port);
        // The client searches from a socket whose port the test does not know, so its first
        // request has to arrive before anything can be sent back to it.
        var searcher = rig.FirstRequest(server);

        server.Send(datagram, searcher);
        rig.Step();
        server.Send(DiscoverySearchTests.Answer(7, "orv://127.0.0.1:7777/"), searcher);
        rig.Step();

        // Exactly one: the bad datagram is counted and the good one is not. The row's name serves
        // as the failure message.
        Assert.True(1 == client.ignoredDatagrams, what);
        Assert.Equal(7, Assert.Single(found).serverId);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// A valid request is only the key and kind 1, nine bytes in all, so even one extra byte makes
    /// it bad.
    /// </summary>
    public static TheoryData<string, byte[]> BadRequests => new()
    {
        { "empty", [] },
        { "key only", Id(Key) },
        { "another game's key", Header(Key + 1, 1) },
        { "an answer", Response(Key, 1, "orv://127.0.0.1:7777/") },
        { "trailing byte", [.. Header(Key, 1), 0] },
        { "huge datagram", new byte[60_000] },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void An_advertiser_leaves_a_bad_request_unanswered_and_answers_a_good_one(string what, byte[] datagram)
    {
        using var rig = new DiscoveryRig();
        var server = rig.Server();
        using var client = rig.Own(new RawUdpPeer());
        var to = new IPEndPoint(IPAddress.Loopback, server.advertisedPort);

        client.Send(datagram, to);
        rig.Step();
        // Checked before the good request goes out, so a reply seen here could only belong to the
        // bad one.
        Assert.False(client.HasDatagram(20), what);
        client.Send(DiscoveryPacket.Request(Key), to);
        rig.Step();

        Assert.True(client.HasDatagram(1000), what);
        Assert.Equal(1, server.ignoredDatagrams);
    }

    [Fact]
    public void An_answer_naming_another_host_points_the_client_at_the_machine_that_sent_it()
    {
        using var rig = new DiscoveryRig();
        using var server = rig.Own(new RawUdpPeer());
        var (_, found) = rig.Client(server.Port);
        var searcher = rig.FirstRequest(server);

        server.Send(DiscoverySearchTests.Answer(1, "orv://victim.example:25/x"), searcher);
        rig.Step();

        // The host is replaced by the sender's address, while port 25 and the path are kept from
        // the answer.
        Assert.Equal(new Uri("orv://127.0.0.1:25/x"), Assert.Single(found).uri);
    }

    [Fact]
    public void Seeded_mutations_of_valid_datagrams_never_throw_into_the_frame()
    {
        using var rig = new DiscoveryRig();
        var advertiser = rig.Server();
        using var server = rig.Own(new RawUdpPeer());
        var (_, found) = rig.Client(server.Port);
        var searcher = rig.FirstRequest(server);
        var toAdvertiser = new IPEndPoint(IPAddress.Loopback, advertiser.advertisedPort);
        // A fixed seed, so a failing run repeats with the same mutations.
        var random = new Random(20261224);
        var answer = Response(Key, 1, "orv://user@127.0.0.1:7777/room?a=b");
        var request = DiscoveryPacket.Request(Key);

        for (var burst = 0; burst < 40; burst++)
        {
            // Each frame handles up to 25 mutated answers and 25 mutated requests, 1,000 of each
            // over the 40 bursts.
            for (var i = 0; i < 25; i++)
            {
                server.Send(Mutate(answer, random), searcher);
                server.Send(Mutate(request, random), toAdvertiser);
            }

            rig.Step(); // a throw inside the frame fails the test here
        }

        server.Send(DiscoverySearchTests.Answer(424242, "orv://127.0.0.1:7777/"), searcher);
        rig.Step();
        // Mutated answers that remain readable may add entries of their own, so the test looks for
        // this id rather than for a single result.
        Assert.Contains(found, r => r.serverId == 424242);
        Assert.Empty(rig.Log.Errors);
    }

    // Flips, inserts or deletes a few bytes, or cuts the datagram short.
    private static byte[] Mutate(byte[] valid, Random random)
    {
        var bytes = new List<byte>(valid);
        // One to three edits, each applied to the result of the last.
        for (var edits = random.Next(1, 4); edits > 0; edits--)
        {
            // May equal Count, which lets an insert append. Flip and delete need an existing byte,
            // so their guards skip that position and the edit is spent without a change.
            var at = random.Next(bytes.Count + 1);
            switch (random.Next(4))
            {
                case 0 when at < bytes.Count: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes.Insert(at, (byte)random.Next(256)); break;
                case 2 when at < bytes.Count: bytes.RemoveAt(at); break;
                case 3: bytes.RemoveRange(at, bytes.Count - at); break;
            }
        }

        return [.. bytes];
    }

    private static byte[] Header(long key, byte kind) => [.. Id(key), kind];

    /// <summary>
    /// Little-endian on every machine, so Id(1) is 1 followed by seven zeros. Serves for keys as
    /// well as ids.
    /// </summary>
    private static byte[] Id(long value)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>
    /// Writes the string without going through Uri, so rows can carry text that Response could not
    /// be given.
    /// </summary>
    private static byte[] Text(string text)
    {
        var writer = new NetworkWriter();
        writer.WriteString(text);
        return writer.ToArray();
    }

    /// <summary>
    /// Uses the real packet writer, so a row built on it differs from a valid answer only in the
    /// change the row makes.
    /// </summary>
    private static byte[] Response(long key, long id, string uri) => DiscoveryPacket.Response(key, id, new Uri(uri));
}
