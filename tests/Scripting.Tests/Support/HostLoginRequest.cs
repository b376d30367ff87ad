using ProtoBuf;

namespace Orv.Scripting.Tests.Support;

/// <summary>A host copy of the fixture game's login message, to compare wire bytes.</summary>
[ProtoContract]
public sealed class HostLoginRequest
{
    [ProtoMember(1)]
    public string? User { get; set; }

    [ProtoMember(2)]
    public int Level { get; set; }

    [ProtoMember(3)]
    public List<string> Tags { get; set; } = [];

    [ProtoMember(4)]
    public HostHeader? Header { get; set; }

    [ProtoMember(5)]
    public List<HostHeader> History { get; set; } = [];

    [ProtoMember(6)]
    public int Side { get; set; }

    /// <summary>The host copy of the framework's header message.</summary>
    [ProtoContract]
    public sealed class HostHeader
    {
        [ProtoMember(1)]
        public int Sequence { get; set; }

        [ProtoMember(2)]
        public string? Sender { get; set; }
    }
}
