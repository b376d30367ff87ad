using System.Collections.Concurrent;
using Orv.Networking.Identities;

namespace Orv.Networking;

/// <summary>The process-wide writers and readers by type: registered by hand, or else built from the type's public
/// fields in declaration order (<see cref="FieldCodecBuilder"/>).</summary>
/// <remarks>Entries can hold script types and delegates: <see cref="Forget"/> drops them when a script domain unloads.</remarks>
public static class NetworkCodecs
{
    private static readonly ConcurrentDictionary<Type, object> s_codecs = new();

    // Changes with every registration and every forget, so a codec kept per type is known to be the current one.
    private static int s_version;

    static NetworkCodecs()
    {
        // The standard encodings, for generic users (synchronised variables, sync lists); message fields of these
        // types are written inline by the field codec.
        Register(static (w, v) => w.WriteByte(v), static r => r.ReadByte());
        Register(static (w, v) => w.WriteSByte(v), static r => r.ReadSByte());
        Register(static (w, v) => w.WriteBool(v), static r => r.ReadBool());
        Register(static (w, v) => w.WriteShort(v), static r => r.ReadShort());
        Register(static (w, v) => w.WriteUShort(v), static r => r.ReadUShort());
        Register(static (w, v) => w.WriteInt(v), static r => r.ReadInt());
        Register(static (w, v) => w.WriteUInt(v), static r => r.ReadUInt());
        Register(static (w, v) => w.WriteLong(v), static r => r.ReadLong());
        Register(static (w, v) => w.WriteULong(v), static r => r.ReadULong());
        Register(static (w, v) => w.WriteFloat(v), static r => r.ReadFloat());
        Register(static (w, v) => w.WriteDouble(v), static r => r.ReadDouble());
        Register<string?>(static (w, v) => w.WriteString(v), static r => r.ReadString());
        Register<byte[]?>(static (w, v) => w.WriteBytesAndSize(v), static r => r.ReadBytesAndSize());
        Register(static (w, v) => w.WriteVector2(v), static r => r.ReadVector2());
        Register(static (w, v) => w.WriteVector3(v), static r => r.ReadVector3());
        Register(static (w, v) => w.WriteQuaternion(v), static r => r.ReadQuaternion());
        Register<ArraySegment<byte>>(static (w, v) => w.WriteBytesSegment(v), static r => r.ReadBytesSegment());
        Register<NetworkIdentity?>(static (w, v) => w.WriteNetworkIdentity(v), static r => r.ReadNetworkIdentity());
    }

    /// <summary>Makes <paramref name="write"/> and <paramref name="read"/> the codec of <typeparamref name="T"/>,
    /// replacing an earlier one.</summary>
    public static void Register<T>(Action<NetworkWriter, T> write, Func<NetworkReader, T> read)
    {
        s_codecs[typeof(T)] = new NetworkCodec<T>(write, read);
        Interlocked.Increment(ref s_version);
    }

    /// <summary>The codec of <typeparamref name="T"/>: the registered one (the type's static constructor may register
    /// it), else the default one, built on first use.</summary>
    /// <exception cref="NotSupportedException">A public field has a type with no codec.</exception>
    public static NetworkCodec<T> Get<T>()
    {
        // Every message sent or read asks: the answer kept for the type saves a lookup by type.
        return Kept<T>.Entry is { } kept && kept.Version == Volatile.Read(ref s_version) ? kept.Codec : Find<T>();
    }

    private static NetworkCodec<T> Find<T>()
    {
        var version = Volatile.Read(ref s_version);
        if (!s_codecs.TryGetValue(typeof(T), out var codec))
        {
            // A value type's static constructor need not have run by now (creating an instance does not run it): a
            // type that registers its own codec there gets the chance before a default one is built and cached.
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(T).TypeHandle);
            version = Volatile.Read(ref s_version);
            codec = s_codecs.GetOrAdd(typeof(T), static _ => FieldCodecBuilder.Build<T>());
        }

        var found = (NetworkCodec<T>)codec;
        Kept<T>.Entry = new Kept<T>(found, version);
        return found;
    }

    /// <summary>Changes whenever a codec kept elsewhere may no longer be the current one.</summary>
    internal static int Version => Volatile.Read(ref s_version);

    /// <summary>True when <typeparamref name="T"/> has a registered or built codec.</summary>
    public static bool Has<T>() => s_codecs.ContainsKey(typeof(T));

    /// <summary>Drops the codecs of every type <paramref name="belongs"/> picks, and of types built on them.</summary>
    public static void Forget(Func<Type, bool> belongs)
    {
        foreach (var type in s_codecs.Keys)
        {
            if (belongs(type) || FieldCodecBuilder.Uses(type, belongs))
            {
                s_codecs.TryRemove(type, out _);
            }
        }

        Interlocked.Increment(ref s_version);
    }

    internal static object GetBoxed(Type type)
    {
        if (s_codecs.TryGetValue(type, out var codec))
        {
            return codec;
        }

        var get = typeof(NetworkCodecs).GetMethod(nameof(Get))!.MakeGenericMethod(type);
        try
        {
            return get.Invoke(null, null)!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    internal static bool IsRegistered(Type type) => s_codecs.ContainsKey(type);

    // One per type: it lives with the type (a script type's goes with its domain) and holds nothing else alive.
    private sealed class Kept<T>(NetworkCodec<T> codec, int version)
    {
        public static Kept<T>? Entry;

        public NetworkCodec<T> Codec { get; } = codec;

        public int Version { get; } = version;
    }
}
