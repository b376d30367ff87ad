/*
 * Calls a RemoteCallDelegate directly, with no network or registry between, to show that it reads
 * its arguments from the reader and acts on the object and sender it is handed. Counter records
 * what it received, and the test also checks the role flags and netId set through SetIdentity.
 */
using Orv.Engine;
using Orv.Networking.Behaviours;

namespace Orv.Networking.Tests;

public sealed class RemoteCallTests
{
    [Fact]
    public void A_remote_call_handler_reads_its_arguments_for_the_object_and_sender_it_is_given()
    {
        using var world = new World("net");
        using var scope = world.Enter();
        var behaviour = new GameObject("player").AddComponent<Counter>();
        // Server without client is the combination that isServerOnly must report.
        behaviour.SetIdentity(12, server: true, client: false, localPlayer: false);
        var sender = new NetworkConnectionToClient(3, "127.0.0.1") { isReady = true, isAuthenticated = true };
        var writer = new NetworkWriter();
        writer.WriteInt(5);
        RemoteCallDelegate handler = (obj, reader, conn) => ((Counter)obj).Add(reader.ReadInt(), conn);

        handler(behaviour, new NetworkReader(writer.ToArray()), sender);

        Assert.Equal(5, behaviour.Total);
        // Identity is compared, so the handler must pass on the very connection object it was
        // given.
        Assert.Same(sender, behaviour.LastSender);
        Assert.True(behaviour.isServerOnly);
        Assert.False(behaviour.isClientOnly);
        Assert.Equal(12u, behaviour.netId);
        Assert.Equal("connection(3)", sender.ToString());
    }

    private sealed class Counter : NetworkBehaviour
    {
        public int Total { get; private set; }

        public NetworkConnectionToClient? LastSender { get; private set; }

        public void Add(int value, NetworkConnectionToClient? sender)
        {
            Total += value;
            LastSender = sender;
        }
    }
}
