using System.Runtime.CompilerServices;
using Orv.Scripting.Tests.Support;

namespace Orv.Scripting.Tests;

public sealed class UnloadTests
{
    // The architecture notes saw contexts die within 3 collections; the bound leaves room without waiting on time.
    private const int MaxCollections = 10;

    [Fact]
    public void Twenty_load_and_destroy_cycles_each_unload_and_leave_the_heap_flat()
    {
        // Two cycles run before the baseline is taken, so one-time allocations of the first loads
        // do not count as growth.
        RunGameCycle();
        ScriptDomain.WaitForUnload(RunGameCycle(), MaxCollections);
        var before = GC.GetTotalMemory(forceFullCollection: true);

        for (var cycle = 0; cycle < 20; cycle++)
        {
            Assert.True(ScriptDomain.WaitForUnload(RunGameCycle(), MaxCollections), $"cycle {cycle} kept its context");
        }

        // Each game keeps 1 MiB in a static, so a single pinned cycle would show here.
        var growth = GC.GetTotalMemory(forceFullCollection: true) - before;
        // The limit is half of one game's 1 MiB, so a single retained game exceeds it while
        // smaller noise passes.
        Assert.True(growth < 512 * 1024, $"heap grew by {growth} bytes");
    }

    [Fact]
    public void A_game_loaded_twice_into_one_domain_unloads_every_context()
    {
        var handles = LoadTwiceAndDispose();

        // Two loads of framework and game bring in four assemblies but give two handles, one for
        // each LoadGame call.
        Assert.Equal(2, handles.Count);
        Assert.True(ScriptDomain.WaitForUnload(handles, MaxCollections));
    }

    [Fact]
    public void A_game_that_serialised_its_own_record_with_default_json_options_still_unloads()
    {
        var (json, handle) = WriteJsonAndDispose();

        Assert.Equal("{\"Name\":\"ann\",\"Score\":3}", json);
        Assert.True(ScriptDomain.WaitForUnload(handle, MaxCollections));
    }

    [Fact]
    public void A_host_event_subscription_removed_by_the_game_lets_the_domain_unload()
        => Assert.True(ScriptDomain.WaitForUnload(SubscribeAndDispose(unsubscribe: true), MaxCollections));

    [Fact]
    public void A_host_event_subscription_left_in_place_keeps_the_context_alive()
    {
        // A known root the runtime cannot remove for the game: this context stays loaded for the test process.
        Assert.False(ScriptDomain.WaitForUnload(SubscribeAndDispose(unsubscribe: false), MaxCollections));
    }

    [Fact]
    public void A_method_handle_kept_by_host_code_does_not_pin_the_context()
    {
        var (handle, unload) = KeepHandleAndDispose();

        Assert.True(ScriptDomain.WaitForUnload(unload, MaxCollections));
        // The host still holds the ScriptMethod, yet it turns invalid once the context is gone.
        // Its text, method name and parameter count, remains readable.
        Assert.False(handle.IsValid);
        Assert.Equal("Describe/0", handle.ToString());
    }

    [Fact]
    public void Game_objects_in_the_host_cache_of_a_domain_the_host_still_holds_are_let_go_on_dispose()
    {
        var (domain, unload) = CacheGameObjectAndDispose();

        Assert.True(ScriptDomain.WaitForUnload(unload, MaxCollections), "the host cache kept the unloaded game alive");
        Assert.Null(domain.HostCache);
        Assert.Throws<ObjectDisposedException>(() => domain.HostCache = new object());
    }

