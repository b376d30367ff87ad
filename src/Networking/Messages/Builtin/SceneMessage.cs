namespace Orv.Networking;

/// <summary>Server to client: load the server's scene, then report ready.</summary>
public struct SceneMessage
{
    /// <summary>The scene's name; empty keeps the client's scenes (sent on joining a server that never changed scene).</summary>
    public string sceneName;
}
