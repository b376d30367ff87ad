/*
 * Starts the host as a separate process and judges it by what it leaves behind: exit code, error
 * text, screenshot and settings file. RunWindow points the process at a settings file in the
 * test's temp folder, and RanInAWindow adds the common check of how the run ended. On a machine
 * without a display, the window tests check at most that the host failed, and return early.
 * Screenshots are judged by counting pixels of the sample game's two known colours inside the
 * rectangles that PanelLayout gives for the same window size.
 */
using Orv.Engine;
using Orv.Engine.Desktop;
using Orv.Host.Tests.Games;
using Orv.Host.Ui;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.Ui;

/// <summary>The real app's window with the sample game loaded, run as its own process (one window per process) under
/// a display, its screenshot checked for where the game's pixels are.</summary>
public sealed class HostWindowTests
{
    // The sample game's camera clears to this; the panels never use it.
    private static readonly Color32 GameBackdrop = new Color(0.08f, 0.1f, 0.16f, 1f);

    [Theory]
    [InlineData(true, 1280, 720)]
    [InlineData(false, 1000, 600)]
    public void With_the_sample_game_loaded_it_draws_in_its_viewport_and_nothing_of_it_under_the_panels(bool shown, int w, int h)
    {
        using var dir = new TempFolder();
        // The settings are in place before the start, so the window opens at this size. The flag
        // is spelled out because a formatted bool would read True, which is not valid JSON.
        var user = dir.Write(UserSettings.FileName,
            $"{{\"windowWidth\":{w},\"windowHeight\":{h},\"panelsShown\":{(shown ? "true" : "false")}}}");
        var shot = Path.Combine(dir.Path, "window.png");

        var script = dir.Write("load.script", $"load {SampleGameTests.HelloGame}\nexpect-ack a2ms-notify-load-game\nstep 40\n");

        // The run's 70 frames leave room for the load and the script's 40 steps, so the game has
        // been drawn by the time of the screenshot.
        var (code, _, stderr) = RunWindow(user, "--script", script, "--frames", "70", "--screenshot", shot);

        // The run comes first on purpose: without a display, the host's own refusal is what gets
        // tested.
        if (!DesktopRunner.CanOpenWindow)
        {
            Assert.Equal(1, code);
            Assert.Contains("no display", stderr);
            return;
        }

        Assert.True(code == 0, stderr);
        var image = Texture2D.FromPng(File.ReadAllBytes(shot));
        Assert.Equal((w, h), (image.width, image.height));
        var layout = PanelLayout.Compute(w, h, shown);
        // The places the panels take when shown, computed in both cases, so that the hidden case
        // can check that the game fills them.
        var docked = PanelLayout.Compute(w, h, true);

        // A twentieth of the window is 46080 pixels at 1280x720 and 30000 at 1000x600.
        Assert.True(Count(image, layout.Viewport, IsBackdrop) > w * h / 20, "the game's backdrop fills its viewport");
        Assert.True(Count(image, layout.Viewport, IsSphere) > 500, "the game's yellow sphere is in its viewport");

        // The camera looks at the sphere, so it sits in the middle of the game's own view, not of the window (42 px
        // further right with the panels shown); its lit side weighs a little more.
        Assert.InRange(CentreX(image, IsSphere), layout.Viewport.center.x - 15f, layout.Viewport.center.x + 15f);
        if (shown)
        {
            // Both counts must be zero, because a single game pixel under a panel means the game
            // drew outside its viewport.
            Assert.Equal(0, Count(image, docked.Controls, IsBackdrop) + Count(image, docked.Side, IsBackdrop));
            Assert.Equal(0, Count(image, docked.Controls, IsSphere) + Count(image, docked.Side, IsSphere));
        }
        else
        {
            // Hidden, the panels' places are the game's.
            Assert.True(Count(image, docked.Controls, IsBackdrop) > 1000);
            Assert.True(Count(image, docked.Side, IsBackdrop) > 1000);
        }
    }

    [Fact]
    public void The_window_size_and_the_panels_are_written_to_the_users_settings_after_a_run()
    {
        using var dir = new TempFolder();
        // The profile folder does not exist yet, so the host has to create it when it saves.
        var user = Path.Combine(dir.Path, "profile", UserSettings.FileName);
        var shot = Path.Combine(dir.Path, "window.png");

        if (!RanInAWindow(user, "--frames", "3", "--screenshot", shot))
        {
            return;
        }

        // No size or panel option was given, so the saved values must equal the defaults, and
        // loading them must give no warning.
        Assert.Equal(new UserSettings(), UserSettings.Load(user, out var warning));
        Assert.Null(warning);
        // The settings file must be alone in its folder, so saving may leave no temporary file
        // behind.
        Assert.Equal([UserSettings.FileName], Directory.GetFiles(Path.GetDirectoryName(user)!).Select(Path.GetFileName));
    }

