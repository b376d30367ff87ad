/*
 * Turns the manager's callbacks into strings, so that tests can compare their order and arguments.
 * Each callback override runs its base first and adds to Calls afterwards, so an entry means that
 * the base returned without throwing, and a callback raised from inside a base is listed before
 * the outer one. The start and connect callbacks also put a snapshot of the manager's state in
 * Seen. World must be set before a client scene change completes, because that callback reads the
 * scene name from it.
 */
namespace Orv.Networking.Tests.Manager;

/// <summary>A manager that writes down every callback, calling the base of each, as a game's subclass would.</summary>
public sealed class RecordingManager : NetworkManager
{
    public List<string> Calls { get; } = new();

    /// <summary>What the start and connect callbacks saw of the manager: its mode, and at connect the ready flag.</summary>
    public List<string> Seen { get; } = new();

    /// <summary>
    /// Set by the code that creates the manager; the null! only quiets the compiler.
    /// </summary>
    public Orv.Engine.World World { get; set; } = null!;

    /// <summary>
    /// The mode is read after the base has run, so Seen holds what a subclass would find at that
    /// point.
    /// </summary>
    public override void OnStartServer() { base.OnStartServer(); Calls.Add("StartServer"); Seen.Add($"StartServer {mode}"); }

    public override void OnStopServer() { base.OnStopServer(); Calls.Add("StopServer"); }

    public override void OnStartHost() { base.OnStartHost(); Calls.Add("StartHost"); Seen.Add($"StartHost {mode}"); }

    public override void OnStopHost() { base.OnStopHost(); Calls.Add("StopHost"); }

    public override void OnServerConnect(NetworkConnectionToClient conn) { base.OnServerConnect(conn); Calls.Add($"ServerConnect {conn.connectionId}"); }

    public override void OnServerDisconnect(NetworkConnectionToClient conn) { base.OnServerDisconnect(conn); Calls.Add($"ServerDisconnect {conn.connectionId}"); }

    public override void OnServerReady(NetworkConnectionToClient conn) { base.OnServerReady(conn); Calls.Add($"ServerReady {conn.connectionId}"); }

    public override void OnServerAddPlayer(NetworkConnectionToClient conn) { base.OnServerAddPlayer(conn); Calls.Add($"ServerAddPlayer {conn.connectionId}"); }

    public override void OnServerSceneChanged(string sceneName) { base.OnServerSceneChanged(sceneName); Calls.Add($"ServerSceneChanged {sceneName}"); }

    public override void OnStartClient() { base.OnStartClient(); Calls.Add("StartClient"); Seen.Add($"StartClient {mode}"); }

    public override void OnStopClient() { base.OnStopClient(); Calls.Add("StopClient"); }

    public override void OnClientConnect()
    {
        base.OnClientConnect();
        Calls.Add("ClientConnect");
        // Needs a live client with a connection. The ready flag is read after the base, so it
        // includes anything the base did to it.
        Seen.Add($"ClientConnect {mode} ready {client!.connection!.isReady}");
    }

    public override void OnClientDisconnect() { base.OnClientDisconnect(); Calls.Add("ClientDisconnect"); }

    public override void OnClientChangeScene(string newSceneName) { base.OnClientChangeScene(newSceneName); Calls.Add($"ClientChangeScene {newSceneName}"); }

    /// <summary>
    /// This callback is given no name, so the entry takes the one that World holds at that moment.
    /// </summary>
    public override void OnClientSceneChanged() { base.OnClientSceneChanged(); Calls.Add($"ClientSceneChanged {networkSceneNameIn(World)}"); }

    /// <summary>
    /// Keeping only the type name leaves tests independent of the message wording.
    /// </summary>
    public override void OnClientError(Exception exception) { base.OnClientError(exception); Calls.Add($"ClientError {exception.GetType().Name}"); }

    // Update and FixedUpdate without the base, as the script adapters do: the manager's work must not depend on them.
    protected override void Update() => Calls.Remove("never");

    /// <summary>
    /// No callback here adds "never", so the removal finds nothing and the list stays as it was.
    /// </summary>
    protected override void FixedUpdate() => Calls.Remove("never");

    private static string networkSceneNameIn(Orv.Engine.World world)
    {
        // The static scene name is looked up for the world that is entered; the value is taken
        // before the scope closes.
        using var scope = world.Enter();
        return networkSceneName;
    }
}
