/*
 * Feeds lines of JSON to StdioMode.Run through the local Run helper and inspects what comes back.
 * The helper starts a session, lets the mode read its input to the end, and returns the exit code,
 * the context ids acknowledged on the output and the session, whose Traffic shows what was applied
 * in which frame. Time advances only when the pacer waits, so no test sleeps between frames.
 */
using System.Text;
using System.Text.Json;
using Orv.Engine;
using Orv.Engine.Hosting;
using Orv.Host.Modes;
using Orv.Host.Session;
using Orv.Host.Stdio;
using Orv.OrvMGSDK;

namespace Orv.Host.Tests.Modes;

/// <summary>The stdio mode in this process, paced by a manual clock, with its input from a string.</summary>
public sealed class StdioModeTests
{
    [Theory]
    [InlineData(100, 8)]
    [InlineData(2000, 256)]
    public void A_burst_is_applied_a_bounded_number_of_lines_per_frame_and_in_order(int lines, int perFrame)
    {
        var limits = new StdioLimits { LinesPerFrame = perFrame };
        var input = string.Concat(Enumerable.Range(1, lines).Select(i => Line(i, "{}") + "\n"));

        var (code, acks, session) = Run(input, limits);

        Assert.Equal(0, code);
        Assert.Equal(Enumerable.Range(1, lines).Select(i => (long)i), acks);
        var applied = session.Traffic.Where(e => e.Call == HostCall.AppCommand).GroupBy(e => e.Frame).Select(g => g.Count()).ToList();
        Assert.All(applied, n => Assert.InRange(n, 1, limits.LinesPerFrame));
        // The division rounds up: 100 lines at 8 per frame need at least 13 frames, and 2000 at
        // 256 need at least 8.
        Assert.True(applied.Count >= (lines + limits.LinesPerFrame - 1) / limits.LinesPerFrame, $"applied in {applied.Count} frames");
    }

    [Fact]
    public void Traffic_keeps_only_a_short_payload_of_a_large_record()
    {
        var big = JsonText.Object(w => w.WriteString("blob", new string('b', 200_000)));
        var limits = new StdioLimits();

        var (code, acks, session) = Run(Line(7, big) + "\n", limits);

        Assert.Equal(0, code);
        // The acknowledgement shows that the large record was still handled; only the copy kept in
        // Traffic is cut. The bound below leaves 40 characters beyond the limit.
        Assert.Equal([7L], acks);
        var inbound = Assert.Single(session.Traffic, e => e.Call == HostCall.AppCommand);
        Assert.True(inbound.Data.Length <= limits.TrafficPayloadChars + 40, $"{inbound.Data.Length} chars kept");
    }

    [Fact]
    public void The_pacer_is_asked_to_wait_after_every_frame()
    {
        var waits = 0;
        var frames = 0;
        var (code, _, _) = Run(Line(1, "{}") + "\n", new StdioLimits(), onWait: () => waits++, onFrames: f => frames = f);

        Assert.Equal(0, code);
        // The count is one below the frame number reported by Run, so the run has to end without a
        // wait after its last frame.
        Assert.Equal(frames - 1, waits);
    }

    private static (int Code, List<long> Acks, HostSession Session) Run(string input, StdioLimits limits,
        Action? onWait = null, Action<int>? onFrames = null)
    {
        HostHarness.ResetProcessState();
        try
        {
            var session = HostSession.Start(new HostSettings(), autoAnswer: false);
            using var log = MemoryLogSink.Install();
            using var output = new MemoryStream();
            var clock = 0.0;
            var pacer = new FramePacer(StdioMode.FrameSeconds, () => clock, wait =>
            {
                // Moving the clock by the requested wait makes the next frame due at once.
                clock += wait.TotalSeconds;
                onWait?.Invoke();
            });

            var code = StdioMode.Run(session, new StringReader(input), output, pacer, limits);

            onFrames?.Invoke(session.CurrentFrame - 1);
            // The output holds one JSON object per line. Calls other than acknowledgements are
            // filtered out, but a line that is not JSON or has no call property throws and fails
            // the test.
            var acks = Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("call").GetString() == HostCall.AppAck)
                .Select(e => e.GetProperty("ctxId").GetInt64())
                .ToList();
            return (code, acks, session);
        }
        finally
        {
            // Runs after a failure too, so process-wide state does not reach the next test.
            // Callers read the returned session after this reset.
            HostHarness.ResetProcessState();
        }
    }

    /// <summary>
    /// The command is JSON inside a JSON string, and ctxId is the number its acknowledgement
    /// repeats. Callers add the newline that ends the record.
    /// </summary>
    private static string Line(long ctxId, string dataJson) => JsonText.Object(w =>
    {
        w.WriteString("call", HostCall.AppCommand);
        w.WriteString("json", new AppCustomCommandEventModel(ctxId, "a2ms-host-own-state", dataJson).ToJson());
    });
}
