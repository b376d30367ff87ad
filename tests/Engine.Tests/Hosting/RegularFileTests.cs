/*
 * Tests that RegularFile accepts plain files and links to them, and refuses folders, fifos,
 * devices and absent paths with a distinct error for each situation. Make builds the requested
 * kind of path in a temporary folder, and each test passes the result to Exists or ReadAllBytes.
 * The cases rely on Unix features such as fifos, /dev/zero and folder permissions.
 */
using Orv.Engine.Hosting;
using Orv.Engine.Tests.Logging;
using Orv.TestSupport.Files;

namespace Orv.Engine.Tests.Hosting;

public sealed class RegularFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so paths made for one case
    /// can't collide with another's.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>Lays out one kind of path in the folder and returns it.</summary>
    private string Make(string kind)
    {
        var path = _dir.File(kind.Replace(' ', '_'));
        switch (kind)
        {
            case "regular file":
                File.WriteAllText(path, "four");
                break;
            case "empty file":
                File.WriteAllBytes(path, []);
                break;
            case "link to a file":
                File.WriteAllText(path + ".target", "four");
                File.CreateSymbolicLink(path, path + ".target");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                Posix.MakeFifo(path);
                break;
            case "link to a fifo":
                Posix.MakeFifo(path + ".target");
                File.CreateSymbolicLink(path, path + ".target");
                break;
            // The target is never created, so the link exists but leads nowhere.
            case "dangling link":
                File.CreateSymbolicLink(path, path + ".gone");
                break;
            case "device":
                // Lies outside the temporary folder, and reading it would never reach an end.
                return "/dev/zero";
            case "missing":
                break;
            // A real file exists under the part before the NUL. A check that stopped reading the
            // name there would find it and wrongly say yes.
            case "name cut by a NUL":
                File.WriteAllText(path, "four");
                return path + "\0.hidden";
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }

        return path;
    }

    [Theory]
    [InlineData("regular file", true)]
    [InlineData("empty file", true)]
    [InlineData("link to a file", true)]
    [InlineData("folder", false)]
    [InlineData("fifo", false)]
    [InlineData("link to a fifo", false)]
    [InlineData("dangling link", false)]
    [InlineData("device", false)]
    [InlineData("missing", false)]
    [InlineData("name cut by a NUL", false)]
    public void Only_regular_files_count(string kind, bool regular)
        => Assert.Equal(regular, RegularFile.Exists(Make(kind)));

    [Theory]
    [InlineData("folder", "not a regular file")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("link to a fifo", "not a regular file")]
    [InlineData("device", "not a regular file")]
    public void Special_files_are_refused_without_blocking(string kind, string reason)
    {
        var path = Make(kind);
        // Opening a fifo can block until the other end is opened, so these kinds get a guard with
        // a ten-second span. The others get null, which using accepts.
        using var guard = kind.Contains("fifo", StringComparison.Ordinal) ? Posix.UnblockLater(path, TimeSpan.FromSeconds(10)) : null;
        // Throws demands exactly IOException, so a derived type such as FileNotFoundException
        // would fail here. The message shows that the refusal is for the kind of file and not for
        // its size.
        var e = Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(path, 1 << 20));
        Assert.Equal(reason, e.Message);
    }

    /// <summary>
    /// A link without a target is reported just like a path that is absent.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("dangling link")]
    public void Nothing_there_is_file_not_found(string kind)
        => Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(Make(kind), 100));

    /// <summary>
    /// The cap is inclusive: four bytes pass a limit of 4 and fail a limit of 3.
    /// </summary>
    [Fact]
    public void A_file_as_large_as_the_cap_is_read_and_a_larger_one_refused()
    {
        var path = Make("regular file");
        Assert.Equal("four"u8.ToArray(), RegularFile.ReadAllBytes(path, 4));
        Assert.Equal("4 bytes, over the limit of 3 bytes", Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(path, 3)).Message);
    }

    [Fact]
    public void A_file_in_a_folder_that_may_not_be_searched_is_refused_as_such()
    {
        var folder = Make("folder");
        // Must be written before the folder is locked, as the lock would hinder this step too.
        File.WriteAllText(Path.Combine(folder, "inner.txt"), "x");
        using var locked = Posix.MakeUnreadable(folder);
        // A process with rights that override file permissions could read the file anyway, so the
        // assertion runs through this helper.
        Posix.WithoutFileAccessOverride(() =>
            Assert.Throws<UnauthorizedAccessException>(() => RegularFile.ReadAllBytes(Path.Combine(folder, "inner.txt"), 100)));
    }
}
