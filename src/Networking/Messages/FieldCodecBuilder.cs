/*
 * Turns a value type into two compiled delegates, one writing its fields to a NetworkWriter and
 * one reading them back. NetworkCodecs.Get calls Build when it holds no codec for the type; Build
 * walks the fields, has Field make a write and a read expression for each, and compiles the two
 * lists. A field type outside the primitive table goes back through NetworkCodecs.GetBoxed, so
 * nested structs are built recursively. Uses walks the same fields to tell NetworkCodecs.Forget
 * which codecs depend on a type being dropped.
 */
using System.Linq.Expressions;
using System.Reflection;
using Orv.Engine;

namespace Orv.Networking;

/// <summary>Builds the default codec of a value type: its public instance fields in declaration order, each in its
/// standard encoding (little-endian numbers, the network string, sized byte arrays, vectors as floats, enums as their
/// underlying number, other types through their own codec).</summary>
internal static class FieldCodecBuilder
{
    /// <summary>
    /// Method names rather than delegates, because the calls are compiled straight into the codec.
    /// Each type's two methods must mirror each other, or every field after it is read from the
    /// wrong offset.
    /// </summary>
    private static readonly Dictionary<Type, (string Write, string Read)> s_primitives = new()
    {
        [typeof(byte)] = (nameof(NetworkWriter.WriteByte), nameof(NetworkReader.ReadByte)),
        [typeof(sbyte)] = (nameof(NetworkWriter.WriteSByte), nameof(NetworkReader.ReadSByte)),
        [typeof(bool)] = (nameof(NetworkWriter.WriteBool), nameof(NetworkReader.ReadBool)),
        [typeof(short)] = (nameof(NetworkWriter.WriteShort), nameof(NetworkReader.ReadShort)),
        [typeof(ushort)] = (nameof(NetworkWriter.WriteUShort), nameof(NetworkReader.ReadUShort)),
        [typeof(int)] = (nameof(NetworkWriter.WriteInt), nameof(NetworkReader.ReadInt)),
        [typeof(uint)] = (nameof(NetworkWriter.WriteUInt), nameof(NetworkReader.ReadUInt)),
        [typeof(long)] = (nameof(NetworkWriter.WriteLong), nameof(NetworkReader.ReadLong)),
        [typeof(ulong)] = (nameof(NetworkWriter.WriteULong), nameof(NetworkReader.ReadULong)),
        [typeof(float)] = (nameof(NetworkWriter.WriteFloat), nameof(NetworkReader.ReadFloat)),
        [typeof(double)] = (nameof(NetworkWriter.WriteDouble), nameof(NetworkReader.ReadDouble)),
        [typeof(string)] = (nameof(NetworkWriter.WriteString), nameof(NetworkReader.ReadString)),
        [typeof(byte[])] = (nameof(NetworkWriter.WriteBytesAndSize), nameof(NetworkReader.ReadBytesAndSize)),
        [typeof(Vector2)] = (nameof(NetworkWriter.WriteVector2), nameof(NetworkReader.ReadVector2)),
        [typeof(Vector3)] = (nameof(NetworkWriter.WriteVector3), nameof(NetworkReader.ReadVector3)),
        [typeof(Quaternion)] = (nameof(NetworkWriter.WriteQuaternion), nameof(NetworkReader.ReadQuaternion)),
    };

    public static NetworkCodec<T> Build<T>()
    {
        var type = typeof(T);
        if (type.IsEnum)
        {
            return EnumCodec<T>();
        }

        // Only structs can be taken apart field by field. A class, or a primitive missing from the
        // table such as char, needs a registered codec.
        if (!type.IsValueType || s_primitives.ContainsKey(type) || type.IsPrimitive)
        {
            throw new NotSupportedException($"'{NetworkMessageId.NameOf(type)}' has no codec: register one with NetworkCodecs.Register");
        }

        var writer = Expression.Parameter(typeof(NetworkWriter), "writer");
        var value = Expression.Parameter(type, "value");
        var reader = Expression.Parameter(typeof(NetworkReader), "reader");
        var result = Expression.Variable(type, "result");
        var writes = new List<Expression>();
        // Starting from default gives a struct without fields, such as ReadyMessage, a valid
        // result although nothing is read.
        var reads = new List<Expression> { Expression.Assign(result, Expression.Default(type)) };
        foreach (var field in FieldsOf(type))
        {
            // The reader assigns fields one by one after creating the value, which a readonly
            // field does not allow.
            if (field.IsInitOnly)
            {
                throw new NotSupportedException($"'{NetworkMessageId.NameOf(type)}.{field.Name}' is read-only; a message's fields must be writable");
            }

            // Both lists grow in the same pass, so reads follow the order of the writes. Nothing
            // on the wire names a field.
            var (write, read) = Field(field, writer, reader, Expression.Field(value, field));
            writes.Add(write);
            reads.Add(Expression.Assign(Expression.Field(result, field), read));
        }

        // A block yields its last expression, so this makes the reader return the filled struct.
        reads.Add(result);
        var writeBody = writes.Count == 0 ? (Expression)Expression.Empty() : Expression.Block(writes);
        return new NetworkCodec<T>(
            Expression.Lambda<Action<NetworkWriter, T>>(writeBody, writer, value).Compile(),
            Expression.Lambda<Func<NetworkReader, T>>(Expression.Block(new[] { result }, reads), reader).Compile());
    }

