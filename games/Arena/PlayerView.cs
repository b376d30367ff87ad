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

/// The client side of a player's body: its colour and name from the spawn state, the idle and run looks, and for
/// the local player the input that goes up to the server (keys, the on-screen stick, or the bot), sent only when it
/// changes. It writes a rest line once a body keeps still, as the server does, so sides can be compared.
public sealed class PlayerView
{
    private readonly GameObject owner;
    private readonly NetworkBehaviourAdapter adapter;
    private readonly KZTransform? networked;
    private readonly MeshRenderer? renderer;
    private readonly GameObject? ring;
#if ARENA_VARIANT
    // The variant build the replay tests tell apart from this one: its players' objects are named otherwise.
    private const string NamePrefix = "Body ";
#else
    private const string NamePrefix = "Player ";
#endif

    private Bot? bot;
    private Vector2 sent;
    private bool local;
    private uint netId;
    private readonly RestWatch rest = new();

    public PlayerView(GameObject owner, NetworkBehaviourAdapter adapter)
    {
        this.owner = owner;
        this.adapter = adapter;
        networked = owner.GetComponent<KZTransform>();
        renderer = owner.GetComponent<MeshRenderer>();
        ring = owner.transform.Find("Run Ring")?.gameObject;
        var animator = owner.GetComponent<KZAnimator>();
        if (animator)
        {
            animator!.RegisterAnim("Idle", _ => Look(running: false));
            animator.RegisterAnim("Run", _ => Look(running: true));
        }

        adapter.updateAction += Update;
        adapter.onDestroyAction += () => Debug.Log("Arena left net=" + netId + " name=" + Name);

        // A host's own client shares the server's object: the server side knows the player already.
        if (adapter.ServerInstance is PlayerLogic logic)
        {
            Paint(logic.Slot, logic.Name);
        }
    }

    public string Name { get; private set; } = "?";

    public int Slot { get; private set; }

    /// The spawn state's tail, written by the server side: slot, then name.
    public void OnDeserialize(NetworkReader reader) => Paint(reader.ReadInt(), reader.ReadString() ?? "?");

    public void OnStartClient()
    {
        netId = adapter.netId;
        if (adapter.ServerInstance is PlayerLogic logic)
        {
            Paint(logic.Slot, logic.Name);
        }
    }

    public void OnStartAuthority()
    {
        local = true;
        if (ArenaGame.Config.bot >= 0)
        {
            bot = new Bot(ArenaGame.Config.bot, ArenaGame.Config.botPoints);
            ArenaGame.Log("bot " + ArenaGame.Config.bot + " as net=" + adapter.netId + " walks to " + bot.Describe());
        }
    }

    private void Paint(int slot, string name)
    {
        Slot = slot;
        Name = name;
        owner.name = NamePrefix + name;
        if (renderer)
        {
            renderer!.color = ArenaRules.Colours[((slot % ArenaRules.Colours.Length) + ArenaRules.Colours.Length) % ArenaRules.Colours.Length];
        }

        if (ring && ring!.GetComponent<MeshRenderer>() is { } ringRenderer && renderer)
        {
            var c = renderer!.color;
            ringRenderer.color = new Color(c.r + (1f - c.r) * 0.6f, c.g + (1f - c.g) * 0.6f, c.b + (1f - c.b) * 0.6f, 1f);
        }
    }

    private void Look(bool running)
    {
        if (ring)
        {
            ring!.SetActive(running);
        }
    }

    private void Update()
    {
        if (local)
        {
            Steer();
        }

        WatchRest();
    }

    private void Steer()
    {
        var at = networked ? networked!.localPos : owner.transform.position;
        var wanted = bot != null ? bot.Steer(new Vector2(at.x, at.z), Time.deltaTime) : PlayerInput.Read();
        if ((wanted - sent).sqrMagnitude < 1e-4f && !(wanted == Vector2.zero && sent != Vector2.zero))
        {
            return;
        }

        sent = wanted;
        var writer = NetworkWriterPool.Get();
        try
        {
            writer.WriteFloat(wanted.x);
            writer.WriteFloat(wanted.y);
            adapter.SendCommand(ArenaRules.MoveCommand, writer, Channels.Reliable, true);
        }
        finally
        {
            NetworkWriterPool.Return(writer);
        }

        if (bot is { Done: true } && wanted == Vector2.zero)
        {
            ArenaGame.Log("bot " + bot.Seed + " rests");
        }
    }

    private void WatchRest()
    {
        if (rest.Watch(networked ? RestWatch.Published(networked!) : owner.transform.localPosition, netId, Name) && Camera.main is { } view)
        {
            // Where the resting body shows on this screen (origin bottom left), for anyone checking a screenshot.
            var at = view.WorldToScreenPoint(owner.transform.position);
            Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Arena on screen net={netId} slot={Slot} x={at.x:F0} y={at.y:F0} of {Screen.width}x{Screen.height}"));
        }
    }
}
