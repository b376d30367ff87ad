/*
 * Loads the fixture framework and game assemblies into ScriptDomain instances and checks what a
 * domain exposes, how reloading and separate domains behave, and what remains after Dispose.
 * Fixtures supplies the assemblies, mostly through NewGameDomain, while tests about partial or
 * failed loads start from a bare ScriptDomain. InvokeMain serves as the check that a domain still
 * works: it runs the game's entry method and reads back what it stored.
 */
using Orv.Engine;
using Orv.Scripting.Tests.Support;

namespace Orv.Scripting.Tests;

public sealed class DomainLoadingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Errors_of_game_code_arrive_unwrapped_with_file_and_line_only_when_symbols_were_loaded(bool withSymbols)
    {
        using var domain = Fixtures.NewGameDomain(withSymbols);

        // Assert.Throws demands the exact exception type, so a TargetInvocationException from
        // reflection would fail here.
        var error = Assert.Throws<InvalidOperationException>(() => domain.Invoke("FixtureGame.Thrower", "Fail", null, "boom"));

        Assert.Equal("boom", error.Message);
        // The fixture reports the line it throws from, so edits to its source do not invalidate
        // this test.
        var line = (int)domain.Invoke("FixtureGame.Thrower", "get_ThrowLine", null)!;
        var frame = error.StackTrace!.Split('\n').First(f => f.Contains("FixtureGame.Thrower.Fail"));
        // Comparing with the flag tests both directions: the line must be present with symbols and
        // absent without them.
        Assert.Equal(withSymbols, frame.Contains($"Thrower.cs:line {line}"));
    }

    [Fact]
    public void Game_classes_derive_from_host_types_and_from_classes_of_the_other_script_assembly()
    {
        using var domain = Fixtures.NewGameDomain();

        Assert.True(domain.LoadedTypes["FixtureGame.Mover"].IsSubclassOf(typeof(Behaviour)));
        // Equality with the loaded GameBase shows that the game was bound to this domain's
        // framework and not to another copy.
        Assert.Equal(domain.LoadedTypes["FixtureFramework.GameBase"], domain.LoadedTypes["FixtureGame.Player"].BaseType);
        Assert.Equal("{}", InvokeMain(domain));
    }

    [Fact]
    public void Loaded_types_map_every_type_of_both_assemblies_by_full_name()
    {
        using var domain = Fixtures.NewGameDomain();

        foreach (var name in new[] { "main", "FixtureGame.Calculator", "FixtureGame.Ranked", "FixtureFramework.ProtoHeader" })
        {
            Assert.Equal(name, domain.LoadedTypes[name].FullName);
        }

        Assert.All(domain.LoadedTypes, pair => Assert.True(domain.IsScriptType(pair.Value)));
        // Host types that game classes derive from are usable but are not listed as script types.
        Assert.DoesNotContain("Orv.Engine.Behaviour", domain.LoadedTypes.Keys);
    }

    [Fact]
    public void Loading_a_game_again_into_the_same_domain_replaces_its_types_and_keeps_the_rest_reachable()
    {
        using var domain = Fixtures.NewGameDomain();
        Fixtures.Load(domain, Fixtures.Game);

        Assert.Equal(2, domain.UnloadHandles.Count);
        // The newest assembly is last in the list, and the name lookup must already point to it.
        Assert.Same(domain.Assemblies[^1], domain.LoadedTypes["main"].Assembly);
        // The reloaded game binds to the framework loaded earlier.
        Assert.Equal("player:player", domain.Invoke("FixtureGame.Player", "Describe", domain.Instantiate("FixtureGame.Player")));
        Assert.Equal("{}", InvokeMain(domain));
    }

    [Fact]
    public void A_game_loaded_without_its_framework_keeps_the_types_that_do_not_need_it()
    {
        // Starts bare because NewGameDomain would bring in the framework that Player depends on.
        using var domain = new ScriptDomain();
        Fixtures.Load(domain, Fixtures.Game);

        Assert.DoesNotContain("FixtureGame.Player", domain.LoadedTypes.Keys);
        Assert.Null(domain.Instantiate("FixtureGame.Player"));
        // The fixture's answer is the argument count and the sum, so 1 and 2 give "2:3".
        Assert.Equal("2:3", domain.Invoke("FixtureGame.Calculator", "Add", null, 1, 2));
    }

    [Fact]
    public void Two_domains_keep_separate_copies_of_the_game()
    {
        using var first = Fixtures.NewGameDomain();
        using var second = Fixtures.NewGameDomain();

        // Main stores its text in static state; a shared copy of the game would show "first" in
        // the second domain too.
        first.Invoke("main", "Main", null, "first", first);

        Assert.Equal("first", first.Invoke("main", "get_LastLoad", null));
        Assert.Null(second.Invoke("main", "get_LastLoad", null));
        // The type name is the same in both domains, yet ownership goes by the loaded type.
        Assert.False(second.IsScriptObject(first.Instantiate("FixtureGame.Plain")));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    [InlineData(new byte[] { 0x4d, 0x5a, 0, 0, 0, 0, 0, 0 })]
    public void Bytes_that_are_no_assembly_fail_to_load_and_leave_the_domain_usable(byte[] junk)
    {
        using var domain = new ScriptDomain();

        // ThrowsAny also accepts classes derived from BadImageFormatException.
        Assert.ThrowsAny<BadImageFormatException>(() => domain.LoadAssembly(new MemoryStream(junk)));

        Fixtures.LoadGame(domain);
        Assert.Equal("{}", InvokeMain(domain));
    }

    [Fact]
    public void A_disposed_domain_refuses_work_and_holds_nothing()
    {
        var domain = Fixtures.NewGameDomain();
        // Taken before disposal, to see what becomes of a handle that outlives its domain.
        var handle = domain.GetMethod("FixtureGame.Calculator", "Add", 1)!;

        domain.Dispose();
        // Disposing twice must be harmless.
        domain.Dispose();

        Assert.True(domain.IsDisposed);
        Assert.Empty(domain.LoadedTypes);
        Assert.Empty(domain.Assemblies);
        Assert.False(handle.IsValid);
        Assert.Throws<ObjectDisposedException>(() => handle.Method);
        // A missing type gives null from a live domain, so the exception is what tells disposal
        // apart from a failed lookup.
        Assert.Throws<ObjectDisposedException>(() => domain.Invoke("main", "Main", null, "{}", domain));
        Assert.Throws<ObjectDisposedException>(() => Fixtures.Load(domain, Fixtures.Game));
    }

    /// <summary>
    /// Getting "{}" back proves that Main ran and kept its argument, since Invoke alone would also
    /// return null for a method it did not find.
    /// </summary>
    private static object? InvokeMain(ScriptDomain domain)
    {
        domain.Invoke("main", "Main", null, "{}", domain);
        return domain.Invoke("main", "get_LastLoad", null);
    }
}
