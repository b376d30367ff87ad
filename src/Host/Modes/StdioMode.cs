using System.Globalization;
using System.Text;
using Orv.Engine;
using Orv.Engine.Hosting;
using Orv.Host.Session;
using Orv.Host.Stdio;
using Orv.Host.Ui;
using Debug = Orv.Engine.Debug;

namespace Orv.Host.Modes;

/// <summary>An external process is the host: inbound calls arrive as JSON lines on standard input, every call of
/// the runtime into the host leaves as one JSON line on standard output, logs go to standard error. Frames run
/// continuously at about 60 per second; the end of input stops the app (exit 0), a closed output stops it with exit 1.</summary>
internal static class StdioMode
{
    /// <summary>Real seconds per frame.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Runs the mode until input ends or output breaks; <paramref name="pacer"/> keeps the frames to real time.</summary>
    public static int Run(HostSession session, TextReader input, Stream outputStream, FramePacer pacer, StdioLimits? limits = null)
    {
        limits ??= new StdioLimits();
        var output = new StreamWriter(outputStream, new UTF8Encoding(false)) { NewLine = "\n", AutoFlush = false };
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
        session.TrafficPayloadChars = limits.TrafficPayloadChars;
        var lines = new LineQueue(limits);
        lines.Start(input);
        var runner = new HeadlessRunner(world, FrameSeconds);
        runner.BeforeStep += w =>
        {
            // Input waits for the first frame, so the ready notification is always the first line out.
            if (w.Clock.frameCount == 0)
            {
                return;
            }

            foreach (var (number, text) in lines.Take())
            {
                Apply(session, number, text, limits);
                if (broken)
                {
                    return;
                }
            }
        };

        while (!broken)
        {
            // Read before the step: once input has ended, the steps go on until every queued line was applied.
            var ended = lines.Completed && world.Clock.frameCount > 0;
            runner.Step();
            if (ended && lines.IsEmpty)
            {
                break;
            }

            pacer.WaitForNextFrame();
        }

        if (lines.ReadError != null)
        {
            Console.Error.WriteLine($"orv-host stdio: reading standard input failed ({lines.ReadError})");
        }

        if (broken)
        {
            return 1;
        }

        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"orv-host stdio: input ended after {world.Clock.frameCount} frames"));
        return 0;
    }

    private static void Apply(HostSession session, int number, string? text, StdioLimits limits)
    {
        if (text == null)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"orv-host stdio: input line {number}: longer than {limits.LineChars} characters; ignored"));
            return;
        }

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
