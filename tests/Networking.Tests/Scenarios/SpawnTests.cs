/*
 * Checks how spawned objects and their synchronised state travel from a server to its clients, and
 * what ownership, despawning and identity references do on the way. Tests that need clients build
 * a SpawnHarness, make units through it in the server world, then step the network until the
 * client copies show the result. Callback order is read from Unit.Events, where a Skip count
 * passes over the events already recorded while spawning. Tests of a byte format or of the setter
 * alone use a bare World, with no network to step.
 */
using Orv.Engine;
using Orv.Networking.Identities;

namespace Orv.Networking.Tests.Scenarios;

public sealed class SpawnTests
{
    [Fact]
    public void A_spawned_object_reaches_both_clients_with_its_whole_state_in_callback_order()
    {
        using var h = new SpawnHarness();
        // The values are written straight to the fields before the spawn, so they can only arrive
        // through the initial state. The extra field has no SyncVar attribute and travels only
        // because Unit appends it there.
        var unit = h.SpawnUnit(u =>
        {
            u.hp = 42;
            u.label = "boss";
            u.items.Add(7);
            u.extra = 99;
        });

        h.StepUntilBothHave(unit.netId);

        Assert.Equal(["start server"], unit.Events);
        Assert.True(unit.isServer && !unit.isClient);
        for (var i = 0; i < 2; i++)
        {
            var copy = h.CopyOn(i, unit.netId)!;
            Assert.Equal((42, "boss", 99), (copy.hp, copy.label, copy.extra));
            Assert.Equal([7], copy.items.Items);
            // The hook runs while the base class reads the variables, so its event comes before
            // "initial state", which Unit records when the whole state has been read. The start
            // callback comes last and therefore sees complete data.
            Assert.Equal(["before spawn state", "hp 0->42", "initial state", "start client"], copy.Events);
            Assert.True(copy.isClient && !copy.isServer && !copy.isOwned && !copy.isLocalPlayer);
            Assert.Equal(unit.netId, copy.netId);
            Assert.Same(copy.netIdentity, h.Net.Client(i).spawned[unit.netId]);
        }
    }

    [Fact]
    public void A_sync_list_filled_before_it_is_registered_shows_its_items_once_after_the_next_change()
    {
        using var h = new SpawnHarness();
        Unit unit;
        using (h.Net.ServerWorld.Enter())
        {
            // As a server class naturally does in its constructor: fill first, register after.
            unit = Unit.Make().GetComponent<Unit>()!;
            // These adds happen while the list is not yet registered with the behaviour, because
            // ServerInit is what registers it. The spawn must carry both items, and the next delta
            // must not send them a second time.
            unit.items.Add(5);
            unit.items.Add(6);
            unit.ServerInit();
            h.Server.Spawn(unit.gameObject);
        }

        h.StepUntilBothHave(unit.netId);

        unit.items.Add(7);
        // Waiting for at least three items, not exactly three, lets a copy that replayed the early
        // adds, such as 5, 6, 5, 6, 7, end the wait and fail on the exact comparison below. The
        // extra frames give a late repeat time to arrive.
        h.Net.StepUntil(() => h.CopyOn(0, unit.netId)!.items.Count >= 3 && h.CopyOn(1, unit.netId)!.items.Count >= 3, what: "the change on both clients");
        h.Net.Step(5);

        Assert.Equal([5, 6, 7], h.CopyOn(0, unit.netId)!.items.Items);
        Assert.Equal([5, 6, 7], h.CopyOn(1, unit.netId)!.items.Items);
    }

    [Fact]
    public void A_connection_that_becomes_ready_later_gets_the_spawn_with_the_current_state()
    {
        using var h = new SpawnHarness(ready: false);
        // Only the first client becomes ready before the spawn, so the second, though connected
        // and authenticated, must get nothing until it asks.
        h.Net.Client(0).Ready();
        h.Net.Step(3);
        var unit = h.SpawnUnit(u => u.Hp = 1);
        h.Net.StepUntil(() => h.CopyOn(0, unit.netId) is not null);
        unit.Hp = 5;
        unit.items.Add(3);
        // The first client shows that the change has gone out as a delta before the second one
        // joins, so the second can learn the value 5 only from its own spawn.
        h.Net.StepUntil(() => h.CopyOn(0, unit.netId)!.hp == 5);
        Assert.Null(h.CopyOn(1, unit.netId));

        h.Net.Client(1).Ready();
        h.Net.StepUntil(() => h.CopyOn(1, unit.netId) is not null, what: "the late observer got the spawn");

        var late = h.CopyOn(1, unit.netId)!;
        Assert.Equal(5, late.hp);
        Assert.Equal([3], late.items.Items);
        // The single step from 0 to 5 shows that the late client gets the present value and not a
        // replay of the earlier 1.
        Assert.Equal(["before spawn state", "hp 0->5", "initial state", "start client"], late.Events);
    }

