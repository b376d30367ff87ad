using System.Globalization;
using Orv.Engine;
using Orv.Engine.Hosting;
using Orv.Host.Script;
using Orv.Host.Session;
using Orv.Host.Ui;

namespace Orv.Host.Modes;

/// <summary>The host without a window: a number of frames, or a host script, with the traffic on standard output.</summary>
internal static class HeadlessMode
{
    /// <summary>Runs <paramref name="frames"/> frames; the host answers as in the window.</summary>
    public static int RunFrames(HostSession session, int frames, TextWriter output)
    {
        using var world = HostScenes.CreateWorld();
        var runner = Attach(session, world, output);
        runner.Run(frames);
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"headless run finished after {frames} frames"));
        return 0;
    }

    /// <summary>Plays <paramref name="script"/>; 0 when every expectation was met, 1 and a one-line reason on
    /// <paramref name="error"/> otherwise.</summary>
    public static int RunScript(HostSession session, IReadOnlyList<ScriptStep> script, TextWriter output, TextWriter error)
    {
        using var world = HostScenes.CreateWorld();
        var runner = Attach(session, world, output);
        var player = Play(session, script, runner.Step, output);
        output.Flush();
        if (player.Failure != null)
        {
            error.WriteLine("orv-host: " + player.Failure);
            return 1;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"script passed: {player.Met} expectations met"));
        output.Flush();
        return 0;
    }

    /// <summary>Plays <paramref name="script"/> to its end on a session already attached to a world, running a frame
    /// with <paramref name="step"/> (which delivers the session's queue first) whenever a step waits for one.</summary>
    internal static ScriptRunner Play(HostSession session, IReadOnlyList<ScriptStep> script, Action step, TextWriter output)
    {
        var player = new ScriptRunner(script, session, output);
        while (true)
        {
            player.Advance();
            if (player.Finished)
            {
                break;
            }

            step();
        }

        // What the last steps queued still reaches the runtime, as it would in a running app.
        for (var i = 0; player.Failure == null && session.HasPending && i < ScriptRunner.ExpectFrames; i++)
        {
            step();
        }

        return player;
    }

    private static HeadlessRunner Attach(HostSession session, World world, TextWriter output)
    {
        session.Attach(world);
        session.TrafficAdded += e => output.WriteLine(e.ToLine());
        var runner = new HeadlessRunner(world);
        runner.BeforeStep += _ => session.Pump();
        return runner;
    }
}
