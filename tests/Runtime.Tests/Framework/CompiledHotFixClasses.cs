namespace HotFixCodeKZ;

/// <summary>A class compiled into the host process, found by the function helper before a game calls Init.</summary>
public sealed class Player
{
    public Player()
    {
        Made = "compiled";
    }

    public Player(string how)
    {
        Made = "compiled " + how;
    }

    public string Made { get; }

    public string Describe() => "compiled player " + Made;
}
