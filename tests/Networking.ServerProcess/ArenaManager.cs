namespace Orv.Networking.ServerProcess;

/// <summary>Changes to <see cref="ServerProgram.ArenaScene"/> once the first player joined, so clients must follow.</summary>
public sealed class ArenaManager : NetworkManager
{
    private bool _changed;

    public override void OnServerAddPlayer(NetworkConnectionToClient conn)
    {
        base.OnServerAddPlayer(conn);
        if (!_changed)
        {
            _changed = true;
            ServerChangeScene(ServerProgram.ArenaScene);
        }
    }
}
