namespace Orv.Networking;

/// <summary>A list kept equal on the server and its clients: the server changes it, clients receive the operations.</summary>
/// <typeparam name="T">An item type with a network codec.</typeparam>
public sealed class SyncList<T> : SyncObject
{
    private enum Op : byte { Add, Set, RemoveAt, Clear }

    private readonly List<T> _items = new();
    private readonly List<(Op Op, int Index, T Item)> _changes = new();

    /// <summary>Number of items.</summary>
    public int Count => _items.Count;

    /// <summary>Raised on a client after an operation was applied: operation name, index, item.</summary>
    public Action<string, int, T?>? Callback { get; set; }

    /// <summary>The item at <paramref name="index"/>; setting it records a change.</summary>
    public T this[int index]
    {
        get => _items[index];
        set
        {
            _items[index] = value;
            Record(Op.Set, index, value);
        }
    }

    /// <summary>Appends an item.</summary>
    public void Add(T item)
    {
        _items.Add(item);
        Record(Op.Add, _items.Count - 1, item);
    }

    /// <summary>Removes the item at <paramref name="index"/>.</summary>
    public void RemoveAt(int index)
    {
        _items.RemoveAt(index);
        Record(Op.RemoveAt, index, default!);
    }

    /// <summary>Removes every item.</summary>
    public void Clear()
    {
        _items.Clear();
        Record(Op.Clear, 0, default!);
    }

    /// <summary>The items, in order.</summary>
    public IReadOnlyList<T> Items => _items;

    /// <inheritdoc/>
    public override void OnSerializeAll(NetworkWriter writer)
    {
        var codec = NetworkCodecs.Get<T>();
        writer.WriteInt(_items.Count);
        foreach (var item in _items)
        {
            codec.Write(writer, item);
        }
    }

    /// <inheritdoc/>
    public override void OnSerializeDelta(NetworkWriter writer)
    {
        var codec = NetworkCodecs.Get<T>();
        writer.WriteInt(_changes.Count);
        foreach (var (op, index, item) in _changes)
        {
            writer.WriteByte((byte)op);
            if (op is Op.Add or Op.Set)
            {
                codec.Write(writer, item);
            }

            if (op is Op.Set or Op.RemoveAt)
            {
                writer.WriteInt(index);
            }
        }
    }

    /// <inheritdoc/>
    public override void OnDeserializeAll(NetworkReader reader)
    {
        var codec = NetworkCodecs.Get<T>();
        var count = ReadCount(reader);
        _items.Clear();
        for (var i = 0; i < count; i++)
        {
            _items.Add(codec.Read(reader));
        }
    }

    /// <inheritdoc/>
    public override void OnDeserializeDelta(NetworkReader reader)
    {
        var codec = NetworkCodecs.Get<T>();
        var count = ReadCount(reader);
        for (var i = 0; i < count; i++)
        {
            var op = (Op)reader.ReadByte();
            switch (op)
            {
                case Op.Add:
                    var added = codec.Read(reader);
                    _items.Add(added);
                    Callback?.Invoke("add", _items.Count - 1, added);
                    break;
                case Op.Set:
                    var item = codec.Read(reader);
                    var at = Index(reader, _items.Count);
                    _items[at] = item;
                    Callback?.Invoke("set", at, item);
                    break;
                case Op.RemoveAt:
                    var removed = Index(reader, _items.Count);
                    _items.RemoveAt(removed);
                    Callback?.Invoke("remove", removed, default);
                    break;
                case Op.Clear:
                    _items.Clear();
                    Callback?.Invoke("clear", 0, default);
                    break;
                default:
                    throw new InvalidDataException($"SyncList: unknown operation {(byte)op}");
            }
        }
    }

    /// <inheritdoc/>
    public override void ClearChanges() => _changes.Clear();

    // Every item and operation takes at least one byte, so a count beyond the bytes left is a lie: refused before
    // anything grows.
    private static int ReadCount(NetworkReader reader)
    {
        var count = reader.ReadInt();
        if (count < 0 || count > reader.Remaining)
        {
            throw new InvalidDataException($"SyncList: a count of {count} with {reader.Remaining} bytes left");
        }

        return count;
    }

    private static int Index(NetworkReader reader, int count)
    {
        var index = reader.ReadInt();
        if ((uint)index >= (uint)count)
        {
            throw new InvalidDataException($"SyncList: index {index} outside 0..{count - 1}");
        }

        return index;
    }

    private void Record(Op op, int index, T item)
    {
        _changes.Add((op, index, item));
        OnDirty?.Invoke();
    }
}
