using System.Globalization;
using System.Text;
using Orv.Engine;
using Orv.Host.Ui;
using Debug = Orv.Engine.Debug;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Orv.Host.Stdio;

/// <summary>An external process is the host: inbound calls arrive as JSON lines on standard input, every call of
/// the runtime into the host leaves as one JSON line on standard output, logs go to standard error. Frames run
/// continuously at about 60 per second; the end of input stops the app (exit 0).</summary>
internal static class StdioMode
{
    private const float FrameSeconds = 1f / 60f;

    public static int Run(HostSession session, TextReader input, Stream outputStream)
    {
        var output = new StreamWriter(outputStream, new UTF8Encoding(false)) { NewLine = "\n", AutoFlush = false };

        // Standard output carries protocol lines only; anything else that writes to the console goes to standard error.
        Console.SetOut(Console.Error);
        var broken = false;
        session.Outbound += call =>
        {
            if (broken)
            {
                return;
            }

            try
            {
                output.WriteLine(StdioProtocol.Format(call));
                output.Flush();
            }
            catch (IOException e)
            {
                broken = true;
                Console.Error.WriteLine($"orv-host stdio: standard output closed ({e.Message}); stopping");
            }
        };

        using var world = HostScenes.CreateWorld();
        session.Attach(world);
        session.LogTraffic = true;
        var lines = new LineQueue();
        lines.Start(input);
        var runner = new HeadlessRunner(world, FrameSeconds);
        runner.BeforeStep += w =>
        {
            // Input waits for the first frame, so the ready notification is always the first line out.
            if (w.Clock.frameCount == 0)
            {
                return;
            }

            foreach (var (number, text) in lines.TakeAll())
            {
                Apply(session, number, text);
            }
        };

        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (!broken)
        {
            // Read before the step: once input has ended, that step's delivery took every line there was.
            var ended = lines.Completed && world.Clock.frameCount > 0;
            runner.Step();
            if (ended && lines.IsEmpty)
            {
                break;
            }

            next += FrameSeconds;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else if (wait < -0.25)
            {
                // Far behind (a stall): start the pace again rather than racing to catch up.
                next = clock.Elapsed.TotalSeconds;
            }
        }

        if (lines.ReadError != null)
        {
            Console.Error.WriteLine($"orv-host stdio: reading standard input failed ({lines.ReadError})");
        }

        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"orv-host stdio: input ended after {world.Clock.frameCount} frames"));
        return broken ? 1 : 0;
    }

    private static void Apply(HostSession session, int number, string text)
    {
        if (text.Trim().Length == 0)
        {
            return;
        }

        if (!StdioProtocol.TryParseInbound(text, out var call, out var json, out var error))
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"orv-host stdio: input line {number}: {error}; ignored"));
            return;
        }

        session.DeliverNow(call, json);
    }
}
