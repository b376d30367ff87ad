/*
 * A sample networked behaviour that the scenario tests spawn, change and inspect. Make builds the
 * game object, after which the sync list still has to be registered: ServerInit does this on the
 * server and OnBeforeSpawnState on a client copy. The Hp and Label setters mark a change for
 * sending, whereas writing the fields directly does not, and tests use both ways on purpose.
 * Callbacks and the hook append to Events in the order they run.
 */
using Orv.Engine;
using Orv.Networking.Behaviours;
using Orv.Networking.Identities;

namespace Orv.Networking.Tests.Scenarios;

/// <summary>A networked behaviour with two synchronised variables, a sync list, data of its own after them in the
/// spawn state, and a record of every callback.</summary>
public sealed class Unit : NetworkBehaviour
{
    [SyncVar(hook = nameof(OnHpChanged))]
    public int hp;

    [SyncVar]
    public string? label;

    public readonly SyncList<int> items = new();

    /// <summary>
    /// Sent only with the initial state; a later change to it marks nothing dirty and does not
    /// reach existing copies.
    /// </summary>
    public int extra;

    public List<string> Events { get; } = new();

    public int Hp
    {
        get => hp;
        // The mask 1 is the first variable's dirty bit and Label uses 2 for the second; the bits
        // must follow the declaration order of the fields.
        set => SetSyncVar(value, ref hp, 1UL, OnHpChanged);
    }

    public string? Label
    {
        get => label;
        set => SetSyncVar(value, ref label, 2UL);
    }

    /// <summary>The hook sets the variable again: the guard must stop it re-entering.</summary>
    public bool Echo { get; set; }

    public static GameObject Make(string assetId = "unit", ulong sceneId = 0)
    {
        var go = new GameObject(assetId);
        var identity = go.AddComponent<NetworkIdentity>();
        identity.assetId = assetId;
        identity.sceneId = sceneId;
        go.AddComponent<Unit>();
        return go;
    }

    public override void OnStartServer() => Events.Add("start server");

    public override void OnStopServer() => Events.Add("stop server");

    public override void OnStartClient() => Events.Add("start client");

    public override void OnStopClient() => Events.Add("stop client");

    public override void OnStartAuthority() => Events.Add("start authority");

    public override void OnStopAuthority() => Events.Add("stop authority");

    public override void OnStartLocalPlayer() => Events.Add("local player");

    public override void OnBeforeSpawnState()
    {
        Events.Add("before spawn state");
        // The check keeps the list from being registered twice when ServerInit has already run on
        // this object.
        if (syncObjects.Count == 0)
        {
            InitSyncObject(items);
        }
    }

    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        var wrote = base.OnSerialize(writer, initialState);
        if (initialState)
        {
            // Written after the base state, so OnDeserialize must read it after the base state
            // too, and only in the initial form; otherwise the bytes that follow would be misread.
            writer.WriteInt(extra);
        }

        return wrote;
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        base.OnDeserialize(reader, initialState);
        if (initialState)
        {
            extra = reader.ReadInt();
        }

        // Recorded after reading, so hook events from the same state stand before it.
        Events.Add(initialState ? "initial state" : "delta state");
    }

    public void ServerInit()
    {
        if (syncObjects.Count == 0)
        {
            InitSyncObject(items);
        }
    }

    private void OnHpChanged(int old, int now)
    {
        Events.Add($"hp {old}->{now}");
        if (Echo)
        {
            // A hook call for 5 sets 105. Were the hook run again for that write, it would go on
            // to 205 and never end.
            Hp = now + 100;
        }
    }
}
