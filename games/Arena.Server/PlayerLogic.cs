using Framework;
using KZ;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Behaviours;
using Orv.Networking.Clients;
using Orv.Networking.Identities;
using Orv.Networking.Servers;

namespace Server;

/// <summary>The server side of a player's body: it moves the body by the input its owner sends up (clients never
/// move their own bodies), switches its idle and run looks, scores pickups it touches and tells both owners of a
/// bump. Its name and colour slot go to clients in the spawn state.</summary>
public sealed class PlayerLogic
{
    private const float BumpPause = 0.5f;

    private readonly GameObject owner;
    private readonly NetworkBehaviourAdapter adapter;
    private readonly Rigidbody body;
    private readonly KZAnimator? animator;
    private readonly KZTransform? networked;
    private readonly Dictionary<PlayerLogic, float> lastBump = new();
    private Vector2 input;
    private readonly RestWatch rest = new();

    static PlayerLogic() =>
        RemoteCallRegistry.RegisterCommand(typeof(NetworkBehaviourAdapter), ArenaRules.MoveCommand, OnMove, requiresAuthority: true);

    public PlayerLogic(GameObject owner, NetworkBehaviourAdapter adapter)
    {
        this.owner = owner;
        this.adapter = adapter;
        body = owner.AddComponent<Rigidbody>();
        animator = owner.GetComponent<KZAnimator>();
        networked = owner.GetComponent<KZTransform>();
        var contacts = owner.AddComponent<CollisionPasser>();
        contacts.OnCollisionEnterCallback = OnBump;
        contacts.OnTriggerEnterCallback = OnTouch;
        adapter.fixedUpdateAction += Step;
        adapter.updateAction += WatchRest;
    }

    /// <summary>The player's name (from its player id).</summary>
    public string Name { get; private set; } = "?";

    /// <summary>The colour slot, fixed while the player plays.</summary>
    public int Slot { get; set; }

    public int Score { get; set; }

    public uint NetId => adapter.netId;

    /// <summary>At spawn: joins the referee, which picks the slot, and takes the name from the player id.</summary>
    public void StartServer()
    {
        var id = adapter.connectionToClient?.authenticationData as string ?? "";
        Name = ArenaRules.Names[(int)(Fnv(id) % (uint)ArenaRules.Names.Length)];
        ArenaReferee.Find()?.Join(this);
        owner.transform.position = ArenaRules.SpawnPoint(Slot);
        Debug.Log($"Arena joined net={NetId} name={Name} slot={Slot}");
    }

    /// <summary>The spawn state's tail: slot, then name.</summary>
    public void OnSerialize(NetworkWriter writer)
    {
        writer.WriteInt(Slot);
        writer.WriteString(Name);
    }

    public void OnStopServer()
    {
        ArenaReferee.Find()?.Leave(this);
        Debug.Log($"Arena left net={NetId} name={Name}");
    }

    private static void OnMove(NetworkBehaviour behaviour, NetworkReader reader, NetworkConnectionToClient? sender)
    {
        if (behaviour is NetworkBehaviourAdapter { ServerInstance: PlayerLogic player })
        {
            player.SetInput(reader.ReadFloat(), reader.ReadFloat());
        }
    }

    private void SetInput(float x, float z)
    {
        // Whatever a client sends, the stick stays a stick.
        var wanted = float.IsFinite(x) && float.IsFinite(z) ? new Vector2(x, z) : Vector2.zero;
        input = wanted.sqrMagnitude > 1f ? wanted.normalized : wanted;
    }

    private void Step()
    {
        // A body at rest stays put: only moving bodies are pushed, so a crowd settles once everybody stops.
        body.isKinematic = input == Vector2.zero;
        body.velocity = new Vector3(input.x, 0f, input.y) * ArenaRules.Speed;
        var p = owner.transform.position;
        var limit = ArenaRules.HalfSize - ArenaRules.BodyRadius;
        var kept = new Vector3(Math.Clamp(p.x, -limit, limit), ArenaRules.BodyRadius, Math.Clamp(p.z, -limit, limit));
        if (!kept.Equals(p))
        {
            owner.transform.position = kept;
        }

        if (animator)
        {
            animator!.PlayAnim(input == Vector2.zero ? "Idle" : "Run", 0);
        }
    }

    private void WatchRest() => rest.Watch(networked ? RestWatch.Published(networked!) : owner.transform.localPosition, NetId, Name);

    private void OnBump(Collision collision)
    {
        if (collision.gameObject.GetComponent<NetworkBehaviourAdapter>() is not { ServerInstance: PlayerLogic other })
        {
            return;
        }

        var now = Time.time;
        if (lastBump.TryGetValue(other, out var at) && now - at < BumpPause)
        {
            return;
        }

        lastBump[other] = now;
        adapter.connectionToClient?.Send(new BumpMessage { other = other.Name });
    }

    private void OnTouch(Collider other) => ArenaReferee.Find()?.Collect(this, other.gameObject);

    private static uint Fnv(string text)
    {
        var hash = 2166136261u;
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(text))
        {
            hash = (hash ^ b) * 16777619u;
        }

        return hash;
    }
}
