/*
 * Loads a fixture game assembly into a collectible load context, plays it over a server and one
 * client, tears it down, and checks with a weak reference whether the context goes away.
 * PlayAndDestroy does the loading, the play and the teardown, and hands back only strings and the
 * weak reference; Collected then forces garbage collections until the reference dies or the tries
 * run out. The game's types are reached by reflection alone, since a compile-time reference would
 * bring the assembly in outside this context.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Orv.Networking.Identities;
using Orv.TestSupport.Net;

namespace Orv.Networking.Tests.Scenarios;

/// <summary>A networked game loaded into a collectible context plays over the layer, is destroyed, and its context
/// is collected once the layer's caches release it.</summary>
public sealed class NetGameUnloadTests
{
    private const int MaxCollections = 10;

    [Fact]
    public void A_networked_game_plays_is_destroyed_and_its_context_is_collected()
    {
        var (seen, context) = PlayAndDestroy(release: true);

        Assert.Equal(["server hi 1", "client back 2 1"], seen);
        Assert.True(Collected(context), "the game's context stayed loaded");
    }

    /// <summary>
    /// With play off, no frame is stepped between Register and the teardown, so whatever
    /// registering left behind must be released without the game having run.
    /// </summary>
    [Fact]
    public void A_networked_game_destroyed_in_the_frame_it_registered_is_collected()
    {
        var (seen, context) = PlayAndDestroy(release: true, play: false);

        Assert.Empty(seen);
        Assert.True(Collected(context), "the game's context stayed loaded");
    }

    [Fact]
    public void Without_releasing_the_layer_caches_the_context_stays_loaded()
    {
        // The control case: the caches are real roots. This context stays loaded for the test process.
        var (_, context) = PlayAndDestroy(release: false);

        Assert.False(Collected(context));
    }

    /// <summary>
    /// Inlining is forbidden so that the locals holding the context, the assembly and its types die
    /// with this frame. In the caller's frame they could stay rooted while Collected runs, and the
    /// context would look leaked.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (List<string> Seen, WeakReference Context) PlayAndDestroy(bool release, bool play = true)
    {
        var context = new AssemblyLoadContext("net-game", isCollectible: true);
        var assembly = context.LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, "fixtures", "NetGame", "NetFixtureGame.dll"));
        var game = assembly.GetType("NetGame.Game")!;
        List<string> seen;
        using (var net = new NetHarness(clients: 1))
        {
            net.ConnectAll();
            net.AuthenticateAll();
            net.Client(0).Ready();
            Call(game, "Register", net.Server, net.Client(0));
            var list = (List<string>)game.GetField("Seen")!.GetValue(null)!;
            if (play)
            {
                Play(net, game, list);
            }

            seen = [.. list];

            // Game destroy: the sides drop what the game registered; the worlds go with the harness.
            net.Server.ClearHandlers();
            net.Client(0).ClearHandlers();
            net.Client(0).ClearPrefabs();
            // The predicate picks types by their load context, so entries for types of other
            // assemblies stay in these process-wide caches for later tests.
            if (release)
            {
                NetworkCaches.Forget(t => AssemblyLoadContext.GetLoadContext(t.Assembly) == context);
            }
        }

        context.Unload();
        return (seen, new WeakReference(context));
    }

    private static void Play(NetHarness net, Type game, List<string> seen)
    {
        net.Step(3);
        uint crateId;
        using (net.ServerWorld.Enter())
        {
            var crate = (Orv.Engine.GameObject)Call(game, "MakeCrate")!;
            net.Server.Spawn(crate);
            crateId = crate.GetComponent<NetworkIdentity>()!.netId;
        }

        // The client's copy must exist before Kicked is called, because the indexer in the next
        // step would throw on a missing id.
        net.StepUntil(() => net.Client(0).spawned.ContainsKey(crateId));
        Call(game, "Kicked", net.Client(0).spawned[crateId]);
        net.StepUntil(() => CountOn(net, crateId) == 1, what: "the command's change back on the client");
        Call(game, "Greet", net.Client(0), net.Client(0).spawned[crateId]);
        net.StepUntil(() => seen.Count == 2, what: "the greeting and its answer");
    }

    private static int CountOn(NetHarness net, uint netId)
    {
        // Reflection is needed because the behaviour's type lives in the loaded assembly. The
        // crate's first behaviour must have a public int field named count.
        var crate = net.Client(0).spawned[netId].NetworkBehaviours[0];
        return (int)crate.GetType().GetField("count")!.GetValue(crate)!;
    }

    private static object? Call(Type type, string method, params object[] args)
        => type.GetMethod(method, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, args);

    private static bool Collected(WeakReference context)
    {
        // Unloading only finishes once nothing refers to the context, and finalizers can hold it
        // through a collection, so one pass may not be enough. The control case runs all ten.
        for (var i = 0; i < MaxCollections && context.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        return !context.IsAlive;
    }
}