    [Fact]
    public void A_changed_variable_travels_alone_and_runs_the_client_hook_once()
    {
        using var h = new SpawnHarness();
        var unit = h.SpawnUnit(u => { u.hp = 1; u.label = "a"; });
        h.StepUntilBothHave(unit.netId);

        // A direct field write marks nothing dirty, so the label stays "a" on the copies even
        // though a delta for hp is sent. The second write of 2 changes nothing and must not cause
        // another hook call.
        unit.label = "changed without the setter";
        unit.Hp = 2;
        unit.Hp = 2;
        h.Net.StepUntil(() => h.CopyOn(0, unit.netId)!.hp == 2 && h.CopyOn(1, unit.netId)!.hp == 2);
        h.Net.Step(30);

        for (var i = 0; i < 2; i++)
        {
            var copy = h.CopyOn(i, unit.netId)!;
            Assert.Equal("a", copy.label);
            // The four skipped events are those of the spawn: before spawn state, hp 0->1, initial
            // state and start client. The 30 frames stepped above would reveal a second delta.
            Assert.Equal(["hp 1->2", "delta state"], copy.Events.Skip(4));
        }

        Assert.Equal(0UL, unit.syncVarDirtyBits);
    }

    [Fact]
    public void The_delta_form_is_the_dirty_mask_then_only_the_dirty_values()
    {
        using var world = new World("delta");
        using var scope = world.Enter();
        var unit = Unit.Make().GetComponent<Unit>()!;
        // The plain field write leaves the first dirty bit clear, while the Label setter sets the
        // second, so the delta has to hold the label without hp.
        unit.hp = 3;
        unit.Label = "x";

        var delta = new NetworkWriter();
        unit.OnSerialize(delta, initialState: false);
        var initial = new NetworkWriter();
        unit.OnSerialize(initial, initialState: true);

        // The delta opens with an eight-byte mask, low byte first, where 2 marks the label. The
        // string follows as a two-byte prefix, one more than its length, and its byte. The initial
        // form has no mask: four bytes of hp, the label, then the four bytes of extra that Unit
        // appends.
        Assert.Equal([2, 0, 0, 0, 0, 0, 0, 0, 2, 0, (byte)'x'], delta.ToArray());
        Assert.Equal([3, 0, 0, 0, 2, 0, (byte)'x', 0, 0, 0, 0], initial.ToArray());
    }

    [Fact]
    public void A_send_interval_holds_changes_back_until_it_passes()
    {
        using var h = new SpawnHarness();
        var unit = h.SpawnUnit(u => u.syncInterval = 0.5f);
        h.StepUntilBothHave(unit.netId);

        unit.Hp = 1;
        // These frames have to cover less time than the half-second interval, or the old value
        // would rightly be gone. The wait below is capped at 40 frames, so a change held back far
        // too long fails as well.
        h.Net.Step(12);
        Assert.Equal(0, h.CopyOn(0, unit.netId)!.hp);
        h.Net.StepUntil(() => h.CopyOn(0, unit.netId)!.hp == 1, maxFrames: 40, what: "the change after the interval");
    }

    [Fact]
    public void On_a_copy_that_is_server_and_client_the_setter_runs_the_hook_once_without_reentering()
    {
        using var world = new World("host");
        using var scope = world.Enter();
        var unit = Unit.Make().GetComponent<Unit>()!;
        unit.SetIdentity(1, server: true, client: true, localPlayer: false);
        unit.Echo = true;

        // The setter stores 5 and runs the hook, which records the change and, because Echo is on,
        // sets 105. That nested write is stored but must not run the hook again, hence one event
        // and a final value of 105.
        unit.Hp = 5;

        Assert.Equal(["hp 0->5"], unit.Events);
        Assert.Equal(105, unit.hp);

        var serverOnly = Unit.Make().GetComponent<Unit>()!;
        serverOnly.SetIdentity(2, server: true, client: false, localPlayer: false);
        serverOnly.Hp = 5;
        // Without the client role the setter only stores the value; the hook belongs to the client
        // side.
        Assert.Empty(serverOnly.Events);
    }

