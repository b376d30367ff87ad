/*
 * Tests how script classes take part in host-side protobuf work: the static type hooks create
 * script objects and report their types, and Adapter_Protobuf wraps a script object so that host
 * code can compare and enumerate it. Tests either go through the hooks after loading the sample
 * game, or wrap a fixture class with Wrap and call the adaptor directly. The hooks work on the
 * launcher's current domain, so a game has to be loaded before they can create anything.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Orv.Scripting;

namespace Orv.Runtime.Tests.Launching;

using Orv.OrvMGSDK;

public sealed class ProtobufAdaptorTests
{
    [Fact]
    public void The_sample_game_round_trips_its_own_message_through_the_launchers_type_hooks_and_still_unloads()
    {
        using var h = new LaunchHarness();
        h.Load(GameDirs.HelloGame);

        // Only strings come back from RoundTrip, so this frame holds no script object or type that
        // would keep the domain alive for the check at the end.
        var (text, made) = RoundTrip();
        h.Destroy();
        h.Step();

        Assert.Equal("ann:42:3,1,4", text);
        Assert.Equal("HelloGame.SaveData", made);
        // The hook itself stays assigned after the destroy; with no domain left to search, it
        // returns null for a name it could create a moment before.
        Assert.Null(ProtobufTypeHooks.CreateInstance!("HelloGame.SaveData"));
        Assert.True(ILRuntimeGameLauncher.IsDisposedDomainCollected(10));
    }

    [Fact]
    public void The_real_type_hook_gives_the_script_type_for_script_objects_and_the_own_type_otherwise()
    {
        using var h = new LaunchHarness();
        h.Load(GameDirs.HelloGame);
        var domain = LaunchHarness.Launcher.Domain!;
        object message = domain.Instantiate("HelloGame.SaveData")!;

        Assert.Same(domain.LoadedTypes["HelloGame.SaveData"], ProtobufTypeHooks.RealTypeOf(message));
        Assert.Equal(typeof(string), ProtobufTypeHooks.RealTypeOf("host"));
        // An unknown type name gives null, not an exception.
        Assert.Null(ProtobufTypeHooks.CreateInstance!("HelloGame.Missing"));
    }

    [Fact]
    public void A_class_without_Equals_is_unequal_to_everything_and_is_not_looked_up_again()
    {
        using var h = new LaunchHarness();
        h.Load(h.Dirs.FixtureGame());
        var domain = LaunchHarness.Launcher.Domain!;
        var plain = Wrap(domain, "FixtureGame.Plain");

        // The argument is the wrapped object itself, and the answer is still false: without a
        // script Equals there is no fallback to reference equality. CompareTo falls back to 0 in
        // the same situation.
        Assert.False(plain.Equals(plain.ILInstance));
        Assert.Equal(0, plain.CompareTo(plain.ILInstance));
        h.Destroy();

        // The lookups were kept: a new one would now fail on the disposed domain.
        Assert.False(plain.Equals(null));
        Assert.Equal(0, plain.CompareTo(null));
    }

    [Fact]
    public void Interface_qualified_Equals_and_CompareTo_are_found_and_called_with_the_argument()
    {
        using var h = new LaunchHarness();
        h.Load(h.Dirs.FixtureGame());
        var domain = LaunchHarness.Launcher.Domain!;
        var low = Wrap(domain, "FixtureGame.Ranked");
        object high = domain.Instantiate("FixtureGame.Ranked")!;
        // Rank is set by reflection because the type exists only in the script assembly. The other
        // two objects keep their initial rank, so low equals same and sorts before high, which has
        // 5.
        high.GetType().GetProperty("Rank")!.SetValue(high, 5);
        object same = domain.Instantiate("FixtureGame.Ranked")!;

        Assert.Equal(-1, low.CompareTo(high));
        Assert.True(low.Equals(same));
        Assert.False(low.Equals(high));
        // data1 keeps the argument of the latest call, so this must come after the comparison with
        // high; after the one with same it would hold that object instead.
        Assert.Same(high, low.data1[0]);
    }

    [Fact]
    public void Enumeration_uses_the_script_classes_method_in_both_forms_and_an_absent_one_gives_an_empty_enumerator()
    {
        using var h = new LaunchHarness();
        h.Load(h.Dirs.FixtureGame());
        var domain = LaunchHarness.Launcher.Domain!;
        var ranked = Wrap(domain, "FixtureGame.Ranked");
        // The fixture's enumerator yields its rank as a byte, so 9 should come out as a single
        // element, typed in the generic form and boxed in the non-generic one.
        ranked.ILInstance!.GetType().GetProperty("Rank")!.SetValue(ranked.ILInstance, 9);
        var plain = Wrap(domain, "FixtureGame.Plain");

        Assert.Equal([(byte)9], ranked.ToArray());
        Assert.Equal([(object)(byte)9], ((IEnumerable)ranked).Cast<object>().ToArray());
        Assert.Empty(plain.ToArray());
        Assert.Empty(((IEnumerable)plain).Cast<object>());
    }

    [Fact]
    public void The_adaptor_declares_the_three_host_interfaces_and_makes_adaptors_for_the_domain()
    {
        using var h = new LaunchHarness();
        h.Load(h.Dirs.FixtureGame());
        var domain = LaunchHarness.Launcher.Domain!;
        object plain = domain.Instantiate("FixtureGame.Plain")!;

        // Asking for just one of the three interfaces is enough to get the adaptor that implements
        // them all.
        var wrapped = domain.CrossBindingAdaptors.AsHostType(plain, typeof(IComparable<object>));

        var adaptor = Assert.IsType<Adapter_Protobuf.Adaptor>(wrapped);
        Assert.Same(plain, adaptor.ILInstance);
        // Null because the adaptor stands for several interfaces and not for a single base type.
        Assert.Null(new Adapter_Protobuf().BaseCLRType);
        Assert.Equal(typeof(Adapter_Protobuf.Adaptor), new Adapter_Protobuf().AdaptorType);
        // An adaptor made without arguments has no script object or domain behind it, and Equals
        // must cope with that by returning false.
        Assert.False(new Adapter_Protobuf.Adaptor().Equals(plain));
        Assert.Null(new Adapter_Protobuf.Adaptor().ILInstance);
    }

    /// <summary>
    /// Calls the adaptor factory directly, without the domain's own adaptor lookup, so the tests
    /// get the concrete type and can read ILInstance and data1.
    /// </summary>
    private static Adapter_Protobuf.Adaptor Wrap(ScriptDomain domain, string type) =>
        (Adapter_Protobuf.Adaptor)new Adapter_Protobuf().CreateCLRInstance(domain, domain.Instantiate(type)!);

    /// <summary>
    /// Must not be inlined: the domain, the byte array and the created object would then live in
    /// the caller's frame and could keep the script assembly from unloading.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (string Text, string Made) RoundTrip()
    {
        var domain = LaunchHarness.Launcher.Domain!;
        var bytes = (byte[])domain.Invoke("HelloGame.SaveStore", "Write", null, "ann", 42, new[] { 3, 1, 4 })!;
        var text = (string)domain.Invoke("HelloGame.SaveStore", "Read", null, bytes)!;
        // Reading FullName turns the created object into plain text before it goes out of scope.
        string made = ProtobufTypeHooks.CreateInstance!("HelloGame.SaveData")!.GetType().FullName!;
        return (text, made);
    }
}
