namespace Orv.OrvMGSDK;

/// <summary>Command kinds: the <c>cmd</c> argument of every game-to-app command.</summary>
public static class FSMCommon
{
    public const string kCmdTypeGame = "game";
    public const string kCmdTypePlayer = "player";
}
