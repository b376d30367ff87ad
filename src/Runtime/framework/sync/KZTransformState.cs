using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Identities;

namespace Framework;

/// <summary>The server's word on where a networked object is: local position as floats, Euler angles (× 50) and
/// scale (× 20) as 16-bit integers, each of the nine components optional by <see cref="mask"/>. The sender-side fields
/// are never written to the wire and are zero in every state read from it.</summary>
public struct KZTransformState
{
    public const ushort kFullMask = 0xFFFF;

    // The first lookup of the codec runs this, so a client reading a state before it made any networked transform
    // (a spawn lost and resent, say) still reads the hand-written body.
    static KZTransformState() => KZTransformFunctionHelper.Register();

    public byte syncInfo;
    public NetworkIdentity? netId;
    public ushort index;
    public ushort mask;
    public float posX;
    public float posY;
    public float posZ;
    public short angleX;
    public short angleY;
    public short angleZ;
    public short scaleX;
    public short scaleY;
    public short scaleZ;
    public Vector3 lastPos;
    public Vector3 lastScale;
    public Vector3 lastAngle;
    public float sameValTime;

    public void ConvertPos(Vector3 pos)
    {
        posX = pos.x;
        posY = pos.y;
        posZ = pos.z;
    }

    public readonly Vector3 GetPos() => new(posX, posY, posZ);

    public void ConvertAngle(Vector3 angle)
    {
        angleX = Quantise(angle.x * 50f);
        angleY = Quantise(angle.y * 50f);
        angleZ = Quantise(angle.z * 50f);
    }

    public readonly Vector3 GetAngle() => new(angleX * 0.02f, angleY * 0.02f, angleZ * 0.02f);

    /// <summary>Stores the scale × 20; when any product leaves the 16-bit range (z is tested first) nothing changes.</summary>
    public void ConvertScale(Vector3 scale)
    {
        float z = scale.z * 20f;
        float y = scale.y * 20f;
        float x = scale.x * 20f;
        if (OutOfShort(z) || OutOfShort(y) || OutOfShort(x))
        {
            Debug.LogError("Can not convert scale");
            return;
        }

        scaleX = Quantise(x);
        scaleY = Quantise(y);
        scaleZ = Quantise(z);
    }

    public readonly Vector3 GetScale() => new(scaleX * 0.05f, scaleY * 0.05f, scaleZ * 0.05f);

    /// <summary>True when <paramref name="v"/> fits a 16-bit component (a NaN does); an operation of the state, as
    /// game code calls it on one.</summary>
    public readonly bool CheckValCanBeShort(float v) => !OutOfShort(v);

    /// <summary>Sets <see cref="mask"/> to the synchronised components that differ from <paramref name="lastState"/>.</summary>
    public void Optimze(KZTransformState lastState)
    {
        int m = 0;
        if (CheckSyncPos())
        {
            m |= posX != lastState.posX ? 0x001 : 0;
            m |= posY != lastState.posY ? 0x002 : 0;
            m |= posZ != lastState.posZ ? 0x004 : 0;
        }

        if (CheckSyncRot())
        {
            m |= angleX != lastState.angleX ? 0x008 : 0;
            m |= angleY != lastState.angleY ? 0x010 : 0;
            m |= angleZ != lastState.angleZ ? 0x020 : 0;
        }

        if (CheckSyncScale())
        {
            m |= scaleX != lastState.scaleX ? 0x040 : 0;
            m |= scaleY != lastState.scaleY ? 0x080 : 0;
            m |= scaleZ != lastState.scaleZ ? 0x100 : 0;
        }

        mask = (ushort)m;
    }

    public void SetSyncPos() => syncInfo |= 0x01;

    public void SetSyncRot() => syncInfo |= 0x02;

    public void SetSyncScale() => syncInfo |= 0x04;

    public void SetCanPredict(bool canPredict) => syncInfo = canPredict ? (byte)(syncInfo | 0x08) : (byte)(syncInfo & ~0x08);

    public readonly bool CheckSyncPos() => (syncInfo & 0x01) != 0;

    public readonly bool CheckSyncRot() => (syncInfo & 0x02) != 0;

    public readonly bool CheckSyncScale() => (syncInfo & 0x04) != 0;

    public readonly bool CheckCanPredict() => (syncInfo & 0x08) != 0;

    // NaN is neither below nor above, so it passes, as the range test is written.
    private static bool OutOfShort(float v) => v < -32768f || v > 32767f;

    // Truncated toward zero to 32 bits (saturating), then the low 16 bits.
    private static short Quantise(float product) => unchecked((short)(int)product);
}
