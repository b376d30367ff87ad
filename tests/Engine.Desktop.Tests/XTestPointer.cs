using System.Runtime.InteropServices;

namespace Orv.Engine.Desktop.Tests;

/// <summary>Real pointer events for window tests: moves the X pointer and presses its buttons (the wheel is buttons 4
/// and 5) through the XTEST extension of the display the window is on (Xvfb in test runs).</summary>
internal sealed class XTestPointer : IDisposable
{
    public const uint Left = 1;
    public const uint WheelAway = 4;
    public const uint WheelTowards = 5;

    private readonly IntPtr _display;

    private XTestPointer(IntPtr display) => _display = display;

    /// <summary>A connection to the window's display, or none when there is no X display or no XTEST.</summary>
    public static XTestPointer? Open()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new XTestPointer(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Moves the pointer to screen pixel (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, false);
    }

    /// <summary>Presses and releases <paramref name="button"/>; the server has handled both when this returns.</summary>
    public void Click(uint button)
    {
        XTestFakeButtonEvent(_display, button, true, 0);
        XTestFakeButtonEvent(_display, button, false, 0);
        XSync(_display, false);
    }

    /// <summary>Holds or releases <paramref name="button"/>.</summary>
    public void Set(uint button, bool down)
    {
        XTestFakeButtonEvent(_display, button, down, 0);
        XSync(_display, false);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
}