    // The screen under the test run is 1280x720 (xvfb-run -s "-screen 0 1280x720x24"); a window is never larger.
    [Fact]
    public void A_window_size_past_the_screen_opens_and_is_saved_back_at_the_screens_size()
    {
        using var dir = new TempFolder();
        var user = dir.Write(UserSettings.FileName, "{\"windowWidth\":16384,\"windowHeight\":16384,\"panelsShown\":true}");
        var shot = Path.Combine(dir.Path, "window.png");

        if (!RanInAWindow(user, "--frames", "3", "--screenshot", shot))
        {
            return;
        }

        var image = Texture2D.FromPng(File.ReadAllBytes(shot));
        var saved = UserSettings.Load(user, out _);
        // The saved size must be the one the window really had, which the screenshot shows, and
        // not the 16384 asked for.
        Assert.Equal((image.width, image.height), (saved.WindowWidth, saved.WindowHeight));
        Assert.InRange(saved.WindowWidth, UserSettings.MinWidth, 4096);
        Assert.InRange(saved.WindowHeight, UserSettings.MinHeight, 4096);
    }

    [Fact]
    public void A_settings_file_that_is_a_symlink_is_written_through_and_stays_a_link()
    {
        using var dir = new TempFolder();
        var real = dir.Write("dotfiles-user.json", "{ \"windowWidth\": 1000, \"windowHeight\": 600, \"panelsShown\": false }");
        var user = Path.Combine(dir.Path, "profile", UserSettings.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(user)!);
        File.CreateSymbolicLink(user, real);

        // No screenshot is asked for here, since it would show up in the folder listing below.
        if (!RanInAWindow(user, "--frames", "3"))
        {
            return;
        }

        Assert.Equal(real, new FileInfo(user).LinkTarget);
        // The text was written with spaces and no final line break, so this compact form proves
        // that the host rewrote the target through the link.
        Assert.Equal("{\"windowWidth\":1000,\"windowHeight\":600,\"panelsShown\":false}\n", File.ReadAllText(real));
        // GetFiles does not look into subfolders, so the target must be the only file beside the
        // profile folder.
        Assert.Equal([Path.GetFileName(real)], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        Assert.Equal([UserSettings.FileName], Directory.GetFiles(Path.GetDirectoryName(user)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_display_whose_server_does_not_answer_gives_the_no_display_line_not_a_crash()
    {
        // Gives a display number from 900 to 989 that varies with the process id: id 1234 leaves
        // 64, hence ":964". The check below makes sure no server has a socket for it.
        var display = ":" + (900 + Environment.ProcessId % 90);
        Assert.False(File.Exists("/tmp/.X11-unix/X" + display[1..]), "a test display number is in use");

        var (code, _, stderr) = HostProcess.Run(new Dictionary<string, string> { ["DISPLAY"] = display }, "--frames", "1");

        Assert.True(code == 1, $"exit {code}: {stderr}");
        Assert.StartsWith("orv-host: no display to open a window on", stderr, StringComparison.Ordinal);
    }

    // Without a display the host says so and fails; with one it must end well.
    private static bool RanInAWindow(string userSettings, params string[] args)
    {
        var (code, _, stderr) = RunWindow(userSettings, args);
        // False tells the caller to return early, as there is neither a screenshot nor a saved
        // file to look at.
        if (!DesktopRunner.CanOpenWindow)
        {
            Assert.Equal(1, code);
            return false;
        }

        Assert.True(code == 0, stderr);
        return true;
    }

    [Fact]
    public void A_game_size_and_panels_from_the_command_line_are_this_runs_and_the_remembered_ones_stay()
    {
        using var dir = new TempFolder();
        var user = dir.Write(UserSettings.FileName, "{\"windowWidth\":1000,\"windowHeight\":700,\"panelsShown\":true}");
        var shot = Path.Combine(dir.Path, "window.png");

        // The options differ from the remembered file in both size and panels, so the screenshot
        // shows which of the two won.
        var (code, _, stderr) = RunWindow(user, SampleGameTests.HelloGame, "--size", "1024x600", "--panels", "off", "--frames", "70", "--screenshot", shot);

        if (!DesktopRunner.CanOpenWindow)
        {
            Assert.Equal(1, code);
            return;
        }

        Assert.True(code == 0, stderr);
        var image = Texture2D.FromPng(File.ReadAllBytes(shot));
        Assert.Equal((1024, 600), (image.width, image.height));

        // The game was loaded and has the whole window.
        Assert.True(Count(image, new Rect(0, 0, 1024, 600), IsSphere) > 500, "the game's sphere is drawn");
        Assert.True(Count(image, PanelLayout.Compute(1024, 600, true).Controls, IsBackdrop) > 1000, "no panels over the game");
        // PanelsShown stays at its default here, which must equal the true in the file; "--panels
        // off" may not have been saved.
        Assert.Equal(new UserSettings { WindowWidth = 1000, WindowHeight = 700 }, UserSettings.Load(user, out _));
    }

    [Fact]
    public void Ctrl_C_in_the_terminal_closes_the_window_and_keeps_its_size()
    {
        using var dir = new TempFolder();
        var user = Path.Combine(dir.Path, UserSettings.FileName);
        using var host = HostProcess.Start(new Dictionary<string, string> { [UserSettings.PathVariable] = user }, "--verbose");
        try
        {
            // The window runs once the runtime has announced itself.
            var ready = DateTime.UtcNow + HostProcess.HangGuard;
            var seen = new System.Text.StringBuilder();
            // The handler runs on another thread than the test, so both sides lock the same
            // builder. It is attached before reading begins, so no early line is missed.
            host.ErrorDataReceived += (_, e) =>
            {
                lock (seen)
                {
                    seen.AppendLine(e.Data);
                }
            };
            host.BeginErrorReadLine();
            // Waits for the ready line, but also stops if the process ends or the time runs out;
            // the checks below tell these cases apart.
            while (!host.HasExited && DateTime.UtcNow < ready && !Seen(seen, "m2as-orv-mg-sdk-game-object-ready"))
            {
                Thread.Sleep(100);
            }

            // An early exit is accepted only where no window can open. With a display it fails the
            // next assertion, which prints the output seen so far.
            if (host.HasExited && !DesktopRunner.CanOpenWindow)
            {
                return;
            }

            Assert.True(Seen(seen, "m2as-orv-mg-sdk-game-object-ready"), seen.ToString());
            // Signal 2 is SIGINT, which a terminal sends on Ctrl+C. The call returns 0 when the
            // signal was delivered.
            Assert.Equal(0, Kill(host.Id, 2));
            Assert.True(host.WaitForExit(HostProcess.HangGuard), "the host did not stop on SIGINT");
            Assert.Equal(0, host.ExitCode);
            Assert.Equal(new UserSettings(), UserSettings.Load(user, out var warning));
            Assert.Null(warning);
        }
        finally
        {
            // A failed assertion above would otherwise leave the host and its window running after
            // the test.
            if (!host.HasExited)
            {
                host.Kill(entireProcessTree: true);
            }
        }
    }

    private static bool Seen(System.Text.StringBuilder seen, string text)
    {
        lock (seen)
        {
            return seen.ToString().Contains(text, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so the host would get no
    /// chance to save its settings. The C library's kill can send SIGINT instead.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// The environment variable replaces the default settings path, so a test run neither reads nor
    /// changes the settings of the user running it.
    /// </summary>
    private static (int Code, string Out, string Err) RunWindow(string userSettings, params string[] args) =>
        HostProcess.Run(new Dictionary<string, string> { [UserSettings.PathVariable] = userSettings }, args);

    /// <summary>
    /// One step of tolerance per channel absorbs rounding: 0.1 * 255 is 25.5, which may end up as
    /// 25 or 26. Byte differences are computed as int, so they can be negative without wrapping.
    /// </summary>
    private static bool IsBackdrop(Color32 c) =>
        Math.Abs(c.r - GameBackdrop.r) <= 1 && Math.Abs(c.g - GameBackdrop.g) <= 1 && Math.Abs(c.b - GameBackdrop.b) <= 1;

    // Lit yellow: panel text never gets this far from blue.
    private static bool IsSphere(Color32 c) => c.r > 150 && c.g > 150 && c.b < 30;

    /// <summary>
    /// The mean column of all matching pixels: matches at x 10, 11 and 15 give 12. With no match
    /// the result is NaN, which lies in no range, so the caller's check fails.
    /// </summary>
    private static float CentreX(Texture2D image, Func<Color32, bool> match)
    {
        var (sum, n) = (0.0, 0);
        for (var y = 0; y < image.height; y++)
        {
            for (var x = 0; x < image.width; x++)
            {
                if (match(image.GetPixel(x, y)))
                {
                    (sum, n) = (sum + x, n + 1);
                }
            }
        }

        return n == 0 ? float.NaN : (float)(sum / n);
    }

    /// <summary>
    /// Counts matching pixels with the right and far edges left out, so adjoining rectangles share
    /// no pixel. The area must lie within the image, as the bounds are not clipped here.
    /// </summary>
    private static int Count(Texture2D image, Rect area, Func<Color32, bool> match)
    {
        var n = 0;
        for (var y = (int)area.yMin; y < (int)area.yMax; y++)
        {
            for (var x = (int)area.xMin; x < (int)area.xMax; x++)
            {
                n += match(image.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return n;
    }
}
