using Orv.Engine;

namespace Orv.Networking.Tests;

public struct Ping
{
    public int value;
    public string? text;
}

public struct Pong
{
    public int value;
}

/// <summary>A 12-byte state, the size of a small transform update.</summary>
public struct State12
{
    public uint netId;
    public float x;
    public float y;
}

public enum Mood : byte
{
    Calm = 1,
    Angry = 7,
}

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
    public Pong nested;
}

public static class Outer1
{
    public struct AuthRequestMessage
    {
        public string? uid;
    }
}

public static class Outer2
{
    public struct AuthRequestMessage
    {
        public string? uid;
        public string? token;
    }
}
