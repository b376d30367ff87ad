/*
 * Pins how NativeBridge passes calls to the host, using RecordingHostHandler as the receiving end.
 * SdkHarness clears the recorded calls when it is built, so a test sees what was sent since then.
 * The recorder keeps its instance count across those clears.
 */
using Orv.Engine;

namespace Orv.Runtime.Tests.Sdk;

using Orv.OrvMGSDK;

public sealed class NativeBridgeTests
{
    [Fact]
    public void Every_call_reaches_the_one_handler_built_for_the_process()
    {
        using SdkHarness h = SdkHarness.Started();
        h.App("a2ms-notify-pause-game");
        NativeBridge.SendGameCustomCommand(-4, "c", "p", "s", "d");
        NativeBridge.SendAppCustomCommandEventCallback(long.MinValue, "s2", "d2");

        Assert.Equal(1, RecordingHostHandler.Constructed);
        Assert.All(SdkHarness.HostCalls, c => Assert.Equal(1, c.Handler));
        // Start-up and the pause command account for the first two records, so skipping them
        // leaves the two direct calls.
        Assert.Equal(
            [
                new HostCall("onGameCustomCommand", 1, -4, "c", "p", "s", "d"),
                new HostCall("onAppCustomCommandEventCallback", 1, long.MinValue, "", "", "s2", "d2"),
            ],
            SdkHarness.HostCalls.Skip(2));
    }

    [Fact]
    public void A_failing_host_call_reaches_the_caller()
    {
        using SdkHarness h = SdkHarness.Started();
        // Must be armed after Started, whose own host call would otherwise consume it: the
        // recorder throws once and resets itself.
        RecordingHostHandler.FailNext = new InvalidOperationException("host down");

        var thrown = Assert.Throws<InvalidOperationException>(() => NativeBridge.SendAppCustomCommandEventCallback(1, "s", "d"));

        Assert.Equal("host down", thrown.Message);
    }

    [Fact]
    public void SetListeners_only_warns()
    {
        using SdkHarness h = SdkHarness.Empty();
        var calls = new List<string>();

        NativeBridge.SetListeners((id, c, p, s, d) => calls.Add(s), (id, s, d) => calls.Add(s));

        // Either listener would add to calls if it were invoked.
        Assert.Equal(["OrvMGSDK NativeBridge SetListeners is not supported on this platform"], h.Log.Lines(LogType.Warning));
        Assert.Empty(calls);
        Assert.Empty(SdkHarness.HostCalls);
    }
}
