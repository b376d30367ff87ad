using Orv.Engine;
using Orv.Networking.Behaviours;
using Orv.Networking.Clients;
using Orv.Networking.Servers;

namespace Orv.Networking.Identities;

/// <summary>Marks a scene object as networked: its network id (the same on the server and every client), who owns
/// it, who observes it, and its networked behaviours.</summary>
/// <remarks>An object made from a template carries the template's <see cref="assetId"/>; an object placed in a scene
/// document carries a <see cref="sceneId"/> and is matched, not made, on clients. Main thread only.</remarks>
public sealed partial class NetworkIdentity : Behaviour
{
    /// <summary>The template key clients make this object from (set on the template).</summary>
    public string assetId = "";

    /// <summary>A scene object's id, unique in its scene (set in the scene document); 0 for objects made at run time.</summary>
    public ulong sceneId;

    private NetworkBehaviour[]? _behaviours;

    /// <summary>The network id, 0 before the object is spawned.</summary>
    public uint netId { get; internal set; }

    /// <summary>True on the server's copy once spawned.</summary>
    public bool isServer { get; internal set; }

    /// <summary>True on a client's copy once spawned.</summary>
    public bool isClient { get; internal set; }

    /// <summary>True on the client whose player this object is.</summary>
    public bool isLocalPlayer { get; internal set; }

    /// <summary>True on the client that owns the object.</summary>
    public bool isOwned { get; internal set; }

    /// <summary>On the server: the owning connection, or none.</summary>
    public NetworkConnectionToClient? connectionToClient { get; internal set; }

    private readonly KeyUseCounter _observerKeys = new();

    /// <summary>A new identity, not spawned, seen by nobody.</summary>
    public NetworkIdentity() => observers = new(_observerKeys);

    /// <summary>On the server: the connections that see this object, by connection id.</summary>
    public Dictionary<int, NetworkConnectionToClient> observers { get; }

    /// <summary>Goes up with every keyed use of <see cref="observers"/> (adding, removing, replacing, looking up): a
    /// copy of its entries made when this and the count were last seen is still exact while both stay the same.</summary>
    public int observersStamp => _observerKeys.uses;

    /// <summary>The object's networked behaviours, in component order.</summary>
    public NetworkBehaviour[] NetworkBehaviours
    {
        get
        {
            if (_behaviours is null)
            {
                _behaviours = GetComponents<NetworkBehaviour>();
                if (_behaviours.Length > byte.MaxValue)
                {
                    throw new InvalidOperationException($"{name} has more than {byte.MaxValue} networked behaviours");
                }

                for (var i = 0; i < _behaviours.Length; i++)
                {
                    _behaviours[i].ComponentIndex = i;
                }
            }

            return _behaviours;
        }
    }

    internal NetworkServer? Server { get; set; }

    /// <summary>Where the server last counted this object's state: the table, the type name it was counted under
    /// and its totals, so a pass looks the name up only when it changed.</summary>
    internal (Diagnostics.ObjectTraffic? Table, string? Type, Diagnostics.ObjectTotals? Totals) TrafficSlot { get; set; }

    internal NetworkClient? Client { get; set; }

    /// <summary>Writes an identity reference: its network id, 0 for none or for an object not spawned yet.</summary>
    internal static void Write(NetworkWriter writer, NetworkIdentity? identity)
    {
        if (identity is null)
        {
            writer.WriteUInt(0);
            return;
        }

        if (identity.netId == 0)
        {
            Debug.LogWarning($"[Network] {identity.name} was written as an identity reference before it was spawned; sent as none");
        }

        writer.WriteUInt(identity.netId);
    }

    /// <summary>Reads an identity reference: resolved in the active server's spawned table, else the active client's;
    /// none for 0 or an id not spawned there.</summary>
    internal static NetworkIdentity? Read(NetworkReader reader)
    {
        var id = reader.ReadUInt();
        if (id == 0 || NetworkWorld.Current is not { } sides)
        {
            return null;
        }

        if (sides.server is { isActive: true } server)
        {
            return server.spawned.GetValueOrDefault(id);
        }

        return sides.client is { isActive: true } client ? client.spawned.GetValueOrDefault(id) : null;
    }

    /// <summary>Sets the side flags on the identity and every behaviour.</summary>
    internal void SetFlags(uint id, bool server, bool client, bool owned, bool localPlayer)
    {
        netId = id;
        isServer = server;
        isClient = client;
        isOwned = owned;
        isLocalPlayer = localPlayer;
        foreach (var b in NetworkBehaviours)
        {
            b.SetIdentity(id, server, client, localPlayer);
            b.isOwned = owned;
            b.netIdentity = id == 0 ? null : this;
        }
    }

    /// <summary>Writes every behaviour's state into <paramref name="writer"/>: per behaviour its index, a length and
    /// the bytes; behaviours that wrote nothing are left out.</summary>
    /// <param name="writer">Where the state goes.</param>
    /// <param name="initialState">The whole state (spawn) or only what changed (delta).</param>
    /// <param name="now">The server clock, for each behaviour's send interval (delta only); infinity sends every
    /// change whatever the interval.</param>
    /// <returns>Whether any behaviour wrote something.</returns>
    internal bool SerializeState(NetworkWriter writer, bool initialState, double now)
    {
        var any = false;
        var part = NetworkWriterPool.Get();
        try
        {
            foreach (var b in NetworkBehaviours)
            {
                if (!initialState && !b.IsDirty(now))
                {
                    continue;
                }

                part.Reset();
                b.OnSerialize(part, initialState);
                if (!initialState)
                {
                    b.ClearAllDirtyBits();
                    b.LastSyncTime = double.IsPositiveInfinity(now) ? b.LastSyncTime : now;
                }

                if (part.Position == 0)
                {
                    continue;
                }

                writer.WriteByte((byte)b.ComponentIndex);
                writer.WriteVarUInt((uint)part.Position);
                writer.WriteBytes(part.ToArraySegment());
                any = true;
            }
        }
        finally
        {
            NetworkWriterPool.Return(part);
        }

        return any;
    }

    /// <summary>Reads what <see cref="SerializeState"/> wrote; each behaviour must read exactly its own bytes.</summary>
    /// <exception cref="InvalidDataException">A bad index or length, or a behaviour that read too little.</exception>
    internal void DeserializeState(ArraySegment<byte> state, bool initialState)
    {
        var reader = NetworkReaderPool.Get(state);
        try
        {
            var behaviours = NetworkBehaviours;
            while (reader.Remaining > 0)
            {
                var index = reader.ReadByte();
                var length = reader.ReadVarUInt();
                if (index >= behaviours.Length || length > (uint)reader.Remaining)
                {
                    throw new InvalidDataException($"state for behaviour {index} of {behaviours.Length}, {length} bytes with {reader.Remaining} left");
                }

                var part = NetworkReaderPool.Get(state.Slice(reader.Position, (int)length));
                try
                {
                    behaviours[index].OnDeserialize(part, initialState);
                    if (part.Remaining != 0)
                    {
                        throw new InvalidDataException($"{behaviours[index].GetType().Name} left {part.Remaining} byte(s) of its state unread");
                    }
                }
                finally
                {
                    NetworkReaderPool.Return(part);
                }

                reader.SetPosition(reader.Position + (int)length);
            }
        }
        finally
        {
            NetworkReaderPool.Return(reader);
        }
    }

    /// <summary>Forgets spawn state so the object can be spawned again.</summary>
    internal void ResetState()
    {
        SetFlags(0, false, false, false, false);
        connectionToClient = null;
        observers.Clear();
        TrafficSlot = default;
        Server = null;
        Client = null;
    }
}
