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
        writer.WriteNetworkIdentity(msg.netId);
        writer.WriteUShort(msg.index);
        var mask = msg.mask;
        writer.WriteUShort(mask);
        if ((mask & 0x001) != 0)
        {
            writer.WriteFloat(msg.posX);
        }

        if ((mask & 0x002) != 0)
        {
            writer.WriteFloat(msg.posY);
        }

        if ((mask & 0x004) != 0)
        {
            writer.WriteFloat(msg.posZ);
        }

        if ((mask & 0x008) != 0)
        {
            writer.WriteShort(msg.angleX);
        }

        if ((mask & 0x010) != 0)
        {
            writer.WriteShort(msg.angleY);
        }

        if ((mask & 0x020) != 0)
        {
            writer.WriteShort(msg.angleZ);
        }

        if ((mask & 0x040) != 0)
        {
            writer.WriteShort(msg.scaleX);
        }

        if ((mask & 0x080) != 0)
        {
            writer.WriteShort(msg.scaleY);
        }

        if ((mask & 0x100) != 0)
        {
            writer.WriteShort(msg.scaleZ);
        }
    }

    /// <summary>Reads a body; a body shorter than its mask needs fails in the reader.</summary>
    /// <exception cref="EndOfStreamException">The body ends before a field its mask names.</exception>
    public static KZTransformState DeSerialize(NetworkReader reader)
    {
        var state = new KZTransformState { netId = reader.ReadNetworkIdentity(), index = reader.ReadUShort() };
        var mask = reader.ReadUShort();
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
