using System.Runtime.InteropServices;

namespace Orv.Host.Tests.EndToEnd;

/// <summary>Real key presses for window tests, through the XTEST extension of the test's display: the pointer goes
/// over the window first, so the key reaches it.</summary>
internal sealed class XTestKeys : IDisposable
{
    public const ulong Space = 0x20;
    public const ulong Right = 0xff53;
    public const ulong Home = 0xff50;
    public const ulong PageUp = 0xff55;
    public const ulong PageDown = 0xff56;
    public const ulong F = 0x66;

    private readonly IntPtr _display;

    private XTestKeys(IntPtr display) => _display = display;

    public static XTestKeys Open()
    {
        var display = XOpenDisplay(IntPtr.Zero);
        return display == IntPtr.Zero ? throw new InvalidOperationException("no X display (run the tests under xvfb-run)") : new XTestKeys(display);
    }

    /// <summary>Holds <paramref name="keysym"/> long enough for a window frame to see it down, then lets go.</summary>
    public void Press(ulong keysym, int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        var code = XKeysymToKeycode(_display, (UIntPtr)keysym);
        XTestFakeKeyEvent(_display, code, true, 0);
        XSync(_display, false);
        Thread.Sleep(250);
        XTestFakeKeyEvent(_display, code, false, 0);
        XSync(_display, false);
        Thread.Sleep(250);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport("libX11.so.6")]
    private static extern uint XKeysymToKeycode(IntPtr display, UIntPtr keysym);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
