/*
 * Runs a script game against servers on the loopback address to check its traffic and its
 * teardown. The game gets their ports and the web address from net.txt, which GameDir writes
 * before the game is loaded. World steps drive the game while a background task plays the echo
 * peer, and what the game did is read from the harness log. One test lets the exchange finish
 * before destroying the game; the other destroys it without stepping a frame in between. Both then
 * check that no socket event stays queued and that the script domain is collected.
 */
using System.Text;
using Orv.OrvMGSDK;
using Orv.Runtime.Tests.Launching;
using static Orv.TestSupport.Web.WebTestSteps;
using Orv.TestSupport.Web;

namespace Orv.Runtime.Tests.Net;

/// <summary>A hot-fix game loaded through the host calls talks to servers the test started on 127.0.0.1, and its
/// destroy takes its sockets down with it while its domain still unloads.</summary>
public sealed class SocketGameTests : IDisposable
{
    private readonly LaunchHarness h = new();
    private readonly FramingServer echo = new();
    private readonly FramingServer holder = new();
    /// <summary>
    /// Holds back replies to paths ending in /slow. It is completed only in Dispose, so such a
    /// request stays unanswered for the whole test body.
    /// </summary>
    private readonly TaskCompletionSource slow = new();
    private readonly LoopbackHttpServer web;

    public SocketGameTests()
    {
        web = new(async c =>
        {
            if (c.Request.Url!.AbsolutePath.EndsWith("/slow", StringComparison.Ordinal))
            {
                await slow.Task;
            }
            await LoopbackHttpServer.Reply(c, 200, "{\"seen\":true}", "application/json");
        });
    }

    public void Dispose()
    {
        // Released before the web server is disposed, as a handler parked on this task would
        // otherwise stay waiting.
        slow.TrySetResult();
        web.Dispose();
        holder.Dispose();
        echo.Dispose();
        h.Dispose();
    }

    [Fact]
    public void The_game_exchanges_framed_messages_hears_the_close_makes_a_web_request_and_its_destroy_closes_what_it_left_open()
    {
        var dir = GameDir();

        h.Load(dir);
        var peer = echo.Accept();
        var held = holder.Accept();
        // Echo each frame back until the game says bye, then hang up.
        var received = new List<string>();
        var server = Task.Run(() =>
        {
            while (true)
            {
                var head = peer.Read(2);
                // The two-byte big-endian length counts itself, hence the minus 2: the first ping
                // has 4 bytes of sequence, 2 of count and 4 of text, so its header is 00 0C and 10
                // bytes are left to read.
                var body = peer.Read(((head[0] << 8) | head[1]) - 2);
                received.Add(Convert.ToHexString(body));
                if (Encoding.UTF8.GetString(body).EndsWith("bye", StringComparison.Ordinal))
                {
                    peer.Close();
                    return;
                }
                peer.Send([.. head, .. body]);
            }
        });

        StepUntil(h.World, () => h.Log.Messages.Contains("SocketGame error bytesRead < 1") && h.Log.Messages.Any(m => m.StartsWith("SocketGame http", StringComparison.Ordinal)));
        Assert.True(EndsWithin(server, 10));

        // The held connection's event may fall anywhere among the echo's.
        var lines = h.Log.Messages.Where(m => m.StartsWith("SocketGame", StringComparison.Ordinal) && !m.StartsWith("SocketGame http", StringComparison.Ordinal)).ToList();
        Assert.Single(lines, "SocketGame held connected");
        Assert.Equal(["SocketGame connected", "SocketGame echo 1 ping", "SocketGame echo 2 ping", "SocketGame echo 3 ping", "SocketGame closed",
            "SocketGame error bytesRead < 1"], lines.Where(l => l != "SocketGame held connected"));
        // seq 1 "ping": 00000001, count 04 00, then the text.
        Assert.Equal("00000001" + "0400" + Convert.ToHexString("ping"u8), received[0]);
        // Three pings and the bye, which is recorded before the hang-up but not echoed.
        Assert.Equal(4, received.Count);
        Assert.Contains("SocketGame http 200 {\"seen\":true}", h.Log.Messages);
        WaitUntil(() => web.Requests.Count == 2);
        var post = Assert.Single(web.Requests, r => r.Method == "POST");
        Assert.Equal(("POST", "/score"), (post.Method, post.Path));
        Assert.Equal(Encoding.UTF8.GetBytes("{\"game\":\"网游\"}"), post.Body);
        Assert.Empty(h.Errors);

        h.Destroy(dir);
        h.Step(3);
        // The test never closes this connection itself, so the end of stream must come from the
        // game's side.
        Assert.True(held.ReadsEndOfStream());
        Assert.Contains("SocketGame Quit", h.Log.Messages);
        Assert.Equal(0, OrvSocket.QueuedEventCount);
        // A game handler left in this static would keep the game's domain reachable and fail the
        // collection check below.
        Assert.Null(OrvSocket.notifyNotReachable);
        Assert.True(ILRuntimeGameLauncher.IsDisposedDomainCollected(10));
        h.Step(3);
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("SocketGame slow http", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_destroyed_in_the_frame_it_opens_its_sockets_runs_none_of_their_handlers_and_is_collected()
    {
        var dir = GameDir();

        h.Load(dir);
        h.Destroy(dir);
        // Quit is logged by now, so only lines added after the destroy are searched below.
        var teardownEnd = h.Log.Messages.Count;
        h.Step(10);

        Assert.Contains("SocketGame Quit", h.Log.Messages);
        Assert.DoesNotContain(h.Log.Messages.Skip(teardownEnd), m => m.StartsWith("SocketGame", StringComparison.Ordinal));
        Assert.Equal(0, OrvSocket.QueuedEventCount);
        Assert.True(ILRuntimeGameLauncher.IsDisposedDomainCollected(10));
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("script domain not collected:", StringComparison.Ordinal));
    }

    // The game with its net.txt pointing at this test's servers.
    private string GameDir()
    {
        var dir = h.Dirs.WithGameAssembly("socketgame", "SocketGame");
        File.WriteAllText(Path.Combine(dir, "net.txt"), $"{echo.Port} {holder.Port} {web.Url("/score")}");
        GameDirs.Reseal(dir);
        return dir;
    }
}
