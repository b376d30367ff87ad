/*
 * Checks which paths count as game sources and how a burst of saves becomes a single change. The
 * watcher reads its time from a lambda over the local now, so the tests move the quiet time
 * forward by hand. Only the last test depends on real file events, and it waits for them in real
 * time.
 */
using Orv.Host.Modes;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.Modes;

public sealed class SourceWatcherTests
{
    private static readonly TimeSpan Debounce = TimeSpan.FromMilliseconds(150);
    private static readonly TimeSpan EventTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The folder outweighs the extension: .cs files under obj and .vs are ignored.
    /// </summary>
    [Theory]
    [InlineData("Painter.cs", true)]
    [InlineData("Game/Sub/Rules.cs", true)]
    [InlineData("MyGame.csproj", true)]
    [InlineData("Bundles/Scene.scene.json", true)]
    [InlineData("Bundles/logo.png", true)]
    [InlineData("bin/Debug/net10.0/main.dll", false)]
    [InlineData("obj/Debug/net10.0/Painter.g.cs", false)]
    [InlineData(".vs/state.cs", false)]
    [InlineData("notes.txt", false)]
    public void Sources_and_the_bundle_folder_are_watched_build_output_is_not(string path, bool watched) =>
        Assert.Equal(watched, SourceWatcher.IsWatched(path.Replace('/', Path.DirectorySeparatorChar)));

    [Fact]
    public void Several_saves_settle_into_one_change_stamped_with_the_first_save()
    {
        using var folder = new TempFolder();
        var now = TimeSpan.FromSeconds(10);
        using var watcher = new SourceWatcher(folder.Path, Debounce, () => now);

        watcher.Note(TimeSpan.FromSeconds(10));
        now = TimeSpan.FromSeconds(10.1);
        Assert.Null(watcher.TakeSettled());

        // A second save inside the quiet time moves the settling point but keeps the batch's first save.
        watcher.Note(TimeSpan.FromSeconds(10.1));
        now = TimeSpan.FromSeconds(10.2);
        Assert.Null(watcher.TakeSettled());
        // This is exactly 150 ms after the second save at 10.1 s; at 10.2 s only 100 ms had
        // passed. Taking the change also clears it, so the next call returns null.
        now = TimeSpan.FromSeconds(10.25);
        Assert.Equal(TimeSpan.FromSeconds(10), watcher.TakeSettled());
        Assert.Null(watcher.TakeSettled());
        Assert.False(watcher.HasChange);
    }

    [Fact]
    public void A_saved_source_file_is_noted_and_settles()
    {
        using var folder = new TempFolder();
        var now = TimeSpan.FromSeconds(1);
        using var watcher = new SourceWatcher(folder.Path, Debounce, () => now);

        folder.Write("Painter.cs", "// saved");
        Assert.True(SpinWait.SpinUntil(() => watcher.HasChange, EventTimeout), "the save was not seen");
        // The clock moves only once the save was noted, so the stamp stays at 1 s while the quiet
        // time is well past.
        now += TimeSpan.FromMinutes(1);
        Assert.Equal(TimeSpan.FromSeconds(1), watcher.TakeSettled());
    }
}
