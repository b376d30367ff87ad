namespace Orv.Host;

/// <summary>Names of the calls that cross the border between host and runtime, as they appear in traffic.</summary>
internal static class HostCall
{
    /// <summary>Host to runtime: an app-to-game command.</summary>
    public const string AppCommand = "OnAppCustomCommandEvent";

    /// <summary>Host to runtime: the answer to a game-to-app command.</summary>
    public const string GameAnswer = "OnGameCustomCommandCallback";

    /// <summary>Runtime to host: a game-to-app command.</summary>
    public const string GameCommand = "onGameCustomCommand";

    /// <summary>Runtime to host: the acknowledgement of an app-to-game command.</summary>
    public const string AppAck = "onAppCustomCommandEventCallback";

    /// <summary>Inside the (simulated) game: a completion callback was called.</summary>
    public const string GameCallback = "callback";

    /// <summary>Whether <paramref name="name"/> is one of the traffic call names.</summary>
    public static bool IsKnown(string name) =>
        name is AppCommand or GameAnswer or GameCommand or AppAck or GameCallback;
}
