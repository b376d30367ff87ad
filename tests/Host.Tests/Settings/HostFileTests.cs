/*
 * Checks that settings and script files which are not regular, or are too large, are refused with
 * a one-line reason instead of blocking or filling memory. Special supplies the odd paths, the
 * loaders are called directly, and one test repeats the FIFO case through the whole app.
 */
using System.Diagnostics;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.Settings;

/// <summary>The host's own files (settings and scripts) as a user might point at them: a FIFO, a device, a huge file.</summary>
public sealed class HostFileTests
{
    /// <summary>
    /// Opening a FIFO without a writer can block for ever, and /dev/zero has no end, so a loader
    /// that tried to read would fail the test by timeout instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    public static TheoryData<string> NonRegular => new() { "fifo", "/dev/null", "/dev/zero" };

    [Theory]
    [MemberData(nameof(NonRegular))]
    public async Task A_non_regular_settings_file_is_refused_at_once(string kind)
    {
        using var dir = new TempFolder();
        var path = Special(dir, kind);

        // The loader blocks its thread, so it runs on another one; WaitAsync only stops the
        // waiting, not the load.
        var (settings, error) = await Task.Run(() => (HostSettings.Load(path, mustExist: true, new List<string>(), out var e), e)).WaitAsync(Guard);

        Assert.Null(settings);
        Assert.Equal($"{path}: cannot be read (not a regular file)", error);
    }

    [Theory]
    [MemberData(nameof(NonRegular))]
    public async Task A_non_regular_script_file_is_refused_at_once(string kind)
    {
        using var dir = new TempFolder();
        var path = Special(dir, kind);

        var (steps, error) = await Task.Run(() => (Program.LoadScript(path, out var e), e)).WaitAsync(Guard);

        Assert.Null(steps);
        Assert.Equal($"cannot read script {path} (not a regular file)", error);
    }

    [Fact]
    public void A_file_above_the_cap_is_refused_before_it_is_read()
    {
        using var dir = new TempFolder();
        var path = dir.Write("big.json", "{\"loginCode\":\"" + new string('x', 2000) + "\"}");

        var text = HostFile.ReadText(path, out var reason, maxBytes: 1000);

        Assert.Null(text);
        Assert.Equal("larger than 1000 bytes", reason);
        // The same file is read under a higher cap, so its size alone caused the refusal.
        Assert.NotNull(HostFile.ReadText(path, out _, maxBytes: 4000));
    }

    [Theory]
    [InlineData("--settings")]
    [InlineData("--script")]
    public void The_app_exits_2_with_one_line_for_a_fifo(string option)
    {
        using var dir = new TempFolder();
        var fifo = Special(dir, "fifo");
        // The settings case gets a good script, so the FIFO is the only thing wrong.
        string[] args = option == "--script" ? ["headless", "--script", fifo] : ["headless", "--script", dir.Write("s.script", "step 1"), "--settings", fifo];

        var (code, _, stderr) = HostProcess.Run(args);

        Assert.Equal(2, code);
        var line = Assert.Single(stderr.TrimEnd().Split('\n'), l => l.StartsWith("orv-host: ", StringComparison.Ordinal));
        Assert.EndsWith("(not a regular file)", line);
    }

    private static string Special(TempFolder dir, string kind)
    {
        // The device kinds are already paths and need no setup.
        if (kind != "fifo")
        {
            return kind;
        }

        var path = Path.Combine(dir.Path, "pipe");
        // Needs the mkfifo command, so these tests run only on Unix-like systems.
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }
}
