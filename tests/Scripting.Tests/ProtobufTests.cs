/*
 * Checks how ScriptProtobuf serialises messages whose types live in a loaded game: the wire bytes,
 * creation by type name and the choice of model for each ScriptDomain. ProtobufTypeHooks is static
 * state that InstallHooks points at one domain, and it has to be cleared again before that domain
 * can unload. The helpers that touch script objects dispose their domain and return plain values
 * with a weak handle, so the tests can wait for the unload without holding a script reference
 * themselves.
 */
using System.Runtime.CompilerServices;
using Orv.Scripting.Tests.Support;
using ProtoBuf;

namespace Orv.Scripting.Tests;

public sealed class ProtobufTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the instance after each test, so hooks installed by one test do not reach the
    /// next; the test that expects an error without the create hook relies on this.
    /// </summary>
    public void Dispose() => ProtobufTypeHooks.Clear();

    [Fact]
    public void A_game_message_round_trips_through_the_hooks_with_the_wire_bytes_of_a_host_message_and_the_domain_then_unloads()
    {
        var (bytes, echoed, handle) = RoundTripAndDispose();

        var expected = new MemoryStream();
        // The values mirror those set in RoundTripAndDispose. Side is a plain int here because
        // protobuf writes an enum as its number, so 2 and the game's enum value give the same
        // bytes.
        Serializer.Serialize(expected, new HostLoginRequest
        {
            User = "ann",
            Level = 4,
            Tags = ["a", "b"],
            Header = new HostLoginRequest.HostHeader { Sequence = 9, Sender = "srv" },
            History = [new() { Sequence = 1 }, new() { Sequence = 2 }],
            Side = 2,
        });
        Assert.Equal(expected.ToArray(), bytes);
        Assert.Equal(("ann", 4, "a,b", 9, "srv", "1,2", "Blue"), echoed);
        Assert.True(ScriptDomain.WaitForUnload(handle, 10));
    }

    [Fact]
    public void Game_code_round_trips_its_own_message_and_the_domain_then_unloads()
    {
        var (user, handle) = GameEchoAndDispose();

        Assert.Equal("bob", user);
        Assert.True(ScriptDomain.WaitForUnload(handle, 10));
    }

    [Fact]
    public void Deserialising_an_unknown_type_name_gives_nothing()
    {
        using var domain = Fixtures.NewGameDomain();
        InstallHooks(domain);

        // The bytes are a well-formed message, field 1 as a varint with value 1, so the null comes
        // from the type name and not from a broken payload.
        Assert.Null(ScriptProtobuf.Deserialize(new MemoryStream([8, 1]), "FixtureGame.Nope"));
    }

    [Fact]
    public void Deserialising_by_name_without_the_create_hook_is_an_error()
        => Assert.Throws<InvalidOperationException>(() => ScriptProtobuf.Deserialize(new MemoryStream(), "FixtureGame.LoginRequest"));

    [Fact]
    public void Each_domain_has_its_own_model_and_host_types_use_the_default_one()
    {
        using var first = Fixtures.NewGameDomain();
        using var second = Fixtures.NewGameDomain();

        // Both domains load a type of the same full name, so only the Type object itself can tell
        // ModelFor which domain it belongs to.
        Assert.Same(first.ProtobufModel, ScriptProtobuf.ModelFor(first.LoadedTypes["FixtureGame.LoginRequest"]));
        Assert.Same(second.ProtobufModel, ScriptProtobuf.ModelFor(second.LoadedTypes["FixtureGame.LoginRequest"]));
        Assert.NotSame(first.ProtobufModel, second.ProtobufModel);
        // List<> itself is a host type; the owning domain shows only in its type argument.
        Assert.Same(second.ProtobufModel, ScriptProtobuf.ModelFor(typeof(List<>).MakeGenericType(second.LoadedTypes["FixtureGame.LoginRequest"])));
        Assert.Same(ProtoBuf.Meta.RuntimeTypeModel.Default, ScriptProtobuf.ModelFor(typeof(HostLoginRequest)));
    }

    [Fact]
    public void A_type_of_a_disposed_domain_has_no_model()
    {
        var domain = Fixtures.NewGameDomain();
        var type = domain.LoadedTypes["FixtureGame.LoginRequest"];
        domain.Dispose();

        Assert.Throws<InvalidOperationException>(() => ScriptProtobuf.ModelFor(type));
    }

    /// <summary>
    /// Both lambdas capture the domain, so the static hooks keep it reachable until Clear. The
    /// second one looks up a script object's type by name in LoadedTypes and falls back to GetType
    /// for host objects.
    /// </summary>
    private static void InstallHooks(ScriptDomain domain)
        => ProtobufTypeHooks.Install(
            name => domain.Instantiate(name),
            o => domain.IsScriptObject(o) ? domain.LoadedTypes[domain.GetScriptTypeName(o)] : o.GetType());

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (byte[] Bytes, (object?, object?, string, object?, object?, string, string?) Echoed, WeakReference Handle) RoundTripAndDispose()
    {
        using var domain = Fixtures.NewGameDomain();
        InstallHooks(domain);
        var header = domain.Instantiate("FixtureFramework.ProtoHeader")!;
        Fixtures.Set(header, "Sequence", 9);
        Fixtures.Set(header, "Sender", "srv");
        var message = domain.Instantiate("FixtureGame.LoginRequest")!;
        Fixtures.Set(message, "User", "ann");
        Fixtures.Set(message, "Level", 4);
        Fixtures.Set(message, "Tags", new List<string> { "a", "b" });
        Fixtures.Set(message, "Header", header);
        // The element type is known only at run time, so the existing list is filled through the
        // non-generic IList.
        var history = (System.Collections.IList)Fixtures.Get(message, "History")!;
        foreach (var sequence in new[] { 1, 2 })
        {
            var item = domain.Instantiate("FixtureFramework.ProtoHeader")!;
            Fixtures.Set(item, "Sequence", sequence);
            history.Add(item);
        }

        Fixtures.Set(message, "Side", Enum.ToObject(domain.LoadedTypes["FixtureGame.Faction"], 2));

        var stream = new MemoryStream();
        ScriptProtobuf.Serialize(stream, message);
        // Writing leaves the position at the end; without the reset the read would start there and
        // find no fields.
        stream.Position = 0;
        var back = ScriptProtobuf.Deserialize(stream, "FixtureGame.LoginRequest")!;

        Assert.NotSame(message, back);
        var backHeader = Fixtures.Get(back, "Header")!;
        // Lists are joined and the enum is turned into text, because returning an object of a game
        // type would keep its load context alive in the caller.
        var echoed = (Fixtures.Get(back, "User"), Fixtures.Get(back, "Level"), string.Join(",", (List<string>)Fixtures.Get(back, "Tags")!),
            Fixtures.Get(backHeader, "Sequence"), Fixtures.Get(backHeader, "Sender"),
            string.Join(",", ((System.Collections.IEnumerable)Fixtures.Get(back, "History")!).Cast<object>().Select(h => Fixtures.Get(h, "Sequence"))),
            Fixtures.Get(back, "Side")?.ToString());
        // The caller waits for the unload before the test's own Dispose runs, so the hooks must
        // let go of the domain here.
        ProtobufTypeHooks.Clear();
        return (stream.ToArray(), echoed, domain.UnloadHandle);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (string User, WeakReference Handle) GameEchoAndDispose()
    {
        using var domain = Fixtures.NewGameDomain();
        var user = (string)domain.Invoke("FixtureGame.LoginRequest", "EchoUser", null, "bob")!;
        return (user, domain.UnloadHandle);
    }
}
