namespace Orv.Networking;

/// <summary>Server to client: a line for the player from whoever runs the server (it is closing, say); a game shows
/// it by registering a handler of its own, otherwise the client logs it.</summary>
public struct ServerNoticeMessage
{
    /// <summary>The text to show.</summary>
    public string text;

    /// <summary>Whether the server is closing: it takes no new players and ends once its players left or its drain time is up.</summary>
    public bool closing;

    /// <summary>Seconds until the server ends at the latest; 0 when it did not say.</summary>
    public float seconds;
}
