using Orv.Engine;
using Orv.Networking.Identities;
using Orv.TestSupport.Worlds;

namespace Orv.Networking.Tests.Manager;

/// <summary>Worlds that each hold a <see cref="RecordingManager"/> on one transport, stepped together; disposes all and
/// fails the test on an error it did not expect.</summary>
internal sealed class ManagerRig : IDisposable
{
    public const float Frame = SteppedWorlds.Frame;
    public const string PlayerAssetId = "player";

    private readonly SteppedWorlds _worlds = new();
    private readonly LogExpectations _expected = new();

    public ManagerRig(Transport? transport = null)
    {
        Transport = transport ?? new MemoryTransport(new MemoryNetwork());
        Log = MemoryLogSink.Install();
    }

    public Transport Transport { get; }

    public MemoryLogSink Log { get; }

    /// <summary>A world with a manager (and a test authenticator when <paramref name="authenticated"/>) and a player template.</summary>
    public RecordingManager Manager(string name, bool authenticated = false, Transport? transport = null)
    {
        var world = new World(name) { RethrowExceptions = true };
        _worlds.Add(world);
        // Objects are created in the entered world, so the scope must be open before the first
        // GameObject is made.
        using var scope = world.Enter();
        var go = new GameObject($"{name} manager");
        var manager = go.AddComponent<RecordingManager>();
        manager.World = world;
        manager.transport = transport ?? Transport;
        // Taken from the transport in use, so that StartClient without a URI has an address to
        // connect to.
        manager.networkAddress = manager.transport.address;
        if (authenticated)
        {
            manager.authenticator = go.AddComponent<PasswordAuthenticator>();
        }

        var template = new GameObject("Player", typeof(NetworkIdentity));
        template.GetComponent<NetworkIdentity>()!.assetId = PlayerAssetId;
        // The template is only a model to copy, so it is switched off to keep it from acting as a
        // player itself.
        template.SetActive(false);
        // Without this a scene change would destroy the template, and no players could be made in
        // the new scene.
        Orv.Engine.Object.DontDestroyOnLoad(template);
        manager.playerPrefab = template;
        return manager;
    }

    /// <summary>Allows errors whose message contains <paramref name="fragment"/>; at least one such must be logged
    /// (any other error logged while the rig lives fails the test on dispose).</summary>
    public void ExpectError(string fragment) => _expected.Error(fragment);

    public void Step(int frames = 1) => _worlds.Step(frames);

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/> frames with the log.</summary>
    public void StepUntil(Func<bool> done, string what, int maxFrames = 900)
        => _worlds.StepUntil(done, what, maxFrames, () => string.Join("\n", Log.Messages));

    /// <summary>The objects of <paramref name="manager"/>'s world with a player's asset id, spawned on its client.</summary>
    public static string[] PlayersSeenBy(RecordingManager manager)
        => manager.client?.spawned.Values.Where(i => i.assetId == PlayerAssetId).Select(i => i.name).Order().ToArray() ?? [];

    public void Dispose()
    {
        foreach (var world in _worlds.Worlds)
        {
            using (world.Enter())
            {
                foreach (var manager in Orv.Engine.Object.FindObjectsOfType<RecordingManager>())
                {
                    manager.StopHost();
                }
            }

            world.Dispose();
        }

        Log.Dispose();
        _expected.Verify(Log);
    }
}
