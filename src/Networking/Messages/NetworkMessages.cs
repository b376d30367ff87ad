using System.Collections.Concurrent;

namespace Orv.Networking;

/// <summary>The process-wide table of message ids: each id belongs to one full type name.</summary>
/// <remarks>Two message types whose names give the same id cannot both be used; the second registration fails and
/// names both. A type reloaded under the same name (a new script domain) takes over its id.</remarks>
public static class NetworkMessages
{
    private static readonly ConcurrentDictionary<ushort, Type> s_typesById = new();
    private static readonly object s_gate = new();

    // Changes whenever an id changes hands or is forgotten, so a registration kept per type is known to hold.
    private static int s_version;

    /// <summary>Registers <typeparamref name="T"/> and returns its id.</summary>
    /// <exception cref="InvalidOperationException">Another message type has the same id.</exception>
    public static ushort Register<T>() where T : struct
    {
        // Every message sent asks: a registration seen once holds until the table changes.
        var version = Volatile.Read(ref s_version);
        if (Registered<T>.Version == version)
        {
            return NetworkMessageId.Of<T>();
        }

        var id = NetworkMessageId.Of<T>();
        id = s_typesById.TryGetValue(id, out var known) && known == typeof(T) ? id : Register(typeof(T));
        Registered<T>.Version = version;
        return id;
    }

    /// <summary>Registers a message type and returns its id.</summary>
    /// <exception cref="InvalidOperationException">Another message type has the same id.</exception>
    public static ushort Register(Type type)
    {
        var id = NetworkMessageId.Of(type);
        if (s_typesById.TryGetValue(id, out var known) && known == type)
        {
            return id;
        }

        lock (s_gate)
        {
            if (s_typesById.TryGetValue(id, out known) && known != type
                && NetworkMessageId.NameOf(known) != NetworkMessageId.NameOf(type))
            {
                throw new InvalidOperationException(
                    $"message types '{NetworkMessageId.NameOf(known)}' and '{NetworkMessageId.NameOf(type)}' have the same id {id}; rename one of them");
            }

            s_typesById[id] = type;
            Interlocked.Increment(ref s_version);
        }

        return id;
    }

    /// <summary>The message type registered under <paramref name="id"/>, or none.</summary>
    public static Type? TypeOf(ushort id) => s_typesById.GetValueOrDefault(id);

    /// <summary>Forgets every message type that <paramref name="belongs"/> picks (types of an unloading script domain).</summary>
    public static void Forget(Func<Type, bool> belongs)
    {
        foreach (var (id, type) in s_typesById)
        {
            if (belongs(type))
            {
                s_typesById.TryRemove(new KeyValuePair<ushort, Type>(id, type));
            }
        }

        Interlocked.Increment(ref s_version);
    }

    private static class Registered<T>
    {
        // The table's version when T was last seen holding its id; none yet.
        public static int Version = -1;
    }
}
