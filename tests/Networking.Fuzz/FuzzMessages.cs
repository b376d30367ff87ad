using Orv.Engine;

namespace Orv.Networking.Fuzz;

/// <summary>Messages that between them use every field encoding of the default codec.</summary>
public static class FuzzMessages
{
    public struct Numbers
    {
        public byte b;
        public sbyte sb;
        public bool flag;
        public short s;
        public ushort us;
        public int i;
        public uint ui;
        public long l;
        public ulong ul;
        public float f;
        public double d;
    }

    public struct Texts
    {
        public string? first;
        public byte[]? bytes;
        public string? second;
    }

    public struct Shapes
    {
        public Vector2 v2;
        public Vector3 v3;
        public Quaternion q;
        public LogType kind;
        public Numbers nested;
    }

    public struct Empty
    {
    }
}
