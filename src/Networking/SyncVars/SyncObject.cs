namespace Orv.Networking;

/// <summary>A value with its own change tracking (a list, a set, ...) written with a networked behaviour.</summary>
public abstract class SyncObject
{
    /// <summary>Set by the behaviour that holds the object; call it on every change.</summary>
    public Action? OnDirty { get; set; }

    /// <summary>Writes the whole value (spawn).</summary>
    public abstract void OnSerializeAll(NetworkWriter writer);

    /// <summary>Writes the changes since the last <see cref="ClearChanges"/>.</summary>
    public abstract void OnSerializeDelta(NetworkWriter writer);

    /// <summary>Reads the whole value.</summary>
    public abstract void OnDeserializeAll(NetworkReader reader);

    /// <summary>Reads and applies changes.</summary>
    public abstract void OnDeserializeDelta(NetworkReader reader);

    /// <summary>Forgets the recorded changes (they were sent).</summary>
    public abstract void ClearChanges();
}
