/*
 * Makes adapter components in harness worlds and checks which client and server instances they
 * create, in what order, and which engine callbacks reach those instances. The game classes write
 * a line for each thing that happens to them, so comparing `h.Lines` checks both what ran and its
 * order. A test picks a network mode for its world, clears the lines left so far, makes an adapter
 * with its class names, then steps the world or destroys the object and compares again. Static
 * engine calls run inside `world.Enter()`, which makes that world the current one.
 */
using Orv.Engine;
using Orv.Networking;
using Orv.OrvMGSDK;

namespace Orv.Runtime.Tests.Adapters;

/// <summary>The plain adapters with the adapter game's real hot-fix classes and its server classes.</summary>
public sealed class PlainAdapterTests : IDisposable
{
    /// <summary>
    /// xUnit constructs this class anew for each case, so no theory row sees the lines or worlds of
    /// another row.
    /// </summary>
    private readonly AdapterGameHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Columns: mode, client class name, server class name, expected lines, expected client type,
    /// expected server type; a null type means that instance is not made. A name without a dot gets
    /// its side's namespace, so "Enemy" becomes "HotFixCodeKZ.Enemy" and "EnemyLogic" becomes
    /// "Server.EnemyLogic", while a dotted name is used as it is. An empty name makes nothing even
    /// if the mode runs that side: ServerOnly with "Enemy" and "" gives no lines and two nulls. The
    /// client line ends in "after server" or "alone" depending on whether a server instance was
    /// made.
    /// </summary>
    public static TheoryData<NetworkManagerMode?, string, string, string[], string?, string?> Splits => new()
    {
        // No manager counts as offline.
        { null, "Enemy", "EnemyLogic", ["server EnemyLogic new hero first", "client Enemy new hero after server"], "HotFixCodeKZ.Enemy", "Server.EnemyLogic" },
        { NetworkManagerMode.Offline, "Enemy", "EnemyLogic", ["server EnemyLogic new hero first", "client Enemy new hero after server"], "HotFixCodeKZ.Enemy", "Server.EnemyLogic" },
        { NetworkManagerMode.ServerOnly, "Enemy", "EnemyLogic", ["server EnemyLogic new hero first"], null, "Server.EnemyLogic" },
        { NetworkManagerMode.ClientOnly, "Enemy", "EnemyLogic", ["client Enemy new hero alone"], "HotFixCodeKZ.Enemy", null },
        { NetworkManagerMode.Host, "Enemy", "EnemyLogic", ["server EnemyLogic new hero first", "client Enemy new hero after server"], "HotFixCodeKZ.Enemy", "Server.EnemyLogic" },
        { NetworkManagerMode.ClientOnly, "Enemy", "", ["client Enemy new hero alone"], "HotFixCodeKZ.Enemy", null },
        { NetworkManagerMode.Host, "Enemy", "", ["client Enemy new hero alone"], "HotFixCodeKZ.Enemy", null },
        { NetworkManagerMode.Host, "", "EnemyLogic", ["server EnemyLogic new hero first"], null, "Server.EnemyLogic" },
        { NetworkManagerMode.ServerOnly, "Enemy", "", [], null, null },
        { NetworkManagerMode.Host, "Enemy", "Game.EnemyLogic", ["server Game.EnemyLogic new hero", "client Enemy new hero after server"], "HotFixCodeKZ.Enemy", "Game.EnemyLogic" },
        { NetworkManagerMode.Offline, "HotFixCodeKZ.Enemy", "Server.EnemyLogic", ["server EnemyLogic new hero first", "client Enemy new hero after server"], "HotFixCodeKZ.Enemy", "Server.EnemyLogic" },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void The_mode_and_the_names_decide_which_instances_are_made_server_first_with_the_object_and_the_adapter(
        NetworkManagerMode? mode, string il, string server, string[] lines, string? clientType, string? serverType)
    {
        var world = h.WorldIn(mode);
        h.ClearLines();

        // The names are set in the callback because the instances are made while the adapter is
        // being created; setting them on the returned adapter would be too late.
        var adapter = AdapterGameHarness.Make<NormalBehaviorAdapter>(world, "hero", a => (a.ILClsName, a.ServerClsName) = (il, server));

        Assert.Equal(lines, h.Lines);
        Assert.Equal(clientType, adapter.clientInstance?.GetType().FullName);
        Assert.Equal(serverType, adapter.ServerInstance?.GetType().FullName);
        // Client instances come from the game's domain, server instances from the host.
        Assert.True(adapter.clientInstance == null || ILRuntimeGameLauncher.Current.Domain!.IsScriptObject(adapter.clientInstance));
        // A class from a collectible load context would report its assembly as collectible, so
        // false shows that the server class does not come from one.
        Assert.True(adapter.ServerInstance == null || !adapter.ServerInstance.GetType().Assembly.IsCollectible);
    }

    /// <summary>
    /// The client class exists here, so the empty lines show that the missing server class stopped
    /// creation before the client constructor ran. The message carries "Server.Nobody" because the
    /// undotted name had its namespace added before the lookup.
    /// </summary>
    [Fact]
    public void A_server_class_the_host_lacks_fails_the_creation_before_the_client_instance()
    {
        var world = h.WorldIn(NetworkManagerMode.Host);
        h.ClearLines();

        var e = Assert.Throws<TypeLoadException>(() =>
            AdapterGameHarness.Make<NormalBehaviorAdapter>(world, "hero", a => (a.ILClsName, a.ServerClsName) = ("Enemy", "Nobody")));

        Assert.Contains("Server.Nobody", e.Message);
        Assert.Empty(h.Lines);
    }

    /// <summary>
    /// ClientOnly makes no server instance, so the exception can only come from the client class
    /// lookup.
    /// </summary>
    [Fact]
    public void A_client_class_the_domain_lacks_fails_the_creation()
    {
        var world = h.WorldIn(NetworkManagerMode.ClientOnly);

        Assert.Throws<TypeLoadException>(() => AdapterGameHarness.Make<NormalBehaviorAdapter>(world, "hero", a => a.ILClsName = "Nobody"));
    }

    /// <summary>
    /// Enemy assigns callbacks to its adapter, and the adapter forwards the engine's events to
    /// them. Start comes once, before the first fixed update, and each frame then runs fixedUpdate,
    /// update and lateUpdate in that order. On destroy the callback runs and both references become
    /// null.
    /// </summary>
    [Fact]
    public void The_callbacks_an_instance_assigns_run_each_frame_and_on_destroy_after_which_both_instances_are_let_go()
    {
        var world = h.WorldIn(null);
        var adapter = AdapterGameHarness.Make<NormalBehaviorAdapter>(world, "hero", a => (a.ILClsName, a.ServerClsName) = ("Enemy", "EnemyLogic"));
        // Creation has already written the constructor lines; clearing them leaves just the
        // callbacks to compare.
        h.ClearLines();

        // One fixed step per frame.
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.Equal(["client Enemy start",
            "client Enemy fixedUpdate", "client Enemy update", "client Enemy lateUpdate",
            "client Enemy fixedUpdate", "client Enemy update", "client Enemy lateUpdate"], h.Lines);

        h.ClearLines();
        using (world.Enter())
        {
            // The immediate form destroys the object within the call, so the lines can be checked
            // without another step.
            Orv.Engine.Object.DestroyImmediate(adapter.gameObject);
        }
        Assert.Equal(["client Enemy destroy"], h.Lines);
        Assert.Null(adapter.clientInstance);
        Assert.Null(adapter.ServerInstance);
    }

    /// <summary>
    /// The server class is the same as in the test above, so the different outcome comes from the
    /// client class: Idle assigns no callbacks, and the adapter then keeps both references when it
    /// is destroyed.
    /// </summary>
    [Fact]
    public void An_instance_that_assigns_nothing_gets_no_calls_and_stays_referenced_after_destroy()
    {
        var world = h.WorldIn(null);
        var adapter = AdapterGameHarness.Make<NormalBehaviorAdapter>(world, "hero", a => (a.ILClsName, a.ServerClsName) = ("Idle", "EnemyLogic"));
        h.ClearLines();

        h.Step(3, world);
        using (world.Enter())
        {
            Orv.Engine.Object.DestroyImmediate(adapter.gameObject);
        }

        Assert.Empty(h.Lines);
        Assert.NotNull(adapter.clientInstance);
        Assert.NotNull(adapter.ServerInstance);
    }

    /// <summary>
    /// ServerOnly is the mode in which the other adapter makes no client instance, so a Hud made
    /// here shows that this adapter ignores the mode.
    /// </summary>
    [Fact]
    public void A_client_only_adapter_added_at_run_time_takes_its_class_once_whatever_the_mode()
    {
        var world = h.WorldIn(NetworkManagerMode.ServerOnly);
        h.ClearLines();

        // No class name is given, so creation leaves the adapter empty until `InitClientInstance`
        // is called.
        var adapter = AdapterGameHarness.Make<KZMonoBehaviourAdapter>(world, "panel");
        Assert.Null(adapter.clientInstance);

        adapter.InitClientInstance("Hud");
        var hud = adapter.clientInstance;
        Assert.Equal("HotFixCodeKZ.Hud", hud?.GetType().FullName);

        // A second call still stores the new name but keeps the first instance. After it
        // `ILClsName` says "Menu" while the object is still the Hud, so the name alone does not
        // tell which class is running.
        adapter.InitClientInstance("Menu");
        Assert.Equal("Menu", adapter.ILClsName);
        Assert.Same(hud, adapter.clientInstance);
        Assert.Equal(["client Hud new panel Hud"], h.Lines);

        h.ClearLines();
        h.Step(world);
        using (world.Enter())
        {
            Orv.Engine.Object.DestroyImmediate(adapter.gameObject);
        }
        Assert.Equal(["client Hud update", "client Hud destroy"], h.Lines);
        // This adapter keeps its instance after the destroy callback, unlike the adapter with a
        // server side, which clears its references.
        Assert.Same(hud, adapter.clientInstance);
    }

    /// <summary>
    /// A name present during creation is enough; `InitClientInstance` is needed only when the name
    /// comes later.
    /// </summary>
    [Fact]
    public void A_client_only_adapter_named_in_its_scene_makes_its_instance_on_creation()
    {
        var world = h.WorldIn(null);
        h.ClearLines();

        var adapter = AdapterGameHarness.Make<KZMonoBehaviourAdapter>(world, "panel", a => a.ILClsName = "Hud");

        Assert.Equal(["client Hud new panel Hud"], h.Lines);
        Assert.NotNull(adapter.clientInstance);
    }

    /// <summary>
    /// Follows the class names along two routes: from the fields of a scene document, and from a
    /// live adapter that is cloned. Both must be in place before the instances are made, or the
    /// constructor lines would be missing.
    /// </summary>
    [Fact]
    public void A_scene_document_names_the_classes_and_a_copy_of_a_live_adapter_makes_its_own_instances()
    {
        var world = h.WorldIn(null);
        h.ClearLines();
        GameObject hero;
        using (world.Enter())
        {
            // The document has one root object, so index 0 is the hero. Its fields are matched to
            // the adapter's by name, including the string array `data`.
            hero = SceneData.Parse("""
                {"name":"Level","objects":[{"name":"hero","components":[{"type":"NormalBehaviorAdapter",
                  "fields":{"ILClsName":"Enemy","ServerClsName":"EnemyLogic","data":["fast","red"]}}]}]}
                """).Instantiate()[0];
        }
        var adapter = hero.GetComponent<NormalBehaviorAdapter>()!;
        Assert.Equal(["fast", "red"], adapter.data);
        Assert.Equal(["server EnemyLogic new hero first", "client Enemy new hero after server"], h.Lines);

        h.ClearLines();
        NormalBehaviorAdapter copy;
        using (world.Enter())
        {
            copy = Orv.Engine.Object.Instantiate(hero).GetComponent<NormalBehaviorAdapter>()!;
        }

        // The copy is made as the original (its name changes after creation), with instances of its own.
        Assert.Equal(["server EnemyLogic new hero first", "client Enemy new hero after server"], h.Lines);
        Assert.NotSame(adapter.clientInstance, copy.clientInstance);
        Assert.NotSame(adapter.ServerInstance, copy.ServerInstance);
        // The copy runs its own instance's callbacks, not the original's.
        h.ClearLines();
        using (world.Enter())
        {
            Orv.Engine.Object.DestroyImmediate(copy.gameObject);
        }
        Assert.Equal(["client Enemy destroy"], h.Lines);
        // Destroying the copy cleared only the copy's references. Had the clone shared callbacks
        // with the original, the original would have lost its instance here or logged a second
        // destroy line.
        Assert.NotNull(adapter.clientInstance);
    }
}
