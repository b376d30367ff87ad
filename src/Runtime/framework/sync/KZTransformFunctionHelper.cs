using System.Buffers.Binary;
using System.Numerics;
using Orv.Networking;

namespace Framework;

/// <summary>The wire codec of <see cref="KZTransformState"/>: net id, index and mask, then only the components the
/// mask names, 8 to 32 bytes little-endian.</summary>
public static class KZTransformFunctionHelper
{
    static KZTransformFunctionHelper() => NetworkCodecs.Register(Serialize, DeSerialize);

    /// <summary>Makes sure the codec is the registered one before the message is first written or read (the layer
    /// would otherwise build a field-by-field codec of its own).</summary>
    public static void Register()
    {
        // The static constructor does the work, once.
    }

    public static void Serialize(NetworkWriter writer, KZTransformState msg)
    {
        var identity = msg.netId;
        if (identity is not null && identity.netId == 0)
        {
            // The layer warns about an identity that is not spawned yet.
            writer.WriteNetworkIdentity(identity);
        }
        else
        {
            BinaryPrimitives.WriteUInt32LittleEndian(writer.Reserve(4), identity?.netId ?? 0);
        }

        var mask = msg.mask;
        var body = writer.Reserve(BodySize(mask));
        BinaryPrimitives.WriteUInt16LittleEndian(body, msg.index);
        BinaryPrimitives.WriteUInt16LittleEndian(body[2..], mask);
        var at = 4;
        WriteFloat(body, ref at, mask, 0x001, msg.posX);
        WriteFloat(body, ref at, mask, 0x002, msg.posY);
        WriteFloat(body, ref at, mask, 0x004, msg.posZ);
        WriteShort(body, ref at, mask, 0x008, msg.angleX);
        WriteShort(body, ref at, mask, 0x010, msg.angleY);
        WriteShort(body, ref at, mask, 0x020, msg.angleZ);
        WriteShort(body, ref at, mask, 0x040, msg.scaleX);
        WriteShort(body, ref at, mask, 0x080, msg.scaleY);
        WriteShort(body, ref at, mask, 0x100, msg.scaleZ);
    }

    /// <summary>Reads a body; a body shorter than its mask needs fails in the reader.</summary>
    /// <exception cref="EndOfStreamException">The body ends before a field its mask names.</exception>
    public static KZTransformState DeSerialize(NetworkReader reader)
    {
        var state = new KZTransformState { netId = reader.ReadNetworkIdentity() };
        if (reader.Remaining < 4)
        {
            state.index = reader.ReadUShort();
            return ReadFields(reader, state, reader.ReadUShort());
        }

        var head = reader.ReadSpan(4);
        state.index = BinaryPrimitives.ReadUInt16LittleEndian(head);
        var mask = BinaryPrimitives.ReadUInt16LittleEndian(head[2..]);
        state.mask = mask;
        var size = BodySize(mask) - 4;
        if (reader.Remaining < size)
        {
            // Field by field, so a short body fails at the field it lacks.
            return ReadFields(reader, state, mask);
        }

        var rest = reader.ReadSpan(size);
        var at = 0;
        state.posX = ReadFloat(rest, ref at, mask, 0x001);
        state.posY = ReadFloat(rest, ref at, mask, 0x002);
        state.posZ = ReadFloat(rest, ref at, mask, 0x004);
        state.angleX = ReadShort(rest, ref at, mask, 0x008);
        state.angleY = ReadShort(rest, ref at, mask, 0x010);
        state.angleZ = ReadShort(rest, ref at, mask, 0x020);
        state.scaleX = ReadShort(rest, ref at, mask, 0x040);
        state.scaleY = ReadShort(rest, ref at, mask, 0x080);
        state.scaleZ = ReadShort(rest, ref at, mask, 0x100);
        return state;
    }

    // Index and mask, then 4 bytes for each position float and 2 for each angle and scale short the mask names.
    private static int BodySize(ushort mask) =>
        4 + (4 * BitOperations.PopCount((uint)mask & 0x007)) + (2 * BitOperations.PopCount((uint)mask & 0x1F8));

    private static void WriteFloat(Span<byte> body, ref int at, ushort mask, ushort bit, float value)
    {
        if ((mask & bit) != 0)
        {
            BinaryPrimitives.WriteSingleLittleEndian(body[at..], value);
            at += 4;
        }
    }

    private static void WriteShort(Span<byte> body, ref int at, ushort mask, ushort bit, short value)
    {
        if ((mask & bit) != 0)
        {
            BinaryPrimitives.WriteInt16LittleEndian(body[at..], value);
            at += 2;
        }
    }

    private static float ReadFloat(ReadOnlySpan<byte> body, ref int at, ushort mask, ushort bit)
    {
        if ((mask & bit) == 0)
        {
            return 0f;
        }

        var value = BinaryPrimitives.ReadSingleLittleEndian(body[at..]);
        at += 4;
        return value;
    }

    private static short ReadShort(ReadOnlySpan<byte> body, ref int at, ushort mask, ushort bit)
    {
        if ((mask & bit) == 0)
        {
            return 0;
        }

        var value = BinaryPrimitives.ReadInt16LittleEndian(body[at..]);
        at += 2;
        return value;
    }

    private static KZTransformState ReadFields(NetworkReader reader, KZTransformState state, ushort mask)
    {
        state.mask = mask;
        state.posX = (mask & 0x001) != 0 ? reader.ReadFloat() : 0f;
        state.posY = (mask & 0x002) != 0 ? reader.ReadFloat() : 0f;
        state.posZ = (mask & 0x004) != 0 ? reader.ReadFloat() : 0f;
        state.angleX = (mask & 0x008) != 0 ? reader.ReadShort() : (short)0;
        state.angleY = (mask & 0x010) != 0 ? reader.ReadShort() : (short)0;
        state.angleZ = (mask & 0x020) != 0 ? reader.ReadShort() : (short)0;
        state.scaleX = (mask & 0x040) != 0 ? reader.ReadShort() : (short)0;
        state.scaleY = (mask & 0x080) != 0 ? reader.ReadShort() : (short)0;
        state.scaleZ = (mask & 0x100) != 0 ? reader.ReadShort() : (short)0;
        return state;
    }
}
