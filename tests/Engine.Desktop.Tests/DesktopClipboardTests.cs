/*
 * Covers the desktop clipboard in both states: where no window can be had, a write returns false
 * and a read gives an empty string, and with a window open the text survives a round trip.
 */
using Orv.TestSupport.Windows;

namespace Orv.Engine.Desktop.Tests;

public sealed class DesktopClipboardTests
{
    [Fact]
    public void Text_put_on_the_clipboard_reads_back_and_nothing_is_copied_without_a_window()
    {
        if (!RaylibWindow.IsOpen)
        {
            if (!RaylibWindow.DisplayAvailable || RaylibWindow.WasClosed)
            {
                Assert.False(DesktopClipboard.SetText("lost"));
                Assert.Equal(string.Empty, DesktopClipboard.GetText());
                return;
            }

            // The process's window, kept open for the other window tests.
            using var world = new World("clipboard");
            using var run = new WindowRun("clipboard", 1);
            run.Runner.Run(world);
        }

        // Repeated spaces, quotes and non-ASCII characters would expose trimming, escaping or
        // encoding loss.
        const string text = "f12    out  onGameCustomCommand ctx=3 state=m2as-login data={\"名\":\"値\"}";
        Assert.True(DesktopClipboard.SetText(text));
        Assert.Equal(text, DesktopClipboard.GetText());
    }
}