    // An enum outside a message (a synchronised variable, a list item) travels as its underlying number.
    private static NetworkCodec<T> EnumCodec<T>()
    {
        // Every underlying type C# allows for an enum is in the table, so the lookup finds a pair.
        // NetworkManagerMode.Host, for example, is written with WriteInt as 3 and converted back
        // on reading.
        var underlying = Enum.GetUnderlyingType(typeof(T));
        var (writeName, readName) = s_primitives[underlying];
        var writer = Expression.Parameter(typeof(NetworkWriter), "writer");
        var value = Expression.Parameter(typeof(T), "value");
        var reader = Expression.Parameter(typeof(NetworkReader), "reader");
        return new NetworkCodec<T>(
            Expression.Lambda<Action<NetworkWriter, T>>(Expression.Call(writer, typeof(NetworkWriter).GetMethod(writeName)!, Expression.Convert(value, underlying)), writer, value).Compile(),
            Expression.Lambda<Func<NetworkReader, T>>(Expression.Convert(Expression.Call(reader, typeof(NetworkReader).GetMethod(readName, Type.EmptyTypes)!), typeof(T)), reader).Compile());
    }

    /// <summary>True when a field of <paramref name="type"/>, at any depth of nested value types, has a type that
    /// <paramref name="belongs"/> picks.</summary>
    public static bool Uses(Type type, Func<Type, bool> belongs)
    {
        // These have no fields to look into. The type itself is not tested here; Forget does that
        // before calling.
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum)
        {
            return false;
        }

        foreach (var field in FieldsOf(type))
        {
            var t = field.FieldType;
            // The field's type is tested before descending, so a picked enum or class is found
            // too. If A holds B and B holds a picked enum E, Uses(A) descends into B, meets E and
            // returns true. A field of the type's own type is not followed, which would never end.
            if (belongs(t) || (t != type && Uses(t, belongs)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Reflection promises no field order, so the metadata token supplies the declaration order.
    /// Both peers depend on it: reordering a message's fields changes its wire format.
    /// </summary>
    private static IEnumerable<FieldInfo> FieldsOf(Type type)
        => type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(static f => f.MetadataToken);

    private static (Expression Write, Expression Read) Field(FieldInfo field, ParameterExpression writer, ParameterExpression reader, Expression get)
    {
        var type = field.FieldType;
        // Enum fields use the table entry of their underlying number, with a conversion on each
        // side.
        var wire = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        if (s_primitives.TryGetValue(wire, out var names))
        {
            var writeCall = Expression.Call(writer, typeof(NetworkWriter).GetMethod(names.Write)!, type.IsEnum ? Expression.Convert(get, wire) : get);
            Expression readCall = Expression.Call(reader, typeof(NetworkReader).GetMethod(names.Read, Type.EmptyTypes)!);
            return (writeCall, type.IsEnum ? Expression.Convert(readCall, type) : readCall);
        }

        object codec;
        try
        {
            // May build the nested type's codec first, through Get and Build.
            codec = NetworkCodecs.GetBoxed(type);
        }
        catch (NotSupportedException e)
        {
            // Each nesting level adds its own field in front, so the final message spells out the
            // path from the outer type to the field without a codec.
            throw new NotSupportedException($"field '{field.DeclaringType?.Name}.{field.Name}': {e.Message}", e);
        }

        var codecType = codec.GetType();
        // The codec is known only as object, so its delegates are fetched by reflection, once, and
        // embedded as constants. Registering another codec for the field's type later does not
        // change codecs already built on the old one, which is also why Forget must drop
        // dependants.
        var write = Expression.Invoke(Expression.Constant(codecType.GetProperty(nameof(NetworkCodec<int>.Write))!.GetValue(codec)), writer, get);
        var read = Expression.Invoke(Expression.Constant(codecType.GetProperty(nameof(NetworkCodec<int>.Read))!.GetValue(codec)), reader);
        return (write, read);
    }
}
