namespace Orv.Networking.Behaviours;

public abstract partial class NetworkBehaviour
{
    private readonly List<SyncObject> _syncObjects = new();
    private ulong _hookGuard;
    private SyncVarField[]? _syncVarFields;

    // Looked up once per behaviour rather than on every state pass.
    private SyncVarField[] SyncVarFields => _syncVarFields ??= SyncVarTable.For(GetType());

    /// <summary>The dirty bits of the synchronised variables (bit i: the i-th <see cref="SyncVarAttribute"/> field).</summary>
    public ulong syncVarDirtyBits { get; private set; }

    /// <summary>The dirty bits of the sync objects (bit i: the i-th registered one).</summary>
    public ulong syncObjectDirtyBits { get; private set; }

    /// <summary>The sync objects in registration order.</summary>
    public IReadOnlyList<SyncObject> syncObjects => _syncObjects;

    /// <summary>Marks synchronised variables as changed.</summary>
    public void SetSyncVarDirtyBit(ulong dirtyBit) => syncVarDirtyBits |= dirtyBit;

    /// <summary>Forgets every change (after a send).</summary>
    public void ClearAllDirtyBits()
    {
        syncVarDirtyBits = 0;
        syncObjectDirtyBits = 0;
        foreach (var obj in _syncObjects)
        {
            obj.ClearChanges();
        }
    }

    /// <summary>True when something changed and <see cref="syncInterval"/> has passed since the last send.</summary>
    public bool IsDirty(double now) => (syncVarDirtyBits | syncObjectDirtyBits) != 0 && now - LastSyncTime >= syncInterval;

    /// <summary>Writes the behaviour's state: sync objects, then synchronised variables. Overrides call the base first
    /// and append their own data.</summary>
    /// <returns>Whether anything was written.</returns>
    public virtual bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        var wrote = SerializeSyncObjects(writer, initialState);
        return SerializeSyncVars(writer, initialState) || wrote;
    }

    /// <summary>Reads what <see cref="OnSerialize"/> wrote. Overrides call the base first and read their own data.</summary>
    public virtual void OnDeserialize(NetworkReader reader, bool initialState)
    {
        DeserializeSyncObjects(reader, initialState);
        DeserializeSyncVars(reader, initialState);
    }

    /// <summary>Sets a synchronised variable: no change, nothing happens; otherwise the value is stored, its bit
    /// marked dirty, and where this copy is both server and client (a host) the hook runs, never re-entering itself.</summary>
    protected void SetSyncVar<T>(T value, ref T field, ulong dirtyBit, Action<T, T>? hook = null)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        var old = field;
        field = value;
        SetSyncVarDirtyBit(dirtyBit);
        if (hook is not null && isServer && isClient)
        {
            RunHook(dirtyBit, static (h, o, v) => h(o, v), hook, old, value);
        }
    }

    /// <summary>Runs a variable's hook unless it is running already; the arguments travel apart so that a received
    /// value does not allocate a closure.</summary>
    internal void RunHook<TArg, T>(ulong dirtyBit, Action<TArg, T, T> hook, TArg arg, T old, T value)
    {
        if (GetSyncVarHookGuard(dirtyBit))
        {
            return;
        }

        SetSyncVarHookGuard(dirtyBit, true);
        try
        {
            hook(arg, old, value);
        }
        finally
        {
            SetSyncVarHookGuard(dirtyBit, false);
        }
    }

    /// <summary>True while the hook of <paramref name="dirtyBit"/> runs.</summary>
    protected bool GetSyncVarHookGuard(ulong dirtyBit) => (_hookGuard & dirtyBit) != 0;

    /// <summary>Marks the hook of <paramref name="dirtyBit"/> as running or not.</summary>
    protected void SetSyncVarHookGuard(ulong dirtyBit, bool value) => _hookGuard = value ? _hookGuard | dirtyBit : _hookGuard & ~dirtyBit;

    /// <summary>Registers a sync object: it is written with the behaviour and its changes mark it dirty. Changes made
    /// before are part of its whole value, which the spawn carries, and are forgotten.</summary>
    protected void InitSyncObject(SyncObject syncObject)
    {
        ArgumentNullException.ThrowIfNull(syncObject);
        if (_syncObjects.Count >= 64)
        {
            throw new InvalidOperationException($"{GetType().Name} holds 64 sync objects already");
        }

        var bit = 1UL << _syncObjects.Count;
        _syncObjects.Add(syncObject);
        syncObject.ClearChanges();
        syncObject.OnDirty = () => syncObjectDirtyBits |= bit;
    }

    /// <summary>Writes the synchronised variables: all of them in the initial form; the 64-bit dirty mask, then the
    /// dirty ones, in the delta form. Nothing for a behaviour without any.</summary>
    protected virtual bool SerializeSyncVars(NetworkWriter writer, bool initialState)
    {
        var fields = SyncVarFields;
        if (fields.Length == 0)
        {
            return false;
        }

        if (!initialState)
        {
            writer.WriteULong(syncVarDirtyBits);
        }

        foreach (var field in fields)
        {
            if (initialState || (syncVarDirtyBits & field.Bit) != 0)
            {
                field.Write(writer, this);
            }
        }

        return initialState || syncVarDirtyBits != 0;
    }

    /// <summary>Reads what <see cref="SerializeSyncVars"/> wrote; a hook runs for each value that changed.</summary>
    protected virtual void DeserializeSyncVars(NetworkReader reader, bool initialState)
    {
        var fields = SyncVarFields;
        if (fields.Length == 0)
        {
            return;
        }

        var mask = initialState ? ulong.MaxValue : reader.ReadULong();
        foreach (var field in fields)
        {
            if ((mask & field.Bit) != 0)
            {
                field.Read(reader, this);
            }
        }
    }

    private bool SerializeSyncObjects(NetworkWriter writer, bool initialState)
    {
        if (_syncObjects.Count == 0)
        {
            return false;
        }

        if (initialState)
        {
            foreach (var obj in _syncObjects)
            {
                obj.OnSerializeAll(writer);
            }

            return true;
        }

        writer.WriteULong(syncObjectDirtyBits);
        for (var i = 0; i < _syncObjects.Count; i++)
        {
            if ((syncObjectDirtyBits & (1UL << i)) != 0)
            {
                _syncObjects[i].OnSerializeDelta(writer);
            }
        }

        return syncObjectDirtyBits != 0;
    }

    private void DeserializeSyncObjects(NetworkReader reader, bool initialState)
    {
        if (_syncObjects.Count == 0)
        {
            return;
        }

        if (initialState)
        {
            foreach (var obj in _syncObjects)
            {
                obj.OnDeserializeAll(reader);
            }

            return;
        }

        var mask = reader.ReadULong();
        for (var i = 0; i < _syncObjects.Count; i++)
        {
            if ((mask & (1UL << i)) != 0)
            {
                _syncObjects[i].OnDeserializeDelta(reader);
            }
        }
    }
}
