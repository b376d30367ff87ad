using System.Globalization;
using Orv.Engine;
using Orv.Engine.Desktop;
using Orv.Host;
using Orv.Host.Modes;
using Orv.Host.Script;
using Orv.Host.Stdio;
using Orv.Host.Ui;

namespace Orv.Embedding;

/// <summary>The runtime as a native host embeds it: the host app's session and start scene in one world, stepped
/// when the native host asks, every call into the host's command handler passed to the native callback as the line
/// the stdio mode writes.</summary>
/// <remarks>Single-threaded: every call comes on the thread that started it, and the callback runs on that thread
/// inside the runtime's call. Commands and answers given inside the callback are queued for the next frame; other
/// calls made there are refused.</remarks>
internal sealed unsafe class EmbeddedHost : IDisposable
{
    private readonly HostSession _session;
    private readonly World _world;
    private readonly HeadlessRunner _runner;
    private readonly NativeCallback _callback;
    private int _depth;

    private EmbeddedHost(HostSession session, delegate* unmanaged<nint, byte*, int, void> callback, nint user)
    {
        _session = session;
        _callback = new NativeCallback(callback, user);
        ThreadId = Environment.CurrentManagedThreadId;
        session.Outbound += _callback.Send;
        _world = HostScenes.CreateWorld("embedded");
        session.Attach(_world);
        _runner = new HeadlessRunner(_world);
        _runner.BeforeStep += _ => _session.Pump();
    }

    /// <summary>The thread that started the runtime: the frame thread.</summary>
    public int ThreadId { get; }

    /// <summary>Whether a call of the runtime is running on the frame thread (the callback may be inside it).</summary>
    public bool InRuntimeCall => _depth > 0;

    /// <summary>Starts the host with <paramref name="settingsText"/> (the host.json format; empty for the defaults)
    /// and runs the first frame, so the ready notification reaches the callback before this returns.</summary>
    public static EmbeddedHost? Start(string settingsText, delegate* unmanaged<nint, byte*, int, void> callback, nint user, out string? error)
    {
        var warnings = new List<string>();
        error = null;
        var settings = settingsText.Length == 0
            ? new HostSettings()
            : HostSettings.Parse(settingsText, "settings", AppContext.BaseDirectory, warnings, out error);
        if (settings == null)
        {
            return null;
        }

        // The native host answers every game request itself, as an external host does in the stdio mode.
        var session = HostSession.Start(settings, autoAnswer: false);
        MaskingLogSink.InstallOnStandardError(session.Secrets);

        // Standard output belongs to the native host; anything that writes to the console goes to standard error.
        Console.SetOut(Console.Error);
        if (settings.LoginCode.Length < SecretMask.MinLength)
        {
            warnings.Add(HostSession.ShortLoginCodeWarning);
        }

        foreach (var warning in warnings)
        {
            Debug.LogWarning("orv-embedding: " + warning);
        }

        var host = new EmbeddedHost(session, callback, user);
        host.Frames(1);
        return host;
    }

    /// <summary>Hands <paramref name="json"/> to the entry object's <paramref name="call"/>: now between frames, or
    /// queued for the next frame when the runtime is inside a call.</summary>
    public void Deliver(string call, string json)
    {
        if (InRuntimeCall)
        {
            if (call == HostCall.AppCommand)
            {
                _session.SendAppRaw(json);
            }
            else
            {
                _session.SendAnswerRaw(json);
            }

            return;
        }

        _depth++;
        try
        {
            _session.DeliverNow(call, json);
        }
        finally
        {
            _depth--;
        }
    }

    /// <summary>Runs <paramref name="count"/> frames without a window.</summary>
    public void Frames(int count)
    {
        _depth++;
        try
        {
            _runner.Run(count);
        }
        finally
        {
            _depth--;
        }
    }

    /// <summary>Opens the window and runs frames in it until it closes, or <paramref name="frameLimit"/> frames ran.</summary>
    public EmbedResult Window(int? frameLimit)
    {
        if (!DesktopRunner.CanOpenWindow)
        {
            LastError.Set("no display to open a window on");
            return EmbedResult.NoWindow;
        }

        var runner = new DesktopRunner(new DesktopSettings(Title: "Orv", FrameLimit: frameLimit));
        runner.BeforeStep += _ => _session.Pump();
        _depth++;
        try
        {
            var reason = runner.Run(_world);
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"orv-embedding: window closed ({reason}) after {runner.FrameCount} frames"));
        }
        finally
        {
            _depth--;
        }

        return EmbedResult.Ok;
    }

    /// <summary>Plays a host script to its end (the host answers game requests from its settings meanwhile);
    /// its report lines go to standard error.</summary>
    public EmbedResult Script(string text)
    {
        var steps = HostScript.Parse(text.ReplaceLineEndings("\n").Split('\n'), out var reason);
        if (steps == null)
        {
            LastError.Set("script: " + reason);
            return EmbedResult.BadScript;
        }

        var autoAnswer = _session.AutoAnswer;
        _session.AutoAnswer = true;
        _depth++;
        ScriptRunner player;
        try
        {
            player = HeadlessMode.Play(_session, steps, _runner.Step, Console.Error);
        }
        finally
        {
            _depth--;
            _session.AutoAnswer = autoAnswer;
        }

        if (player.Failure != null)
        {
            LastError.Set(player.Failure);
            return EmbedResult.ScriptFailed;
        }

        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"script passed: {player.Met} expectations met"));
        return EmbedResult.Ok;
    }

    /// <summary>One input line of the stdio protocol; blank lines are skipped.</summary>
    public EmbedResult InputLine(string line)
    {
        if (line.Trim().Length == 0)
        {
            return EmbedResult.Ok;
        }

        if (!StdioProtocol.TryParseInbound(line, out var call, out var json, out var error))
        {
            LastError.Set(error!);
            return EmbedResult.BadInput;
        }

        Deliver(call, json);
        return EmbedResult.Ok;
    }

    /// <summary>Stops delivering to the callback and lets the world go.</summary>
    public void Dispose()
    {
        _session.Outbound -= _callback.Send;
        _world.Dispose();
    }
}
