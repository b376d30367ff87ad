using Orv.Engine;
using Orv.Networking.Servers;
using Orv.TestSupport.Net;

namespace Orv.Networking.Tests.Scenarios;

/// <summary>A <see cref="NetHarness"/> whose clients are connected, authenticated and make units from the "unit" template.</summary>
internal sealed class SpawnHarness : IDisposable
{
    public SpawnHarness(int clients = 2, bool ready = true)
    {
        Net = new NetHarness(clients);
        Net.ConnectAll();
        Net.AuthenticateAll();
        foreach (var c in Net.Clients)
        {
            c.Client.RegisterSpawnHandler("unit", _ => Unit.Make());
            if (ready)
            {
                c.Client.Ready();
            }
        }

        Net.Step(3);
    }

    public NetHarness Net { get; }

    public NetworkServer Server => Net.Server;

    /// <summary>Makes a unit in the server world, lets <paramref name="setUp"/> change it, and spawns it.</summary>
    public Unit SpawnUnit(Action<Unit>? setUp = null, NetworkConnectionToClient? owner = null)
    {
        using var scope = Net.ServerWorld.Enter();
        var unit = Unit.Make().GetComponent<Unit>()!;
        unit.ServerInit();
        setUp?.Invoke(unit);
        Server.Spawn(unit.gameObject, owner);
        return unit;
    }

    /// <summary>Makes a unit in the server world and spawns it as <paramref name="owner"/>'s player.</summary>
    public Unit AddPlayer(NetworkConnectionToClient owner)
    {
        using var scope = Net.ServerWorld.Enter();
        var player = Unit.Make().GetComponent<Unit>()!;
        player.ServerInit();
        Server.AddPlayerForConnection(owner, player.gameObject);
        return player;
    }

    /// <summary>Client <paramref name="i"/>'s copy of the object, or none.</summary>
    public Unit? CopyOn(int i, uint netId)
        => Net.Client(i).spawned.TryGetValue(netId, out var identity) ? identity.GetComponent<Unit>() : null;

    public void StepUntilBothHave(uint netId) => Net.StepUntil(() => CopyOn(0, netId) is not null && CopyOn(1, netId) is not null, what: $"object {netId} on both clients");

    public void Dispose() => Net.Dispose();
}
