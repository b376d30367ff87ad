using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orv.Host;

namespace Orv.Embedding;

/// <summary>The entry points a native host calls (through hostfxr's function pointers): start the runtime with a
/// settings text and a callback, hand it app-to-game commands and game-command answers (UTF-8 JSON records, as in
/// the stdio mode), run frames headless or in a window, play a host script, shut it down.</summary>
/// <remarks>Every entry returns an <see cref="EmbedResult"/>; nothing is thrown across the border. All but
/// <see cref="LastErrorText"/> must be called on the thread that called <see cref="Start"/>.</remarks>
public static unsafe class NativeEntry
{
    /// <summary>Most frames one call runs.</summary>
    public const int MaxFrames = 1_000_000;

    // One runtime per process; after a shutdown it stays down.
    private static EmbeddedHost? s_host;
    private static bool s_shutDown;
    private static string s_downReason = "the runtime was shut down";

    /// <summary><c>int orv_start(const char *settings, int length, void (*callback)(void *user, const char *json, int length), void *user)</c></summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Start(byte* settings, int length, delegate* unmanaged<nint, byte*, int, void> callback, nint user) => Guard(() =>
    {
        if (s_shutDown)
        {
            return Fail(EmbedResult.ShutDown, s_downReason + "; it starts once per process");
        }

        if (s_host != null)
        {
            return Fail(EmbedResult.AlreadyStarted, "the runtime is already running");
        }

        if (callback == null)
        {
            return Fail(EmbedResult.BadArgument, "null callback");
        }

        var read = NativeText.TryRead(settings, length, allowEmpty: true, out var text);
        if (read != EmbedResult.Ok)
        {
            return read;
        }

        string? error;
        EmbeddedHost? host;
        try
        {
            host = EmbeddedHost.Start(text, callback, user, out var refused);
            error = refused;
        }
        catch (Exception e)
        {
            // Past the settings the session and the world were made: a second try would meet them half-built.
            s_shutDown = true;
            s_downReason = $"the runtime failed to start ({e.GetType().Name}: {e.Message})";
            throw;
        }

        if (host == null)
        {
            return Fail(EmbedResult.BadSettings, error ?? "bad settings");
        }

        s_host = host;
        return EmbedResult.Ok;
    });

    /// <summary><c>int orv_app_command(const char *json, int length)</c>: an <c>AppCustomCommandEventModel</c> for
    /// <c>OnAppCustomCommandEvent</c>; its acknowledgement reaches the callback before this returns.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int AppCommand(byte* json, int length) => Inbound(HostCall.AppCommand, json, length);

    /// <summary><c>int orv_game_answer(const char *json, int length)</c>: a <c>GameCustomCommandCallbackModel</c> for
    /// <c>OnGameCustomCommandCallback</c>.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int GameAnswer(byte* json, int length) => Inbound(HostCall.GameAnswer, json, length);

    /// <summary><c>int orv_input_line(const char *line, int length)</c>: one input line of the stdio mode
    /// (<c>{"call":...,"json":...}</c>); a blank line is skipped.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int InputLine(byte* line, int length) => WithHost(host =>
    {
        var read = NativeText.TryRead(line, length, allowEmpty: true, out var text);
        return read != EmbedResult.Ok ? read : host.InputLine(text);
    });

    /// <summary><c>int orv_frames(int count)</c>: runs 1 to <see cref="MaxFrames"/> frames without a window.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Frames(int count) => WithIdleHost(host =>
    {
        if (count is < 1 or > MaxFrames)
        {
            return Fail(EmbedResult.BadArgument, $"frame count {count}; 1 to {MaxFrames}");
        }

        host.Frames(count);
        return EmbedResult.Ok;
    });

    /// <summary><c>int orv_window(int frames)</c>: opens the window and runs until it is closed (0) or for that many frames.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Window(int frames) => WithIdleHost(host =>
        frames is < 0 or > MaxFrames
            ? Fail(EmbedResult.BadArgument, $"frame count {frames}; 0 (until closed) to {MaxFrames}")
            : host.Window(frames == 0 ? null : frames));

    /// <summary><c>int orv_script(const char *text, int length)</c>: plays a host script (the step language of
    /// <c>orv-host headless --script</c>) to its end.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Script(byte* text, int length) => WithIdleHost(host =>
    {
        var read = NativeText.TryRead(text, length, allowEmpty: false, out var script);
        return read != EmbedResult.Ok ? read : host.Script(script);
    });

    /// <summary><c>int orv_shutdown(void)</c>: stops the runtime; every later call returns <see cref="EmbedResult.ShutDown"/>.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Shutdown() => WithIdleHost(host =>
    {
        s_host = null;
        s_shutDown = true;
        host.Dispose();
        return EmbedResult.Ok;
    });

    /// <summary><c>int orv_last_error(char *buffer, int capacity)</c>: the message of this thread's last failure, cut
    /// to fit and NUL-terminated; returns its full length in bytes. Any thread, any time.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LastErrorText(byte* buffer, int capacity)
    {
        try
        {
            if (capacity < 0 || (buffer == null && capacity > 0))
            {
                return (int)EmbedResult.BadArgument;
            }

            var bytes = System.Text.Encoding.UTF8.GetBytes(LastError.Message);
            if (capacity > 0)
            {
                var n = Math.Min(bytes.Length, capacity - 1);
                bytes.AsSpan(0, n).CopyTo(new Span<byte>(buffer, n));
                buffer[n] = 0;
            }

            return bytes.Length;
        }
        catch (Exception)
        {
            return (int)EmbedResult.Failed;
        }
    }

    private static int Inbound(string call, byte* json, int length) => WithHost(host =>
    {
        var read = NativeText.TryRead(json, length, allowEmpty: false, out var text);
        if (read != EmbedResult.Ok)
        {
            return read;
        }

        host.Deliver(call, text);
        return EmbedResult.Ok;
    });

    // A running host on its own thread; commands and answers are taken inside the callback too (queued).
    private static int WithHost(Func<EmbeddedHost, EmbedResult> action) => Guard(() =>
    {
        if (s_host is not { } host)
        {
            return s_shutDown
                ? Fail(EmbedResult.ShutDown, s_downReason)
                : Fail(EmbedResult.NotStarted, "the runtime is not started");
        }

        return Environment.CurrentManagedThreadId != host.ThreadId
            ? Fail(EmbedResult.WrongThread, "called on another thread than the one that started the runtime")
            : action(host);
    });

    // As above, and not from inside a call of the runtime: frames, windows, scripts and shutdown would re-enter it.
    private static int WithIdleHost(Func<EmbeddedHost, EmbedResult> action) => WithHost(host =>
        host.InRuntimeCall
            ? Fail(EmbedResult.Busy, "called from inside the runtime's call (the host callback); only commands and answers are taken there")
            : action(host));

    private static int Guard(Func<EmbedResult> action)
    {
        try
        {
            return (int)action();
        }
        catch (Exception e)
        {
            // Nothing may cross the native border as an exception: it would end the process.
            LastError.Set($"{e.GetType().Name}: {e.Message}");
            try
            {
                Engine.Debug.LogException(e);
            }
            catch (Exception)
            {
                // The log itself failed; the code still says what happened.
            }

            return (int)EmbedResult.Failed;
        }
    }

    private static EmbedResult Fail(EmbedResult result, string message)
    {
        LastError.Set(message);
        return result;
    }
}
