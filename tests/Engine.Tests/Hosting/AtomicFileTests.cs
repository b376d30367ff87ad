/*
 * Checks that AtomicFile.Write, given a symbolic link, replaces the content of the file at the end
 * of the chain and leaves the link itself in place.
 */
using Orv.Engine.Hosting;
using Orv.TestSupport.Files;

namespace Orv.Engine.Tests.Hosting;

public sealed class AtomicFileTests
{
    /// <summary>
    /// The wording drives the setup: "not made yet" leaves the target absent, and "to a link" puts
    /// middle.json in between.
    /// </summary>
    public static TheoryData<string> Links => new() { "link to a file", "link to a link to a file", "link to a file not made yet" };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_path_that_is_a_link_is_written_through_and_the_link_stays(string what)
    {
        using var dir = new TempFolder();
        var target = Path.Combine(dir.Path, "kept", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (!what.EndsWith("not made yet", StringComparison.Ordinal))
        {
            File.WriteAllText(target, "old");
        }
        var path = Path.Combine(dir.Path, "settings.json");
        if (what.Contains("to a link", StringComparison.Ordinal))
        {
            File.CreateSymbolicLink(Path.Combine(dir.Path, "middle.json"), target);
            File.CreateSymbolicLink(path, Path.Combine(dir.Path, "middle.json"));
        }
        else
        {
            File.CreateSymbolicLink(path, target);
        }
        var link = new FileInfo(path).LinkTarget;

        AtomicFile.Write(path, s => s.Write("new"u8));

        Assert.Equal(link, new FileInfo(path).LinkTarget);
        Assert.Equal("new", File.ReadAllText(target));
        // Listing the target's folder shows that the write left no extra file beside it.
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }
}
