using System.Diagnostics;
using Orv.Engine;
using Orv.Networking.Identities;

namespace Orv.Networking.ServerProcess;

/// <summary>A headless dedicated server for tests in another process: listens on 127.0.0.1 (a free port unless one
/// is given), prints "listening PORT", and runs until its standard input closes or its time is up.</summary>
/// <remarks>Arguments: <c>--password TEXT</c>, <c>--port N</c>, <c>--seconds N</c> (60 by default).</remarks>
public static class ServerProgram
{
    public const string ArenaScene = "ProcessArena";
    public const string PlayerAssetId = "process-player";
    public const ulong DoorSceneId = 7;

    private static readonly Lazy<bool> s_scenes = new(() =>
    {
        SceneManager.AddBuildScene(ArenaScene, () =>
        {
            var door = new GameObject("Door", typeof(NetworkIdentity));
            door.GetComponent<NetworkIdentity>()!.sceneId = DoorSceneId;
        });
        return true;
    });

    /// <summary>Registers the scenes both processes load (once per process).</summary>
    public static void RegisterScenes() => _ = s_scenes.Value;

    /// <summary>A manager of type <typeparamref name="T"/> in <paramref name="world"/> with the gate and the player template.</summary>
    public static T CreateManager<T>(World world, Transport transport, string password) where T : NetworkManager
    {
        RegisterScenes();
        using var scope = world.Enter();
        var go = new GameObject("network");
        var manager = go.AddComponent<T>();
        manager.transport = transport;
        var gate = go.AddComponent<PasswordGate>();
        gate.password = password;
        manager.authenticator = gate;
        var player = new GameObject("Player", typeof(NetworkIdentity));
        player.GetComponent<NetworkIdentity>()!.assetId = PlayerAssetId;
        player.SetActive(false);
        Orv.Engine.Object.DontDestroyOnLoad(player);
        manager.playerPrefab = player;
        return manager;
    }

    public static int Main(string[] args)
    {
        var password = Argument(args, "--password") ?? "";
        var port = int.TryParse(Argument(args, "--port"), out var p) ? p : 0;
        var seconds = double.TryParse(Argument(args, "--seconds"), out var s) ? s : 60;
        var world = new World("server-process");
        var transport = new LiteNetLibTransport(new LiteNetLibTransportOptions { ManualMode = true, Port = port, Address = "127.0.0.1", ListenAddress = "127.0.0.1" });
        var manager = CreateManager<ArenaManager>(world, transport, password);
        manager.StartServer();
        if (manager.server is null)
        {
            Console.Error.WriteLine("the server did not start");
            return 1;
        }

        Console.WriteLine($"listening {transport.ServerUri().Port}");
        var stdinClosed = Task.Run(() => Console.In.ReadToEnd());
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!stdinClosed.IsCompleted && clock.Elapsed.TotalSeconds < seconds)
        {
            var now = clock.Elapsed;
            world.Step((float)(now - last).TotalSeconds);
            last = now;
            Thread.Sleep(5);
        }

        using (world.Enter())
        {
            manager.StopServer();
        }

        world.Dispose();
        Console.WriteLine("stopped");
        return 0;
    }

    private static string? Argument(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
