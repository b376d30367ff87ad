/*
 * Tests how AgonesClient queues its calls while no sidecar is listening, with FakeAgonesSidecar as
 * the other end. One test starts the sidecar late and checks what arrives and in which order; the
 * other never starts it and checks that Shutdown gives up.
 */
using System.Diagnostics;
using Orv.Host.Orchestration;
using Orv.Host.Tests.EndToEnd;

namespace Orv.Host.Tests.Orchestration;

/// <summary>The Agones client against a stand-in sidecar on loopback that comes up late: calls wait in order, and a
/// label that changed while waiting goes once with its latest value.</summary>
public sealed class AgonesClientTests
{
    [Fact(Timeout = 60_000)]
    public async Task Calls_made_before_the_sidecar_answers_go_in_order_once_it_does_with_label_changes_folded()
    {
        using var sidecar = new FakeAgonesSidecar(FakeAgonesSidecar.FreePort());
        using var client = new AgonesClient(new Uri($"http://localhost:{sidecar.Port}/"));
        client.Ready();
        client.SetLabel("game", "Arena");
        client.SetLabel("players", "1");
        client.SetLabel("players", "2");
        client.SetLabel("game", "Blocks");
        client.SetLabel("players", "3");
        // Gives the client time to meet the closed port, so that the calls above are really
        // waiting when the sidecar starts.
        await Task.Delay(600);

        sidecar.Start();
        Assert.True(await Task.Run(() => client.Shutdown(TimeSpan.FromSeconds(30))), "the shutdown went");

        // Health pings come at their own times and would make the order unpredictable, so they are
        // taken out. The five label changes must arrive as two calls, "game" with Blocks and
        // "players" with 3, between ready and shutdown.
        var lifecycle = sidecar.Calls.Where(c => c.Path != "/health").ToList();
        Assert.Equal(
        [
            ("POST", "/ready", "{}"),
            ("PUT", "/metadata/label", """{"key":"game","value":"Blocks"}"""),
            ("PUT", "/metadata/label", """{"key":"players","value":"3"}"""),
            ("POST", "/shutdown", "{}"),
        ], lifecycle);
        Assert.All(sidecar.Calls.Where(c => c.Path == "/health"), c => Assert.Equal(("POST", "{}"), (c.Method, c.Body)));
    }

    [Fact(Timeout = 60_000)]
    public async Task A_shutdown_the_sidecar_never_takes_gives_up_at_its_timeout()
    {
        using var client = new AgonesClient(new Uri($"http://localhost:{FakeAgonesSidecar.FreePort()}/"));
        var clock = Stopwatch.StartNew();

        // Shutdown blocks its caller, so it runs on another thread. The limit of 20 seconds is far
        // above the timeout of one, which leaves room for a slow machine.
        Assert.False(await Task.Run(() => client.Shutdown(TimeSpan.FromSeconds(1))));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20));
    }
}
