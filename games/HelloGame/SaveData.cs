using ProtoBuf;

namespace HelloGame;

/// A protobuf message of the game's own: its best score, written and read through the runtime's type hooks.
[ProtoContract]
public sealed class SaveData
{
    [ProtoMember(1)]
    public string? Player { get; set; }

    [ProtoMember(2)]
    public int BestScore { get; set; }

    [ProtoMember(3)]
    public List<int> Recent { get; set; } = [];
}
