using Orv.Engine;

namespace Orv.Networking.Fuzz;

/// <summary>Messages that between them use every field encoding of the default codec (the tests use them too).</summary>
public static class FuzzMessages
{
    public enum Mood : byte
    {
        Calm = 1,
        Angry = 7,
    }

    /// <summary>One field of every standard encoding, in a fixed order.</summary>
    public struct EveryField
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
        public string? text;
        public byte[]? bytes;
        public Vector2 v2;
        public Vector3 v3;
        public Quaternion q;
        public Mood mood;
        public Inner nested;
    }

    public struct Inner
    {
        public int value;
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
        public LogType kind;
        public Inner nested;
    }

    public struct Empty
    {
    }
}
