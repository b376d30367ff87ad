/*
 * Breaks a packed game in a chosen way, loads it through a HostHarness and compares the cause in
 * the session, the log and the banner. Prepare makes the broken folder, and the test then steps
 * some frames so that the session and the panels can react before anything is read. The other
 * tests cover how banners live on: closing one, a second failed load, and build errors shown under
 * a load failure. The last one checks how a message is cut out of the launcher's error line.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Orv.Engine;
using Orv.Engine.Desktop;
using Orv.TestSupport.Files;
using Orv.Host.Session;
using Orv.Host.Ui;

namespace Orv.Host.Tests.Session;

/// <summary>A load that fails says why in plain words, in a banner over the game's view and in one warning line,
/// beside the runtime's own unchanged error line; the host's demo has gone and no failed game counts as current.</summary>
public sealed class LoadFailureTests
{
    /// <summary>
    /// Start of the runtime's error line; the launcher's message, "__" and the path of
    /// main.dll.bytes follow it.
    /// </summary>
    private const string LauncherLine = "加载热更DLL失败，请确保编译过热更DLL_";

    /// <summary>
    /// "{dir}" stands for the temporary folder, known only at run time. The last value says whether
    /// the launcher itself refused the game; in the "throws" case the game loads and fails inside
    /// its Main, so there is no launcher line to expect.
    /// </summary>
    [Theory]
    [InlineData("missing", "folder not found: {dir}/game", true)]
    [InlineData("file", "not a folder: {dir}/game is a file; give the game's folder", true)]
    [InlineData("empty", "not a packed game: {dir}/game has no ORVCPP.dll.bytes (building the game project packs it)", true)]
    [InlineData("no main", "not a packed game: {dir}/game has no main.dll.bytes (building the game project packs it)", true)]
    [InlineData("changed", "hash mismatch: main.dll.bytes is not the file the game was packed with; rebuild the game", true)]
    [InlineData("no manifest", "no integrity manifest: {dir}/game has no game.manifest.json; building the game project writes it", true)]
    [InlineData("garbage", "not an assembly: main.dll.bytes is not a .NET assembly", true)]
    [InlineData("throws", "Main threw InvalidOperationException: no level file", false)]
    public void Each_kind_of_failed_load_is_explained_in_a_banner(string kind, string cause, bool refusedByLauncher)
    {
        using var dir = new TempFolder();
        var game = Prepare(kind, Path.Combine(dir.Path, "game"));
        cause = cause.Replace("{dir}", dir.Path, StringComparison.Ordinal);
        using var h = new HostHarness();
        h.Step();
        // The demo has to be there first, or its absence after the failed load would prove
        // nothing.
        Assert.NotNull(h.Find("Spinning box"));

        h.Session.LoadGame(game);
        h.Step(3);

        var failure = h.Session.LoadFailure;
        Assert.NotNull(failure);
        Assert.Equal(cause, failure.Cause);
        Assert.Equal("game 1 did not load", h.Session.Status);
        Assert.Null(h.Session.Game);
        Assert.Null(h.Find("Spinning box"));
        Assert.Contains(h.Log.Messages, m => m == $"orv-host: game 1 did not load ({Path.GetFileName(game)}): {cause}");
        // Compares both ways: the launcher's line must be there with the full path when it refused
        // the game, and must be missing when Main threw.
        Assert.Equal(refusedByLauncher, h.Log.Messages.Any(m => m.StartsWith(LauncherLine, StringComparison.Ordinal)
            && m.EndsWith("__" + Path.GetFullPath(game) + "/main.dll.bytes", StringComparison.Ordinal)));

        var viewport = h.View.Layout.Viewport;
        var banner = h.PanelLabelsIn(viewport);
        Assert.Equal($"game 1 did not load ({Path.GetFileName(game)})", banner[0]);
        // A long cause wraps over several labels, so the labels after the title are joined again
        // before comparing.
        Assert.Equal(cause, string.Concat(banner.Skip(1)));

        // The next load starts afresh: the banner goes with the failure.
        h.Session.LoadGame(HostHarness.TestGame("LeakGame"));
        h.Step(3);
        Assert.Null(h.Session.LoadFailure);
        Assert.Empty(h.PanelLabelsIn(viewport));
    }

    /// <summary>
    /// Neither "a" nor "b" exists in the temporary folder, so both loads fail. The frames after the
    /// click show that the banner is not simply drawn again from the failure still held.
    /// </summary>
    [Fact]
    public void A_closed_banner_stays_closed_until_another_load_fails()
    {
        using var dir = new TempFolder();
        using var h = new HostHarness();
        h.Step();
        h.Session.LoadGame(Path.Combine(dir.Path, "a"));
        h.Step(3);

        h.ClickPanel("close", frames: 3);
        Assert.Equal([], h.PanelLabelsIn(h.View.Layout.Viewport));

        h.Session.LoadGame(Path.Combine(dir.Path, "b"));
        h.Step(3);
        // Failed loads count as well, so the second one is game 2.
        Assert.Equal("game 2 did not load (b)", h.PanelLabelsIn(h.View.Layout.Viewport)[0]);
    }

    [Fact]
    public void A_failed_build_shows_below_a_failed_load_and_goes_with_the_next_good_build()
    {
        using var dir = new TempFolder();
        using var h = new HostHarness();
        h.Step();
        // Wide enough that no line wraps.
        DesktopRunner.ApplyScreens(h.World, h.Panels, 1920, 1080, h.View.Viewport);
        // Computed for the same 1920 by 1080 as was just applied, so the labels are looked for
        // where the banners are drawn.
        var viewport = PanelLayout.Compute(1920, 1080, true).Viewport;
        h.Session.LoadGame(Path.Combine(dir.Path, "gone"));
        var banners = BannerOverlay.In(h.Panels);
        banners.BuildErrors = ["Painter.cs(30,8): error CS1002: ; expected", "Painter.cs(31,1): error CS1513: } expected"];
        h.Step(3);

        // The order matters: the load failure comes first, then the build title, then one label
        // for each error.
        Assert.Equal(
            [
                "game 1 did not load (gone)", $"folder not found: {dir.Path}/gone",
                "build failed: the game from the last good build keeps running",
                "Painter.cs(30,8): error CS1002: ; expected", "Painter.cs(31,1): error CS1513: } expected",
            ],
            h.PanelLabelsIn(viewport));

        // An empty list is what takes the build banner away; the load failure has its own state
        // and must stay.
        banners.BuildErrors = [];
        h.Step();
        Assert.Equal(["game 1 did not load (gone)", $"folder not found: {dir.Path}/gone"], h.PanelLabelsIn(viewport));
    }

    /// <summary>
    /// The message may hold "__" itself: "a__b__/g/main.dll.bytes" gives "a__b", so cutting at the
    /// first "__" would lose part of it. A line without the launcher's prefix gives null.
    /// </summary>
    [Theory]
    [InlineData("加载热更DLL失败，请确保编译过热更DLL_integrity check failed: x (y)__/g/main.dll.bytes", "integrity check failed: x (y)")]
    [InlineData("加载热更DLL失败，请确保编译过热更DLL_a__b__/g/main.dll.bytes", "a__b")]
    [InlineData("another error", null)]
    public void The_launchers_line_gives_its_message(string line, string? message) =>
        Assert.Equal(message, LoadCause.LauncherMessage(line));

    // A game folder broken the way the kind says, from a copy of a good packed game.
    private static string Prepare(string kind, string path)
    {
        // This game is packed correctly and fails only when run, so it is used in place, without a
        // copy.
        if (kind == "throws")
        {
            return HostHarness.TestGame("ThrowingMainGame");
        }

        // These two kinds must return before the folder is created, since one needs no entry at
        // the path and the other a file there.
        switch (kind)
        {
            case "missing":
                return path;
            case "file":
                File.WriteAllText(path, "not a folder");
                return path;
        }

        Directory.CreateDirectory(path);
        if (kind == "empty")
        {
            return path;
        }

        // The copy keeps the shared test game whole; the cases below change or delete files only
        // in the copy.
        foreach (var file in Directory.GetFiles(HostHarness.TestGame("LeakGame")))
        {
            File.Copy(file, Path.Combine(path, Path.GetFileName(file)));
        }

        var main = Path.Combine(path, "main.dll.bytes");
        var manifest = Path.Combine(path, "game.manifest.json");
        switch (kind)
        {
            case "no main":
                File.Delete(main);
                break;
            case "changed":
                // One added character changes the file's hash while the manifest keeps the old
                // one.
                File.AppendAllText(main, "x");
                break;
            case "no manifest":
                File.Delete(manifest);
                break;
            case "garbage":
                // Listed with its own hash, so only its content is wrong.
                File.WriteAllText(main, "plain text, not an assembly");
                var json = JsonNode.Parse(File.ReadAllText(manifest))!;
                json["files"]!["main.dll.bytes"] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(main)));
                File.WriteAllText(manifest, json.ToJsonString());
                break;
        }

        return path;
    }
}
