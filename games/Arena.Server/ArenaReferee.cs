using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Behaviours;
using Orv.Networking.Clients;
using Orv.Networking.Identities;
using Orv.Networking.Servers;

namespace Server;

/// <summary>The server's referee, on the "Arena Referee" object of the server scene: it gives players their colour
/// slots, keeps pickups on the floor at seeded places, counts scores and sends the scoreboard whenever it changes.</summary>
public sealed class ArenaReferee
{
    public const string ObjectName = "Arena Referee";

    private readonly List<PlayerLogic> players = [];
    private readonly HashSet<GameObject> pickups = [];
    private readonly System.Random random = new(28);

    public ArenaReferee(GameObject owner, NormalBehaviorAdapter adapter)
    {
        adapter.updateAction += KeepPickups;
        adapter.onDestroyAction += () =>
        {
            players.Clear();
            pickups.Clear();
            Scored = null;
        };
    }

    /// <summary>Raised after a player scored.</summary>
    public event Action<PlayerLogic>? Scored;

    /// <summary>The referee of the current world, or none outside a server.</summary>
    public static ArenaReferee? Find() =>
        GameObject.Find(ObjectName)?.GetComponent<NormalBehaviorAdapter>()?.ServerInstance as ArenaReferee;

    public void Join(PlayerLogic player)
    {
        var slot = 0;
        while (players.Any(p => p.Slot == slot))
        {
            slot++;
        }

        player.Slot = slot;
        players.Add(player);
        Publish();
    }

    public void Leave(PlayerLogic player)
    {
        if (players.Remove(player))
        {
            Publish();
        }
    }

    /// <summary>A body touched <paramref name="thing"/>: a pickup scores once and is taken off the floor.</summary>
    public void Collect(PlayerLogic player, GameObject thing)
    {
        if (!pickups.Remove(thing) || NetworkManager.singleton?.server is not { } server)
        {
            return;
        }

        server.Destroy(thing);
        player.Score++;
        Publish();
        Scored?.Invoke(player);
    }

    private void KeepPickups()
    {
        if (NetworkManager.singleton is not { server.isActive: true } manager || pickups.Count >= ArenaRules.Pickups)
        {
            return;
        }

        var template = manager.spawnPrefabs.FirstOrDefault(t => t && t.GetComponent<NetworkIdentity>()?.assetId == ArenaRules.PickupAssetId);
        if (template == null)
        {
            return;
        }

        var pickup = Orv.Engine.Object.Instantiate(template);
        pickup.name = "Pickup";
        pickup.transform.position = NextPlace();
        pickup.SetActive(true);
        pickups.Add(pickup);
        manager.server!.Spawn(pickup);
    }

    private Vector3 NextPlace()
    {
        var range = ArenaRules.HalfSize - 1.5f;
        return new Vector3((float)(random.NextDouble() * 2 - 1) * range, 0.5f, (float)(random.NextDouble() * 2 - 1) * range);
    }

    private void Publish()
    {
        var ranked = players.OrderByDescending(p => p.Score).ThenBy(p => p.Slot).ToList();
        var lines = string.Join("\n", ranked.Select(p => $"{p.Slot}\t{p.Name}\t{p.Score}"));
        Debug.Log("Arena scores: " + ArenaRules.ScoreSummary(lines));
        NetworkManager.singleton?.server?.SendToAll(new ScoreBoardMessage { lines = lines });
    }
}
