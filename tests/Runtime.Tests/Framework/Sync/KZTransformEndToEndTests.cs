/*
 * Runs the whole synchronisation path, from a moving server object through a transport to two
 * client copies, and checks both the traffic and the final pose. Each test builds a SyncNet, one
 * over an in-memory link with loss and jitter, the other over UDP on loopback, and hands it to
 * Trial. Trial moves the object for 90 frames, steps until each client has received a whole state,
 * then checks send rates and compares the copies with the server. Afterwards the test steps on and
 * expects silence.
 */
using System.Net;
using System.Net.Sockets;
using Framework;
using Orv.Engine;
using Orv.Networking;

namespace Orv.Runtime.Tests.Framework.Sync;

/// <summary>The server moves an object along a path and stops; a near (10 units) and a far (300 units) client each
/// end with the server's quantised rest state, whatever the link lost, delayed or reordered.</summary>
public sealed class KZTransformEndToEndTests
{
    private static readonly Vector3 Near = new(10f, 0f, 0f);
    private static readonly Vector3 Far = new(0f, 0f, 300f);

    [Fact(Timeout = 120_000)]
    public Task Every_lossy_trial_ends_at_the_servers_rest_state_then_goes_quiet() => Task.Run(() =>
    {
        // The seed drives both the link and the path in Trial, so the number in a failure message
        // is enough to replay that trial.
        for (var seed = 1; seed <= 200; seed++)
        {
            // 20% loss, 100 ± 30 ms one way.
            var link = new MemoryLinkOptions { Loss = 0.2, Latency = 0.07f, Jitter = 0.06f, Seed = seed };
            using var net = SyncNet.InMemory(link, Near, Far);
            Trial(net, seed);
            var quiet = net.Network!.Statistics.BytesSent;
            net.Step(120);
            Assert.True(quiet == net.Network.Statistics.BytesSent, $"seed {seed}: {net.Network.Statistics.BytesSent - quiet} bytes sent for a resting object");
        }
    });

    [Fact(Timeout = 60_000)]
    public Task Over_udp_on_loopback_too() => Task.Run(() =>
    {
        int port;
        // Binding to port 0 makes the system pick a free port. The probe must be closed before the
        // server transport binds the same number.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }

        var serverTransport = new LiteNetLibTransport(new LiteNetLibTransportOptions { ManualMode = true, Port = port, ListenAddress = "127.0.0.1" });
        var clientTransport = new LiteNetLibTransport(new LiteNetLibTransportOptions { ManualMode = true, Address = "127.0.0.1", Port = port });
        using var net = new SyncNet(serverTransport, clientTransport, Near, Far);
        Trial(net, 7);
        // States are counted here, not bytes, because LiteNetLib keeps pinging on an idle
        // connection.
        var counts = net.Clients.Select(c => c.Received.Count).ToArray();
        net.Step(120);
        Assert.Equal(counts, net.Clients.Select(c => c.Received.Count));
    });

    private static void Trial(SyncNet net, int seed)
    {
        var moving = net.SpawnMoving(Vector3.zero);
        var rng = new System.Random(seed);
        var heading = (float)(rng.NextDouble() * 360.0);
        var position = Vector3.zero;
        for (var f = 0; f < 90; f++)
        {
            heading += (float)(rng.NextDouble() * 6.0 - 3.0);
            // 90 steps of 0.11 units give a path of at most 9.9, so the near client stays within
            // 19.9 units, below the 20 at which the interval grows.
            position += Quaternion.Euler(0f, heading, 0f) * Vector3.forward * 0.11f;
            moving.transform.localPosition = position;
            moving.transform.localEulerAngles = new Vector3(0f, heading, 0f);
            net.Step();
        }

        var moved = net.Clients.Select(c => c.Received.Count).ToArray();
        net.StepUntil(() => net.Clients.All(c => c.Received.Any(m => m.mask == 0xFFFF)), $"seed {seed}: a whole state on every client", 900);
        // A copy covers only a fraction of the remaining way per fixed step, so the drawn
        // transforms need these extra frames to settle.
        net.Step(60);

        // Near: more than 0.02 s apart (every 2nd frame); far: more than 0.5 s apart (every 30th frame or later).
        AssertRate(net.Clients[0].Received, 2, seed);
        AssertRate(net.Clients[1].Received, 30, seed);
        Assert.True(moved[0] >= 20 && moved[1] <= 5, $"seed {seed}: {moved[0]} states near and {moved[1]} far while moving");

        // Both ends decode the same quantised values, so state and targets must match exactly;
        // only the drawn transform gets a tolerance.
        var rest = moving.state;
        for (var i = 0; i < net.Clients.Count; i++)
        {
            var copy = net.CopyOn(i, moving.netId);
            var applied = copy.state;
            var what = $"seed {seed}, client {i}";
            Assert.True(Bits(rest.GetPos()) == Bits(applied.GetPos()), $"{what}: position {applied.GetPos()} against {rest.GetPos()}");
            Assert.True((rest.angleX, rest.angleY, rest.angleZ) == (applied.angleX, applied.angleY, applied.angleZ), $"{what}: angles");
            Assert.True((rest.scaleX, rest.scaleY, rest.scaleZ) == (applied.scaleX, applied.scaleY, applied.scaleZ), $"{what}: scale");
            Assert.True(Bits(rest.GetPos()) == Bits(copy.localPos), $"{what}: target position {copy.localPos}");
            Assert.True(Bits(rest.GetAngle()) == Bits(copy.localAngle), $"{what}: target angles {copy.localAngle}");
            Assert.True((copy.transform.localPosition - copy.localPos).magnitude < 1e-3f, $"{what}: drawn at {copy.transform.localPosition}");
            Assert.True(Quaternion.Angle(copy.transform.localRotation, Quaternion.Euler(copy.localAngle)) < 0.05f, $"{what}: drawn turned {copy.transform.localEulerAngles}");
        }
    }

    /// <summary>
    /// The index counts server passes, so the difference of two indices is their distance in
    /// frames. Sorting undoes reordering, and a lost state only widens a gap. Indices are compared
    /// as plain numbers, so a run must not wrap past 65535.
    /// </summary>
    private static void AssertRate(List<KZTransformState> received, int minFrames, int seed)
    {
        var indices = received.Select(m => m.index).Distinct().Order().ToArray();
        for (var i = 1; i < indices.Length; i++)
        {
            Assert.True(indices[i] - indices[i - 1] >= minFrames, $"seed {seed}: passes {indices[i - 1]} and {indices[i]} both sent, under {minFrames} frames apart: {string.Join(",", received.Select(m => $"{m.index}:{m.mask:X}"))}");
        }
    }

    /// <summary>
    /// Comparing bits is stricter than comparing floats: 0 and -0 differ here.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.x), BitConverter.SingleToInt32Bits(v.y), BitConverter.SingleToInt32Bits(v.z));
}
