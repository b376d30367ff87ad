namespace Server;

/// <summary>Server to clients: every player's name, colour slot and score, one line each ("slot\tname\tscore"),
/// highest score first.</summary>
public struct ScoreBoardMessage
{
    public string? lines;
}
