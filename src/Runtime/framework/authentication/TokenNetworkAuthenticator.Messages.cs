namespace Framework;

public partial class TokenNetworkAuthenticator
{
    /// <summary>Client to server: the user id and its token.</summary>
    public struct AuthRequestMessage
    {
        public string? uid;
        public string? token;
    }

    /// <summary>Server to client: 0 "Success" or 1 "Auth Failed".</summary>
    public struct AuthResponseMessage
    {
        public byte code;
        public string? message;
    }
}
