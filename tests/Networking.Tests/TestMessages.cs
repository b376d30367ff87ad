/*
 * Plain message structs for the networking tests; the two AuthRequestMessage types share a simple
 * name but differ in fields, so that name without its declaring class is ambiguous.
 */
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
