using System.Globalization;
using Orv.Engine;
using Orv.Engine.Desktop;

using Orv.Host.Session;
using Orv.Host.Tests.Games;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.EndToEnd;

/// <summary>A server and two players in windows (under Xvfb in CI): each window's last frame shows both bodies, in
/// their slot colours where the game says they are on screen, and the scoreboard with a row in each colour.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class WindowPlayTests
{
    private const int Width = 960;
    private const int Height = 540;
    private const float UiScale = Width / 1280f;
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(120);

    [Fact(Timeout = 300_000)]
    public async Task Each_window_shows_both_bodies_and_the_scoreboard()
    {
        await Task.Yield();
        using var dir = new TempFolder();
        var user = dir.Write(UserSettings.FileName, $"{{\"windowWidth\":{Width},\"windowHeight\":{Height},\"panelsShown\":false}}");
        using var server = GameProcess.Start("server", ["server", ArenaLog.Game, "--port", "0", "--address", "127.0.0.1", "--discovery-port", "0"]);
        var port = server.WaitForOutput(ArenaLog.Listening, Wait).Groups[2].Value;
        var shots = new[] { Path.Combine(dir.Path, "first.png"), Path.Combine(dir.Path, "second.png") };
        using var first = Window("first", port, shots[0], user, dir);
        using var second = Window("second", port, shots[1], user, dir);
        if (DesktopRunner.CanOpenWindow)
        {
            // Both bodies rest in both windows; then both windows end at once, each with a screenshot of its last
            // frame, before either can see the other leave.
            foreach (var window in new[] { first, second })
            {
                WaitForBothOnScreen(window);
            }
        }

        first.CloseInput();
        second.CloseInput();
        foreach (var (window, shot) in new[] { (first, shots[0]), (second, shots[1]) })
        {
            var code = window.Quit(Wait);
            if (!DesktopRunner.CanOpenWindow)
            {
                Assert.Equal(1, code);
                Assert.Contains(window.Log, l => l.Contains("no display", StringComparison.Ordinal));
                continue;
            }

            Assert.True(code == 0, window.Tail());
            Check(window, shot);
        }

        Assert.Equal(0, server.Quit(Wait));
    }

    private const string OnScreen = @"^Arena on screen net=(\d+) slot=(\d+) x=(-?\d+) y=(-?\d+) of (\d+)x(\d+)$";

    private static void WaitForBothOnScreen(GameProcess window)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (window.LogMatches(OnScreen).Select(m => m.Groups[1].Value).Distinct().Count() < 2)
        {
            Assert.True(clock.Elapsed < Wait && !window.HasExited, $"{window.Name} did not show both bodies at rest\n{window.Tail()}");
            Thread.Sleep(100);
        }
    }

    // A loaded X server now and then refuses a connection; a window that found no display while this process can
    // open one is started again (three tries), every other outcome is the test's to judge.
    private static GameProcess Window(string name, string port, string shot, string user, TempFolder dir)
    {
        for (var attempt = 1; ; attempt++)
        {
            var window = GameProcess.Start(name, ["play", ArenaLog.Game, "--connect", "127.0.0.1:" + port, "--screenshot", shot,
                "--data-dir", Path.Combine(dir.Path, name)], environment: new Dictionary<string, string> { [UserSettings.PathVariable] = user });
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!window.HasExited && !window.Log.Any(l => l.StartsWith("Arena ", StringComparison.Ordinal)) && clock.Elapsed < Wait)
            {
                Thread.Sleep(50);
            }

            if (attempt == 3 || !DesktopRunner.CanOpenWindow || !window.HasExited || !window.Log.Any(l => l.Contains("no display", StringComparison.Ordinal)))
            {
                return window;
            }

            window.Dispose();
            Thread.Sleep(1000);
        }
    }

    private static void Check(GameProcess window, string shot)
    {
        var image = Texture2D.FromPng(File.ReadAllBytes(shot));
        Assert.Equal((Width, Height), (image.width, image.height));
        KeepForLooking(window.Name, shot);

        // Both bodies, each in its colour where this window drew it.
        var seen = window.LogMatches(OnScreen)
            .GroupBy(m => m.Groups[1].Value).Select(g => g.Last()).ToList();
        Assert.True(seen.Count == 2, $"{window.Name} reported {seen.Count} resting bodies on screen\n{window.Tail()}");
        foreach (var m in seen)
        {
            var slot = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            var x = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            var y = Height - int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
            Assert.True(Count(image, x - 4, y - 4, x + 4, y + 4, slot) > 0, $"{window.Name}: no slot {slot} colour at ({x}, {y}) in {shot}");
        }

        // The scoreboard: a dark panel at the top left with a row of text in each player's colour.
        var (left, top, right, bottom) = ((int)(16 * UiScale), (int)(16 * UiScale), (int)(346 * UiScale), (int)(316 * UiScale));
        var panel = image.GetPixel(right - 4, top + 4);
        Assert.True(panel.r < 0.2f && panel.g < 0.2f && panel.b < 0.25f, $"{window.Name}: no scoreboard panel at the top left ({panel})");
        foreach (var slot in new[] { 0, 1 })
        {
            Assert.True(Count(image, left, top, right, bottom, slot) >= 8, $"{window.Name}: no scoreboard row in slot {slot}'s colour");
        }
    }

    // Pixels of the slot's colour family (red for slot 0, blue for slot 1), lit or in shade.
    private static int Count(Texture2D image, int x0, int y0, int x1, int y1, int slot)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y <= Math.Min(image.height - 1, y1); y++)
        {
            for (var x = Math.Max(0, x0); x <= Math.Min(image.width - 1, x1); x++)
            {
                var c = image.GetPixel(x, y);
                var match = slot == 0
                    ? c.r > 0.4f && c.r > c.g + 0.2f && c.r > c.b + 0.2f
                    : c.b > 0.4f && c.b > c.r + 0.25f && c.g > c.r;
                n += match ? 1 : 0;
            }
        }

        return n;
    }

    private static void KeepForLooking(string name, string shot)
    {
        var keep = Environment.GetEnvironmentVariable("ORV_TEST_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, "arena-" + name + ".png"), overwrite: true);
        }
    }
}
