namespace Server;

/// <summary>Server to one client: its body bumped into another player's.</summary>
public struct BumpMessage
{
    public string? other;
}
