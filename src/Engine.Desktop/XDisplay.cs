using System.Runtime.InteropServices;

namespace Orv.Engine.Desktop;

/// <summary>Asks the X server that <c>DISPLAY</c> names whether it answers, and how large its screen is, before the
/// window library meets it: the library crashes the process on a display it cannot reach.</summary>
internal static unsafe class XDisplay
{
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
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            {
                return;
            }

            try
            {
                var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
                var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
                var screen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
                var width = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth");
                var height = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight");
                var name = Marshal.StringToCoTaskMemUTF8(display);
                try
                {
                    var connection = open((byte*)name);
                    s_reachable = connection != 0;
                    if (connection != 0)
                    {
                        var n = screen(connection);
                        s_screen = (width(connection, n), height(connection, n));
                        close(connection);
                    }
                }
                finally
                {
                    Marshal.FreeCoTaskMem(name);
                }
            }
            catch (EntryPointNotFoundException)
            {
                // Not the X library we know; let the window library decide.
            }

            // Left loaded: the window library loads it next anyway, and unloading a library that registered
            // handlers of its own is not worth the risk.
        }
    }
}
