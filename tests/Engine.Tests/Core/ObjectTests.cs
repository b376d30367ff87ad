/*
 * Checks object lifetime, component lookup, message sending and cloning by building small
 * hierarchies in the fixture's world and reading back what a game script would see. Destroy takes
 * effect when the world is stepped, so the lifetime tests assert before the step and again after
 * it, while DestroyImmediate needs no step. Probe is the shared receiver, whose fields record what
 * SendMessage delivered. Two tests look at what messages leave behind instead: one counts compiled
 * methods, the other waits for a component type built at run time to be collected.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Core;

public sealed class ObjectTests : WorldFixture
{
    /// <summary>
    /// SendMessage finds these methods by name, so renaming one breaks the string literals in the
    /// tests and not the build.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public int Value;
        public string? Received;

        public void OnHostCall(string json) => Received = json;

        public void Ping() => Value++;

        public void Fail(string _) => throw new InvalidOperationException("from receiver");
    }

    [Fact]
    public void Destroyed_object_counts_as_none_everywhere()
    {
        var go = new GameObject("Thing");
        var probe = go.AddComponent<Probe>();
        Object.Destroy(go);

        // Destroy has been called, but the object stays alive and can be found until the frame is
        // stepped.
        Assert.True(go);
        Assert.Same(go, GameObject.Find("Thing"));
        Step();

        Assert.False(go);
        // The variable still refers to an object; the comparison succeeds through the engine's own
        // operator. The Assert.Null calls below are stricter and need a real null from the
        // lookups.
        Assert.True(go == null);
        Assert.True(probe == null);
        Assert.Null(GameObject.Find("Thing"));
        Assert.Null(Object.FindObjectOfType<Probe>());
        Assert.DoesNotContain(go, World.GameObjects);
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_a_component_alone_leaves_the_object()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        var probe = parent.AddComponent<Probe>();

        Object.Destroy(probe);
        Step();
        Assert.True(parent);
        Assert.Null(parent.GetComponent<Probe>());

        Object.Destroy(parent);
        Step();
        // The child was never passed to Destroy; it goes because its parent went.
        Assert.False(child);
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        var go = new GameObject("Later");
        Object.Destroy(go, 0.25f);
        // Depends on the fixture's default step: two steps must stay short of 0.25 s and the third
        // must reach it, so a step has to be at least a twelfth and less than an eighth of a
        // second.
        Step(2);
        Assert.True(go);
        Step();
        Assert.False(go);
    }

    // The delay ends exactly on a frame's time (sums of these deltas are exact in float): that frame destroys it.
    [Theory]
    [InlineData(0.25f, 0.5f, 0)]
    [InlineData(0.125f, 0.25f, 0)]
    [InlineData(0.25f, 0.25f, 1)]
    [InlineData(0.25f, 0.75f, 3)]
    public void A_delayed_destroy_that_ends_on_a_frame_happens_at_the_end_of_that_frame(float dt, float delay, int framesBefore)
    {
        var go = new GameObject("Later");
        // Moves the clock off zero first, so the delay has to count from the call. In the last row
        // the call comes at 0.75 s and the object goes at 1.5 s.
        Step(framesBefore, dt);
        Object.Destroy(go, delay);
        // A delay of 0.75 at 0.25 per frame gives 3: alive after two frames, gone after the third.
        // When the result is 1, the first Step below runs zero frames.
        var frames = (int)(delay / dt);

        Step(frames - 1, dt);
        Assert.True(go);
        Step(1, dt);
        Assert.False(go);
    }

    [Fact]
    public void Component_lookups_cover_interfaces_children_and_inactive()
    {
        var root = new GameObject("Root");
        var mid = new GameObject("Mid");
        var leaf = new GameObject("Leaf");
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        var a = mid.AddComponent<Probe>();
        var b = leaf.AddComponent<Probe>();
        // Switching off Mid also takes Leaf out of the active hierarchy, though Leaf's own flag is
        // untouched, so the plain search from Root finds neither probe.
        mid.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(a, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Equal(new[] { a, b }, root.GetComponentsInChildren<Probe>(true));
        // Whichever transform of the chain the upward search returns, its root is the same, so
        // this checks the climb and not the starting point.
        Assert.Same(root.transform, leaf.GetComponentInParent<Transform>()!.root);
        // Lookup goes by assignability and not by exact type: the leaf's Transform answers for an
        // interface it implements.
        Assert.NotNull(leaf.GetComponent<IEnumerable<Transform>>());
        Assert.Same(b, leaf.GetComponent("Probe"));
    }

    [Fact]
    public void Components_of_a_type_fill_a_given_list_with_live_ones_only()
    {
        var go = new GameObject("Holder");
        var first = go.AddComponent<Probe>();
        var second = go.AddComponent<Probe>();
        go.AddComponent<Camera>();
        // Three stale entries, one more than the real result: appending would give five and
        // overwriting without trimming would leave three.
        var results = new List<Probe> { first, first, first };

        go.GetComponents(results);
        Assert.Equal(new[] { first, second }, results);

        Object.DestroyImmediate(first);
        go.GetComponents(results);
        Assert.Equal(new[] { second }, results);
    }

    [Fact]
    public void Find_uses_names_and_paths_of_active_objects()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform);
        Assert.Same(child, GameObject.Find("Root/Child"));
        Assert.Same(child, GameObject.Find("Child"));
        child.SetActive(false);
        Assert.Null(GameObject.Find("Child"));
        // Transform.Find searches below a known parent and still returns the inactive child that
        // GameObject.Find has just skipped.
        Assert.Same(child.transform, root.transform.Find("Child"));
    }

    [Fact]
    public void SendMessage_delivers_one_argument_by_method_name()
    {
        // The error is announced before the call that logs it; a message nobody receives is logged
        // and does not throw.
        ExpectError("SendMessage Nobody has no receiver");
        var go = new GameObject("Entry");
        var probe = go.AddComponent<Probe>();
        go.SendMessage("OnHostCall", "{\"a\":1}");
        go.SendMessage("Ping");
        Assert.Equal("{\"a\":1}", probe.Received);
        Assert.Equal(1, probe.Value);

        go.SendMessage("Nobody", "x");
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("Nobody"));

        // Assert.Throws wants this exact type, so the receiver's exception must arrive as thrown,
        // without reflection's TargetInvocationException around it.
        var thrown = Assert.Throws<InvalidOperationException>(() => go.SendMessage("Fail", "x"));
        Assert.Equal("from receiver", thrown.Message);
    }

    [Fact]
    public void SendMessage_to_a_host_component_compiles_no_new_call_stub_after_collections()
    {
        var go = new GameObject("Entry");
        var probe = go.AddComponent<Probe>();
        // The second call through a method object compiles its stub.
        for (var i = 0; i < 3; i++)
        {
            go.SendMessage("OnHostCall", "warm");
        }

        for (var round = 0; round < 3; round++)
        {
            // What every destroy's unload check does; reflection's own member cache goes with it.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            // Two sends are needed in each round: a freshly looked-up method object would compile
            // its stub on the second call, so a single send would not show that the first object
            // had been lost.
            go.SendMessage("OnHostCall", "a");
            go.SendMessage("OnHostCall", "b");
            Assert.Equal(before, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true));
        }

        Assert.Equal("b", probe.Received);
    }

    [Fact]
    public void SendMessage_to_a_component_of_a_collectible_type_keeps_nothing_of_it()
    {
        var handle = SendToCollectibleComponent();

        // Unloading a collectible assembly can take several collections, so this retries up to 20
        // times and stops as soon as the type is gone.
        for (var i = 0; i < 20 && handle.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(handle.IsAlive, "the collectible type is still held after its component got a message");
    }

    // A collectible component type with a receiver; returns a weak reference to that type.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference SendToCollectibleComponent()
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(
            new AssemblyName("CollectibleReceiver"), AssemblyBuilderAccess.RunAndCollect);
        var type = assembly.DefineDynamicModule("CollectibleReceiver")
            .DefineType("Receiver", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Behaviour));
        var received = type.DefineField("Received", typeof(string), FieldAttributes.Public);
        var method = type.DefineMethod("OnHostCall", MethodAttributes.Public, typeof(void), [typeof(string)]);
        var il = method.GetILGenerator();
        // The body amounts to this.Received = argument, the same as Probe.OnHostCall.
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, received);
        il.Emit(OpCodes.Ret);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        var built = type.CreateType();

        var go = new GameObject("Collectible");
        var component = go.AddComponent(built);
        go.SendMessage("OnHostCall", "to the game");
        // Proves that the message arrived; without this the caller could pass merely because
        // nothing had ever touched the type.
        Assert.Equal("to the game", built.GetField("Received")!.GetValue(component));

        // The world must let go of the component first, or its own references would hold the type.
        Object.DestroyImmediate(go);
        Step();
        // The type object lives as long as its collectible assembly does.
        return new WeakReference(built);
    }

    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_inside_the_clone()
    {
        var root = new GameObject("Proto");
        var child = new GameObject("Part");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var holder = root.AddComponent<Holder>();
        holder.Count = 7;
        holder.Target = child;
        holder.Self = root;

        var clone = Object.Instantiate(root);
        var cloneHolder = clone.GetComponent<Holder>()!;
        Assert.Equal("Proto(Clone)", clone.name);
        Assert.Equal(7, cloneHolder.Count);
        // Both references pointed into the copied tree, so they must now lead to the clone's own
        // child and root; a plain field copy would still name the prototype's.
        Assert.Same(clone.transform.GetChild(0).gameObject, cloneHolder.Target);
        Assert.Same(clone, cloneHolder.Self);
        Assert.True(clone.transform.GetChild(0).localPosition == new Vector3(1, 2, 3));
    }

    public sealed class Holder : Behaviour
    {
        public int Count;
        public GameObject? Target;
        public GameObject? Self;
    }
}
