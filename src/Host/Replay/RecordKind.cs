namespace Orv.Host.Replay;

/// <summary>The records of a session recording, after its header.</summary>
internal enum RecordKind : byte
{
    /// <summary>A frame starts: its number and delta.</summary>
    Frame = (byte)'F',

    /// <summary>The client's transport connected: client ordinal, poll.</summary>
    Connected = (byte)'C',

    /// <summary>A datagram reached the client: client ordinal, poll, channel, bytes.</summary>
    Data = (byte)'D',

    /// <summary>The client's transport disconnected: client ordinal, poll.</summary>
    Disconnected = (byte)'X',

    /// <summary>The names of the world's objects, when they changed since the last such record.</summary>
    Objects = (byte)'O',

    /// <summary>The frame's checksum: one hash per object, in the order of the last object names.</summary>
    Checksum = (byte)'H',

    /// <summary>The session stopped after this frame; the rest is teardown.</summary>
    Stop = (byte)'S',

    /// <summary>The recording is complete.</summary>
    End = (byte)'E',
}
