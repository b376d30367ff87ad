/*
 * Guards the window with a one-way state: NeverOpened, then Open, then Closed. Open creates the
 * window on its first call and afterwards adjusts the existing one, while Close ends it for the
 * rest of the process. The state and the owning thread's id are static and set together on a
 * successful open, and CheckThread compares callers against that id.
 */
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

    /// <summary>False on Linux without an X11 or Wayland display, where Raylib's window set-up crashes the process
    /// instead of failing.</summary>
    public static bool DisplayAvailable
        => !OperatingSystem.IsLinux()
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static void Open(DesktopSettings settings)
    {
        switch (s_state)
        {
            case State.Open:
                // An open window takes new size, title and frame rate here; Resizable and
                // Antialiasing are read only when the window is created.
                CheckThread();
                if (Raylib.GetScreenWidth() != settings.Width || Raylib.GetScreenHeight() != settings.Height)
                {
                    Raylib.SetWindowSize(settings.Width, settings.Height);
                }

                Raylib.SetWindowTitle(settings.Title);
                break;
            case State.Closed:
                throw new InvalidOperationException("the window of this process was closed; Raylib cannot open another one");
            default:
                // Checked before any Raylib call, and the state stays NeverOpened, so a later Open
                // may try again.
                if (!DisplayAvailable)
                {
                    throw new InvalidOperationException("no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); run headless or under xvfb-run");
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
                // Raylib reads these flags while creating the window, so they must be set before
                // InitWindow.
                Raylib.SetConfigFlags(flags);
                Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
                if (!Raylib.IsWindowReady())
                {
                    // A failed set-up is final: the next Open throws instead of calling InitWindow
                    // again.
                    s_state = State.Closed;
                    throw new InvalidOperationException("could not open a window (no display or no OpenGL 3.3?)");
                }

                s_state = State.Open;
                s_threadId = Environment.CurrentManagedThreadId;
                // Escape belongs to the game, not to Raylib's built-in quit.
                Raylib.SetExitKey(KeyboardKey.Null);
                break;
        }

        // Reached for both a new and a reused window. A negative rate becomes 0, which Raylib
        // treats as no frame cap.
        Raylib.SetTargetFPS(Math.Max(0, settings.TargetFps));
    }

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
