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

    public Player(bool fail)
    {
        Made = fail ? throw new InvalidOperationException("compiled player refused") : "compiled";
    }

    public string Made { get; }

    public string Fail() => throw new InvalidOperationException("compiled player failed");

    public string Describe() => "compiled player " + Made;
}