    [Fact]
    public void A_sync_list_sends_its_operations()
    {
        using var h = new SpawnHarness();
        var unit = h.SpawnUnit(u => { u.items.Add(1); u.items.Add(2); });
        h.StepUntilBothHave(unit.netId);
        var seen = new List<string>();
        // The callback is attached after the spawn, so the two items of the initial state are not
        // reported and only the later operations are seen.
        h.CopyOn(0, unit.netId)!.items.Callback = (op, i, item) => seen.Add($"{op} {i} {item}");

        unit.items[0] = 10;
        unit.items.RemoveAt(1);
        unit.items.Add(30);
        // The count is already 2 before any change arrives, so the wait also needs the new last
        // item.
        h.Net.StepUntil(() => h.CopyOn(1, unit.netId)!.items.Count == 2 && h.CopyOn(1, unit.netId)!.items[1] == 30);

        Assert.Equal([10, 30], h.CopyOn(0, unit.netId)!.items.Items);
        // The list goes from 1, 2 to 10, 2, then to 10, then to 10, 30. A removal reports the
        // index with a default item, so the callback gets 0 and not the removed 2.
        Assert.Equal(["set 0 10", "remove 1 0", "add 1 30"], seen);
    }

    [Fact]
    public void A_despawned_object_is_stopped_and_destroyed_on_clients_and_a_scene_object_is_matched_not_made()
    {
        using var h = new SpawnHarness();
        var unit = h.SpawnUnit();
        h.StepUntilBothHave(unit.netId);
        var copy = h.CopyOn(0, unit.netId)!;

        using (h.Net.ServerWorld.Enter())
        {
            h.Server.Destroy(unit.gameObject);
        }

        // A destroyed engine object converts to false while the C# reference stays usable, which
        // is why the copy's Events can still be read below.
        h.Net.StepUntil(() => !copy, what: "the copy destroyed");
        Assert.Empty(h.Net.Client(0).spawned);
        // Three events are skipped, not four, because hp kept its default and the spawn ran no
        // hook.
        Assert.Equal(["stop client"], copy.Events.Skip(3));
        Assert.Equal(["start server", "stop server"], unit.Events);

        var placed = new List<GameObject>();
        foreach (var c in h.Net.Clients)
        {
            using var scope = c.World.Enter();
            // The doors must exist in the client worlds before the server spawns its own, since
            // the shared scene id is what pairs them.
            placed.Add(Unit.Make("door", sceneId: 77));
        }

        using (h.Net.ServerWorld.Enter())
        {
            Unit.Make("door", sceneId: 77).GetComponent<Unit>()!.ServerInit();
            h.Server.SpawnObjects();
        }

        var door = h.Server.spawned.Values.Single();
        h.Net.StepUntil(() => h.Net.Clients.All(c => c.Client.spawned.ContainsKey(door.netId)));
        for (var i = 0; i < 2; i++)
        {
            Assert.Same(placed[i], h.Net.Client(i).spawned[door.netId].gameObject);
            // Exactly one door per client world proves that the placed object was adopted and no
            // second one was made from the message.
            Assert.Single(h.Net.Clients[i].World.GameObjects, g => g.name == "door");
        }
    }

    [Fact]
    public void A_player_is_owned_and_local_on_its_client_only_and_a_disconnect_cleans_up_both_sides()
    {
        using var h = new SpawnHarness();
        NetworkConnectionToClient owner = h.Net.ServerSide(0);
        var player = h.AddPlayer(owner);

        h.StepUntilBothHave(player.netId);
        var mine = h.CopyOn(0, player.netId)!;
        var theirs = h.CopyOn(1, player.netId)!;
        // Authority and local-player callbacks follow the client start, so they can rely on what
        // that start set up.
        Assert.Equal(["before spawn state", "initial state", "start client", "start authority", "local player"], mine.Events);
        Assert.True(mine.isOwned && mine.isLocalPlayer);
        Assert.False(theirs.isOwned || theirs.isLocalPlayer);
        Assert.Same(mine.netIdentity, h.Net.Client(0).localPlayer);
        Assert.Same(player.netIdentity, owner.identity);

        h.Net.Client(0).Disconnect();
        h.Net.StepUntil(() => !owner.isConnected);

        Assert.False(mine);
        Assert.Empty(h.Net.Client(0).spawned);
        Assert.Null(h.Net.Client(0).localPlayer);
        // The five skipped events are the spawn callbacks listed above. Authority ends before the
        // client stop, the reverse of the starting order.
        Assert.Equal(["stop authority", "stop client"], mine.Events.Skip(5));
        Assert.DoesNotContain(owner.connectionId, player.netIdentity!.observers.Keys);
        Assert.Null(player.connectionToClient);
    }

