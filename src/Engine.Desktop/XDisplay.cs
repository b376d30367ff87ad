using System.Runtime.InteropServices;

namespace Orv.Engine.Desktop;

/// <summary>Asks the X server that <c>DISPLAY</c> names whether it answers, and how large its screen is, before the
/// window library meets it: the library crashes the process on a display it cannot reach.</summary>
/// <remarks>An X server without a client of its own (Xvfb) resets when its last client leaves, and refuses
/// connections for that moment: a probe that closes its connection can be what makes the window library's connection
/// fail right after. So a refused connection is tried again for a moment, and <see cref="Hold"/> keeps one open while
/// the window library connects.</remarks>
internal static unsafe class XDisplay
{
    // Tries 50, 100, 200, 400 and 800 ms apart: a reset takes milliseconds, a loaded machine stretches it.
    private const int Tries = 6;
    private const int FirstRetryMs = 50;

    private static readonly object Gate = new();
    private static string? s_probed;
    private static (int Width, int Height)? s_screen;
    private static bool s_reachable;

    /// <summary>Whether the display answers (true when it cannot be asked: without the X library there is no X).</summary>
    public static bool Reachable(string display)
    {
        Probe(display);
        return s_reachable;
    }

    /// <summary>The default screen's size in pixels, or none when it is not known.</summary>
    public static (int Width, int Height)? Screen(string display)
    {
        Probe(display);
        return s_screen;
    }

    /// <summary>Opens a connection to <paramref name="display"/> and keeps it until disposed, so the server cannot
    /// reset while the window library connects; null when the display does not answer. Without the X library there is
    /// nothing to hold and the holder is empty.</summary>
    public static IDisposable? Hold(string display)
    {
        if (Library() is not { } x11)
        {
            return new Connection(null, 0);
        }

        var connection = Connect(x11, display);
        return connection == 0 ? null : new Connection(x11, connection);
    }

    // Once per DISPLAY value: tests ask before every window they open.
    private static void Probe(string display)
    {
        lock (Gate)
        {
            if (s_probed == display)
            {
                return;
            }

            s_probed = display;
            s_screen = null;
            s_reachable = true;
            if (Library() is not { } x11)
            {
                return;
            }

            var connection = Connect(x11, display);
            s_reachable = connection != 0;
            if (connection != 0)
            {
                var n = x11.DefaultScreen(connection);
                s_screen = (x11.DisplayWidth(connection, n), x11.DisplayHeight(connection, n));
                x11.CloseDisplay(connection);
            }
        }
    }

    private static nint Connect(X11 x11, string display)
    {
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var wait = FirstRetryMs;
            for (var i = 0; ; i++)
            {
                var connection = x11.OpenDisplay((byte*)name);
                if (connection != 0 || i == Tries - 1)
                {
                    return connection;
                }

                // Only while a window opens or the display is first asked, before any frame runs.
#pragma warning disable RS0030
                Thread.Sleep(wait);
#pragma warning restore RS0030
                wait *= 2;
            }
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    // Left loaded: the window library loads it next anyway, and unloading a library that registered handlers of its
    // own is not worth the risk.
    private static X11? Library()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }

        try
        {
            return new X11(
                (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay"),
                (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"),
                (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen"),
                (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth"),
                (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight"));
        }
        catch (EntryPointNotFoundException)
        {
            // Not the X library we know; let the window library decide.
            return null;
        }
    }

    private sealed class X11(
        delegate* unmanaged<byte*, nint> open,
        delegate* unmanaged<nint, int> close,
        delegate* unmanaged<nint, int> defaultScreen,
        delegate* unmanaged<nint, int, int> width,
        delegate* unmanaged<nint, int, int> height)
    {
        public nint OpenDisplay(byte* name) => open(name);

        public int CloseDisplay(nint display) => close(display);

        public int DefaultScreen(nint display) => defaultScreen(display);

        public int DisplayWidth(nint display, int screen) => width(display, screen);

        public int DisplayHeight(nint display, int screen) => height(display, screen);
    }

    private sealed class Connection(X11? x11, nint handle) : IDisposable
    {
        private nint _handle = handle;

        public void Dispose()
        {
            if (_handle != 0)
            {
                x11!.CloseDisplay(_handle);
                _handle = 0;
            }
        }
    }
}
