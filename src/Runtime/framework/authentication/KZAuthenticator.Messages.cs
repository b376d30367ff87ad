namespace Framework;

public partial class KZAuthenticator
{
    /// <summary>Client to server: the player id.</summary>
    public struct AuthRequestMessage
    {
        public string? uid;
    }

    /// <summary>Server to client: 100 "Success" or 200 "Game Over".</summary>
    public struct AuthResponseMessage
    {
        public byte code;
        public string? message;
    }
}
