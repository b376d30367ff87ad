using Raylib_cs;

namespace Orv.Engine.Desktop;

/// <summary>The system clipboard, through the window.</summary>
/// <remarks>Main thread only, while the window is open; without a window nothing is copied.</remarks>
public static class DesktopClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false when no window is open.</summary>
    public static bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!RaylibWindow.IsOpen)
        {
            return false;
        }

        RaylibWindow.CheckThread();
        Raylib.SetClipboardText(text);
        return true;
    }

    /// <summary>The clipboard's text; empty when there is none or no window is open.</summary>
    public static string GetText()
    {
        if (!RaylibWindow.IsOpen)
        {
            return string.Empty;
        }

        RaylibWindow.CheckThread();
        return Raylib.GetClipboardText_() ?? string.Empty;
    }
}
