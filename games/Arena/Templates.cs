/*
 * Builds the player body and the pickup that network spawning copies. Each object is switched off
 * right after creation, before its colliders and network components are added, and is kept across
 * scene loads. ArenaRules supplies a separate asset id for each, and the player's behaviour comes
 * from classes that the adapter is given by name.
 */
using Framework;
using KZ;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Behaviours;
using Orv.Networking.Clients;
using Orv.Networking.Identities;
using Orv.Networking.Servers;
using Server;

namespace Arena;

/// The two network templates, made inactive so nothing on them wakes before a copy is spawned.
public static class Templates
{
    public static GameObject Player()
    {
        var player = Primitives.Create(PrimitiveType.Sphere, "Player");
        player.SetActive(false);
        Orv.Engine.Object.DontDestroyOnLoad(player);
        player.transform.position = new Vector3(0f, ArenaRules.BodyRadius, 0f);
        player.AddComponent<SphereCollider>().radius = ArenaRules.BodyRadius;
        player.AddComponent<NetworkIdentity>().assetId = ArenaRules.PlayerAssetId;
        player.AddComponent<KZTransform>();
        player.AddComponent<KZAnimator>();

        // The run look: a flat ring under the body, shown while it runs.
        var ring = Primitives.Create(PrimitiveType.Cylinder, "Run Ring");
        // PlayerView looks for a direct child named Run Ring to tint and to switch on and off, so
        // keep both the name and the parent.
        ring.transform.SetParent(player.transform, false);
        ring.transform.localPosition = new Vector3(0f, -0.45f, 0f);
        ring.transform.localScale = new Vector3(1.6f, 0.02f, 1.6f);
        ring.SetActive(false);

        var adapter = player.AddComponent<NetworkBehaviourAdapter>();
        // These are plain strings: renaming either class without changing its string still
        // compiles but breaks the link.
        adapter.ILClsName = "Arena.PlayerView";
        adapter.ServerClsName = "PlayerLogic";
        return player;
    }

    public static GameObject Pickup()
    {
        var pickup = Primitives.Create(PrimitiveType.Sphere, "Pickup");
        pickup.SetActive(false);
        Orv.Engine.Object.DontDestroyOnLoad(pickup);
        pickup.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        pickup.GetComponent<MeshRenderer>()!.color = new Color(1f, 0.92f, 0.3f, 1f);
        var trigger = pickup.AddComponent<SphereCollider>();
        // A trigger reports overlaps without pushing, so a player can move through the pickup.
        trigger.isTrigger = true;
        pickup.AddComponent<NetworkIdentity>().assetId = ArenaRules.PickupAssetId;
        pickup.AddComponent<KZTransform>();
        return pickup;
    }
}
