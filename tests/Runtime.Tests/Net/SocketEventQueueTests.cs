/*
 * Exercises the static event queue and reachability watch in OrvSocket by stepping frames of a
 * LaunchHarness. Each step first drains the queue and then lets the watch count the frame; about
 * every fiftieth counted frame it compares Application.internetReachability with the last value it
 * saw. A change is logged, and a loss also calls notifyNotReachable, which closes the newest
 * socket. Queue and reachability are static, so Dispose must put the network state back.
 */
using Orv.Engine;
using Orv.OrvMGSDK;
using Orv.Runtime.Tests.Launching;
using static Orv.TestSupport.Web.WebTestSteps;
using Orv.TestSupport.Web;

namespace Orv.Runtime.Tests.Net;

/// <summary>The process-wide event queue and the reachability watch, as the entry component drives them each frame.</summary>
public sealed class SocketEventQueueTests : IDisposable
{
    private readonly LaunchHarness h = new();

    public void Dispose()
    {
        // The watch tests start from this value and count changes against it, so a leftover one
        // would add or hide a change.
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        h.Dispose();
    }

    [Fact]
    public void Events_run_in_queue_order_one_queued_by_a_callback_runs_in_the_same_drain_one_from_another_thread_next_frame()
    {
        var ran = new List<string>();
        Thread? io = null;
        OrvSocket.AddEvent(d => ran.Add("a" + d), 1);
        // An event without a callback is skipped and does not stop the drain.
        OrvSocket.AddEvent(null, "skipped");
        OrvSocket.AddEvent(d =>
        {
            ran.Add("b" + d);
            OrvSocket.AddEvent(x => ran.Add("main" + x), 3);
            // An I/O thread queueing now must wait for this drain to finish.
            io = new Thread(() => OrvSocket.AddEvent(x => ran.Add("io" + x), 4));
            io.Start();
            // Returns only once the thread is seen blocked. Without this it might not have tried
            // to queue until the drain was over, and the test would pass without any contention.
            WaitUntil(() => (io.ThreadState & ThreadState.WaitSleepJoin) != 0);
        }, 2);

        h.Step();
        Assert.Equal(["a1", "b2", "main3"], ran);
        Assert.True(io!.Join(TimeSpan.FromSeconds(10)));
        // The blocked thread got its event in after the drain, so it waits for the next frame.
        Assert.Equal(1, OrvSocket.QueuedEventCount);

        h.Step();
        Assert.Equal(["a1", "b2", "main3", "io4"], ran);
    }

    [Fact]
    public void A_throwing_callback_leaves_the_events_behind_it_queued_and_skips_that_frames_watch()
    {
        var ran = new List<int>();
        // A change from the starting value, so the watch has something to log at its first check.
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        for (var i = 0; i < 10; i++)
        {
            OrvSocket.AddEvent(_ => throw new InvalidOperationException("game callback failed"), i);
            OrvSocket.AddEvent(d => ran.Add((int)d), i);
            // Each step runs the event left by the round before, then hits the new throwing one,
            // which is removed, and leaves the event behind it. After ten rounds 0 to 8 have run
            // and 9 is still queued.
            Assert.Throws<InvalidOperationException>(() => h.Step());
            Assert.Equal(1, OrvSocket.QueuedEventCount);
        }
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8], ran);

        // Only frames whose drain finished count towards the one-second check.
        h.Step(49);
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("OrvNetState", StringComparison.Ordinal));
        h.Step(3);
        Assert.Single(h.Log.Messages, m => m.StartsWith("OrvNetState", StringComparison.Ordinal));
        Assert.Equal(9, ran[^1]);
    }

    [Fact]
    public void Losing_the_network_closes_the_newest_socket_once_and_regaining_it_reopens_nothing()
    {
        using var server = new FramingServer();
        var older = new SocketProbe();
        older.Socket.Connect("127.0.0.1", server.Port);
        var olderPeer = server.Accept();
        // Created after the older socket, which makes this the instance the loss callback closes.
        var newer = new SocketProbe();
        newer.Socket.Connect("127.0.0.1", server.Port);
        var newerPeer = server.Accept();
        StepUntil(h.World, () => older.Events.Count == 1 && newer.Events.Count == 1);

        Application.internetReachability = NetworkReachability.NotReachable;
        StepUntil(h.World, () => newer.Events.Count == 2);
        Assert.Equal(["connected", "close"], newer.Events);
        Assert.True(newerPeer.ReadsEndOfStream());
        Assert.Contains("OrvNetState notifyNotReachable", h.Log.Messages);

        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Long enough for two further checks, so a reconnect or a second notice would show.
        h.Step(120);
        Assert.Equal(["connected", "close"], newer.Events);
        Assert.Equal(["connected"], older.Events);
        Assert.True(older.Socket.IsConnected);
        Assert.Single(h.Log.Messages, m => m == "OrvNetState notifyNotReachable");
        // One change for the loss and one for the return, while only the loss calls the callback.
        Assert.Equal(2, h.Log.Messages.Count(m => m.StartsWith("OrvNetState changed", StringComparison.Ordinal)));
        Assert.True(olderPeer.StaysSilent(50));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 1, false)]
    [InlineData(NetworkReachability.NotReachable, 1, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 0, false)]
    public void The_watch_acts_about_once_a_second_and_only_on_a_change(NetworkReachability start, int changes, bool closes)
    {
        var probe = new SocketProbe();
        var called = 0;
        // Read after the probe is made, because creating a socket sets this callback. The wrapper
        // counts calls and still passes them on.
        var close = OrvSocket.notifyNotReachable!;
        OrvSocket.notifyNotReachable = () =>
        {
            called++;
            close();
        };
        Application.internetReachability = start;
        // Just short of the first check, so nothing may be logged yet.
        h.Step(45);
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("OrvNetState", StringComparison.Ordinal));
        // Several checks fit in these frames, so acting on an unchanged state would push the
        // counts above those expected.
        h.Step(300);
        Assert.Equal(changes, h.Log.Messages.Count(m => m.StartsWith("OrvNetState changed", StringComparison.Ordinal)));
        Assert.Equal(closes ? 1 : 0, called);
        // The socket never connected, so its Close queues no event.
        Assert.Empty(probe.Events);
    }
}
