using System.Globalization;
using Orv.Engine;
using Orv.Engine.Desktop;
using Orv.Engine.Hosting;
using Orv.Host;
using Orv.Host.Modes;
using Orv.Host.Script;
using Orv.Host.Session;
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
    private bool _windowOpen;
    private int _windowFrames;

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

    /// <summary>Opens the window (or goes on in the one a previous call left open) and runs frames in it until the
    /// user closes it, or <paramref name="frameLimit"/> frames ran; the window stays open for the next call.</summary>
    public EmbedResult Window(int? frameLimit)
    {
        if (!DesktopRunner.CanOpenWindow)
        {
            LastError.Set(_windowFrames > 0 ? "the window was closed; it opens once per process" : "no display to open a window on");
            return EmbedResult.NoWindow;
        }

        var runner = new DesktopRunner(WindowSettings(frameLimit) with { KeepWindowOpen = true });
        runner.BeforeStep += _ => _session.Pump();
        _depth++;
        try
        {
            _windowOpen = true;
            var reason = runner.Run(_world);
            _windowFrames += runner.FrameCount;
            if (reason == DesktopExitReason.WindowClosed)
            {
                _windowOpen = false;
                Debug.Log(string.Create(CultureInfo.InvariantCulture, $"orv-embedding: the window was closed after {_windowFrames} frames"));
            }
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
        if (_windowOpen && DesktopRunner.CanOpenWindow)
        {
            // The window kept for a next call goes with the runtime.
            var closer = new DesktopRunner(WindowSettings(null));
            closer.Open(_world);
            closer.Close();
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"orv-embedding: window closed at shutdown after {_windowFrames} frames"));
        }

        _world.Dispose();
    }

    private static DesktopSettings WindowSettings(int? frameLimit) => new(Title: "Orv", FrameLimit: frameLimit);
}