    [Fact]
    public void The_domain_disposes_its_host_cache_when_replaced_on_a_load_and_on_dispose_and_keeps_it_through_a_refused_load()
    {
        var domain = Fixtures.NewGameDomain();
        var first = new DisposeProbe();
        domain.HostCache = first;
        domain.HostCache = first;
        Assert.Equal(0, first.Disposals);

        var second = new DisposeProbe();
        domain.HostCache = second;
        Assert.Equal(1, first.Disposals);

        Assert.Throws<BadImageFormatException>(() => domain.LoadAssembly(new MemoryStream([1, 2, 3])));
        Assert.Same(second, domain.HostCache);
        Assert.Equal(0, second.Disposals);

        Fixtures.LoadGame(domain);
        Assert.Null(domain.HostCache);
        Assert.Equal(1, second.Disposals);

        var third = new DisposeProbe();
        domain.HostCache = third;
        domain.Dispose();
        domain.Dispose();
        Assert.Null(domain.HostCache);
        Assert.Equal(1, third.Disposals);
        Assert.Equal(1, first.Disposals);
    }

    [Fact]
    public void A_host_cache_that_fails_to_clean_up_still_lets_the_domain_unload()
    {
        var unload = DisposeWithFailingHostCache();

        Assert.True(ScriptDomain.WaitForUnload(unload, MaxCollections), "a failed host clean-up kept the game loaded");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference DisposeWithFailingHostCache()
    {
        var domain = Fixtures.NewGameDomain();
        domain.HostCache = new DisposeProbe(fail: true);
        var error = Assert.Throws<InvalidOperationException>(domain.Dispose);
        Assert.Equal("host clean-up failed", error.Message);
        Assert.True(domain.IsDisposed);
        Assert.Empty(domain.Assemblies);
        return domain.UnloadHandle;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference RunGameCycle()
    {
        using var domain = Fixtures.NewGameDomain();
        domain.Invoke("main", "Main", null, "{}", domain);
        // Confirms that the 1,048,576 byte block exists in this cycle; without it the heap check
        // would have nothing to detect.
        Assert.Equal(1 << 20, domain.Invoke("main", "BallastSize", null));
        domain.Invoke("main", "Quit", null, "{}");
        return domain.UnloadHandle;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IReadOnlyList<WeakReference> LoadTwiceAndDispose()
    {
        using var domain = Fixtures.NewGameDomain();
        Fixtures.LoadGame(domain);
        domain.Invoke("main", "Main", null, "{}", domain);
        // The handles are copied into a new list before the using declaration disposes the domain.
        return [.. domain.UnloadHandles];
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (string Json, WeakReference Handle) WriteJsonAndDispose()
    {
        using var domain = Fixtures.NewGameDomain();
        var json = (string)domain.Invoke("FixtureGame.JsonRecord", "Write", null, "ann", 3)!;
        return (json, domain.UnloadHandle);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference SubscribeAndDispose(bool unsubscribe)
    {
        using var domain = Fixtures.NewGameDomain();
        domain.Invoke("FixtureGame.HostEvents", "Subscribe", null);
        if (unsubscribe)
        {
            // The host event holds a delegate into game code, so disposing the domain alone does
            // not free the context.
            domain.Invoke("FixtureGame.HostEvents", "Unsubscribe", null);
        }

        return domain.UnloadHandle;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (ScriptDomain Domain, WeakReference Unload) CacheGameObjectAndDispose()
    {
        var domain = Fixtures.NewGameDomain();
        domain.HostCache = domain.Instantiate("FixtureGame.Player");
        Assert.NotNull(domain.HostCache);
        domain.Dispose();
        return (domain, domain.UnloadHandle);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (ScriptMethod Handle, WeakReference Unload) KeepHandleAndDispose()
    {
        using var domain = Fixtures.NewGameDomain();
        var handle = domain.GetMethod("FixtureGame.Player", "Describe", 0)!;
        Assert.Equal("player:player", domain.Invoke(handle, domain.Instantiate("FixtureGame.Player")));
        return (handle, domain.UnloadHandle);
    }

    private sealed class DisposeProbe(bool fail = false) : IDisposable
    {
        public int Disposals { get; private set; }

        public void Dispose()
        {
            Disposals++;
            if (fail)
            {
                throw new InvalidOperationException("host clean-up failed");
            }
        }
    }
}
