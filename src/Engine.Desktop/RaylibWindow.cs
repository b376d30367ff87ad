using Raylib_cs;

namespace Orv.Engine.Desktop;

/// <summary>The process's one Raylib window. Closing and reopening a Raylib window in one process crashes, so once
/// closed it stays closed, and every call must come from the thread that opened it.</summary>
internal static class RaylibWindow
{
    /// <summary>
    /// Starts as NeverOpened because that is the enum's zero value; keep it first in State.
    /// </summary>
    private static State s_state;
    /// <summary>
    /// Has meaning only while the state is Open, which is when CheckThread reads it.
    /// </summary>
    private static int s_threadId;

    private enum State
    {
        NeverOpened,
        Open,
        Closed,
    }

    public static bool IsOpen => s_state == State.Open;

    /// <summary>
    /// Also true after a failed window set-up, because Open records that as Closed.
    /// </summary>
    public static bool WasClosed => s_state == State.Closed;

    /// <summary>False on Linux without an X11 or Wayland display, or with a <c>DISPLAY</c> whose X server does not
    /// answer, where Raylib's window set-up crashes the process instead of failing.</summary>
    public static bool DisplayAvailable
    {
        get
        {
            if (!OperatingSystem.IsLinux())
            {
                return true;
            }

            var display = Environment.GetEnvironmentVariable("DISPLAY");
            return string.IsNullOrEmpty(display)
                ? !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                : XDisplay.Reachable(display);
        }
    }

    /// <summary>A window size that fits the screen: one larger than the screen only costs memory and frame time.</summary>
    internal static (int Width, int Height) FitToScreen(int width, int height)
    {
        var display = OperatingSystem.IsLinux() ? Environment.GetEnvironmentVariable("DISPLAY") : null;
        if (string.IsNullOrEmpty(display) || XDisplay.Screen(display) is not { } screen || screen.Width <= 0 || screen.Height <= 0)
        {
            return (width, height);
        }

        return (Math.Min(width, screen.Width), Math.Min(height, screen.Height));
    }

    public static void Open(DesktopSettings settings)
    {
        var (width, height) = FitToScreen(settings.Width, settings.Height);
        switch (s_state)
        {
            case State.Open:
                CheckThread();
                if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)
                {
                    Raylib.SetWindowSize(width, height);
                }

                Raylib.SetWindowTitle(settings.Title);
                break;
            case State.Closed:
                throw new InvalidOperationException("the window of this process was closed; Raylib cannot open another one");
            default:
                if (!DisplayAvailable)
                {
                    throw NoDisplay();
                }

                var flags = (ConfigFlags)0;
                if (settings.Resizable)
                {
                    flags |= ConfigFlags.ResizableWindow;
                }

                if (settings.Antialiasing)
                {
                    flags |= ConfigFlags.Msaa4xHint;
                }

                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.SetConfigFlags(flags);
                InitWindow(width, height, settings.Title);
                if (!Raylib.IsWindowReady())
                {
                    s_state = State.Closed;
                    throw new InvalidOperationException("could not open a window (no display or no OpenGL 3.3?)");
                }

                s_state = State.Open;
                s_threadId = Environment.CurrentManagedThreadId;
                // Escape belongs to the game, not to Raylib's built-in quit.
                Raylib.SetExitKey(KeyboardKey.Null);
                break;
        }

        Raylib.SetTargetFPS(Math.Max(0, settings.TargetFps));
    }

    // Raylib goes on into OpenGL when its display connection fails and crashes the process, so the connection must
    // not fail: the display is held open meanwhile (an X server resets when its last client leaves, and a probe's
    // connection that just closed may have been that client).
    private static void InitWindow(int width, int height, string title)
    {
        var display = OperatingSystem.IsLinux() ? Environment.GetEnvironmentVariable("DISPLAY") : null;
        if (string.IsNullOrEmpty(display))
        {
            Raylib.InitWindow(width, height, title);
            return;
        }

        using var held = XDisplay.Hold(display) ?? throw NoDisplay();
        Raylib.InitWindow(width, height, title);
    }

    private static InvalidOperationException NoDisplay()
        => new("no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset, or the X server does not answer); run headless or under xvfb-run");

    public static void Close()
    {
        // Makes Close a no-op before the first Open and after an earlier Close, from whichever
        // thread it is called.
        if (s_state != State.Open)
        {
            return;
        }

        CheckThread();
        Raylib.CloseWindow();
        s_state = State.Closed;
    }

    public static void CheckThread()
    {
        // Passes silently when no window is open, since there is no owning thread to compare with.
        if (s_state == State.Open && Environment.CurrentManagedThreadId != s_threadId)
        {
            throw new InvalidOperationException("the window must be driven from the thread that opened it");
        }
    }
}