    [Fact]
    public void Destroying_a_connection_s_player_removes_every_object_it_owns_everywhere()
    {
        using var h = new SpawnHarness();
        var owner = h.Net.ServerSide(0);
        var player = h.AddPlayer(owner);

        // The pet is a separate object tied to the player only by its owning connection, and the
        // other unit belongs to the second client, so the two tell removal by ownership from
        // removal of everything.
        var pet = h.SpawnUnit(owner: owner);
        var other = h.SpawnUnit(owner: h.Net.ServerSide(1));
        h.StepUntilBothHave(pet.netId);

        using (h.Net.ServerWorld.Enter())
        {
            h.Server.DestroyPlayerForConnection(owner);
        }

        h.Net.StepUntil(() => h.Net.Client(1).spawned.Count == 1, what: "the owned objects gone on the other client");
        Assert.False(player);
        Assert.False(pet);
        Assert.True(other);
        Assert.Null(owner.identity);
        Assert.Equal([other.netId], h.Server.spawned.Keys);
        Assert.Equal([other.netId], h.Net.Client(0).spawned.Keys);
    }

    [Fact]
    public void An_identity_reference_travels_as_its_net_id_and_resolves_in_the_reading_side_spawned_table()
    {
        using var h = new SpawnHarness();
        var hiddenFromFirst = h.Net.ServerSide(0);
        // The rule hides an object from the first client only when its label is "hidden". The
        // label is therefore set in the set-up callback, which runs before Spawn.
        h.Server.interest = (identity, conn) => conn != hiddenFromFirst || identity.GetComponent<Unit>()!.label != "hidden";
        var seen = h.SpawnUnit();
        var hidden = h.SpawnUnit(u => u.label = "hidden");
        h.StepUntilBothHave(seen.netId);
        var got = new List<NetworkIdentity?>();
        h.Net.Client(0).RegisterHandler<Target>(m => got.Add(m.target));

        h.Net.ServerSide(0).Send(new Target { target = seen.netIdentity });
        h.Net.ServerSide(0).Send(new Target { target = null });
        h.Net.ServerSide(0).Send(new Target { target = hidden.netIdentity });
        h.Net.StepUntil(() => got.Count == 3);

        Assert.Same(h.Net.Client(0).spawned[seen.netId], got[0]);
        Assert.Null(got[1]);
        // The first client has no entry for the hidden object, so its id resolves to null there.
        // The bytes checked below show that the sender did write the real id, so the null arises
        // on reading.
        Assert.Null(got[2]);
        Assert.NotNull(h.CopyOn(1, hidden.netId));
        var wire = new NetworkWriter();
        NetworkCodecs.Get<Target>().Write(wire, new Target { target = hidden.netIdentity });
        Assert.Equal(BitConverter.GetBytes(hidden.netId), wire.ToArray());
    }

    [Fact]
    public void An_unspawned_identity_is_written_as_none_after_a_warning()
    {
        using var world = new World("refs");
        using var scope = world.Enter();
        using var log = MemoryLogSink.Install();
        var unspawned = Unit.Make().GetComponent<NetworkIdentity>();
        var writer = new NetworkWriter();

        writer.WriteNetworkIdentity(unspawned);
        writer.WriteNetworkIdentity(null);

        // Two references of four bytes each, both zero for none. Only the unspawned one logs a
        // warning, as a null reference is an ordinary value.
        Assert.Equal(new byte[8], writer.ToArray());
        Assert.Single(log.Messages, m => m.Contains("before it was spawned; sent as none"));
        Assert.Null(new NetworkReader(writer.ToArray()).ReadNetworkIdentity());
    }

    /// <summary>
    /// A message with this one field, so its encoded bytes are those of the reference and nothing
    /// else.
    /// </summary>
    public struct Target
    {
        public NetworkIdentity? target;
    }
}
