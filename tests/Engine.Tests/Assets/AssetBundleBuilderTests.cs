/*
 * Checks AssetBundleBuilder.Build against real folders: what it packs, how it names and types
 * assets, and how it refuses bad input. Each test lays out a source folder in its workspace,
 * builds it, and then loads the bundle, reads the bytes or examines the exception. Refusals are
 * checked on disk as well as by message, because a failed build must leave no output and change no
 * file. Symlinks, fifos and locked folders are laid out by Lay, and Snapshot records the tree
 * before and after the build.
 */
using Orv.TestSupport.Fonts;
using Orv.Engine.Hosting;
using Orv.TestSupport.Files;
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Assets;

/// <summary>
/// xUnit creates a new instance for each test case, so the workspace and the lock list belong to
/// one case alone.
/// </summary>
public sealed class AssetBundleBuilderTests : WorldFixture
{
    private readonly BundleWorkspace _ws = new();
    /// <summary>
    /// Handles for folders that Lay made unreadable, kept so that Dispose can release them.
    /// </summary>
    private readonly List<IDisposable> _locks = new();

    public override void Dispose()
    {
        // Access is given back before the workspace is disposed, so that clean-up does not meet a
        // folder it cannot read.
        _locks.ForEach(l => l.Dispose());
        _ws.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("a.txt", "a", BundleAssetKind.Text)]
    [InlineData("config.json", "config", BundleAssetKind.Text)]
    [InlineData("Level.scene.json", "Level", BundleAssetKind.Scene)]
    [InlineData("Hero.prefab.json", "Hero", BundleAssetKind.Template)]
    [InlineData("Hero.TEMPLATE.JSON", "Hero", BundleAssetKind.Template)]
    [InlineData("data.bytes", "data", BundleAssetKind.Bytes)]
    [InlineData("logo.png", "logo", BundleAssetKind.Texture)]
    [InlineData("ui.ttf", "ui", BundleAssetKind.Font)]
    public void Convention_gives_kind_and_name_by_extension(string file, string name, BundleAssetKind kind)
    {
        // The content must be valid for its kind, since Build refuses, for example, a .png that
        // holds text. The default arm covers text and bytes, for which "{}" is enough.
        object content = kind switch
        {
            BundleAssetKind.Texture => BundleWorkspace.PngBytes,
            BundleAssetKind.Font => BundleWorkspace.FontBytes,
            BundleAssetKind.Scene => BundleWorkspace.SceneJson("Level", "Floor"),
            BundleAssetKind.Template => BundleWorkspace.TemplateJson("Hero", 1),
            _ => "{}",
        };
        var bundle = AssetBundle.LoadFromFile(_ws.Build("conv", (file, content)))!;
        // The kind is looked up under the name the convention should give: "Level.scene.json"
        // loses both extensions, and "Hero.TEMPLATE.JSON" shows that letter case does not matter.
        Assert.Equal(kind, bundle.GetAssetKind(name));
    }

    [Fact]
    public void A_manifest_names_kinds_and_files_and_may_leave_both_to_convention()
    {
        // The first entry overrides the convention, storing a .txt file as bytes under another
        // name; the second gives only a file, so its name and kind come from "logo.png". With a
        // manifest present, unlisted files are passed over, so "ignored.xyz" raises no
        // unknown-extension error.
        var src = _ws.Source("listed",
            ("bundle.json", """{"assets":[{"name":"Greeting","kind":"bytes","file":"sub/hi.txt"},{"file":"logo.png"}]}"""),
            ("sub/hi.txt", "hi"),
            ("logo.png", BundleWorkspace.PngBytes),
            ("ignored.xyz", "not listed, so not packed"));
        var output = _ws.Out("listed.bundle");

        // Build returns the number of assets packed, here the two listed ones.
        Assert.Equal(2, AssetBundleBuilder.Build(src, output));

        var bundle = AssetBundle.LoadFromFile(output)!;
        Assert.Equal(new[] { "Greeting", "logo" }, bundle.GetAllAssetNames());
        Assert.Equal(BundleAssetKind.Bytes, bundle.GetAssetKind("Greeting"));
        Assert.Equal("hi", bundle.LoadAsset<TextAsset>("Greeting")!.text);
    }

    [Fact]
    public void Progress_is_reported_once_per_asset_in_order()
    {
        // The total is 3 because the dot file is not counted, and "c/d.txt" is reported as "d"
        // because folders are not part of an asset's name.
        var src = _ws.Source("prog", ("a.txt", "a"), ("b.txt", "b"), ("c/d.txt", "d"), (".hidden", "skipped"));
        var seen = new List<string>();
        AssetBundleBuilder.Build(src, _ws.Out("prog.bundle"), (done, total, name) => seen.Add($"{done}/{total} {name}"));
        Assert.Equal(new[] { "1/3 a", "2/3 b", "3/3 d" }, seen);
    }

    [Fact]
    public void The_same_folder_builds_the_same_bytes()
    {
        var src = _ws.Source("same", ("a.txt", "a"), ("logo.png", BundleWorkspace.PngBytes));
        AssetBundleBuilder.Build(src, _ws.Out("one.bundle"));
        AssetBundleBuilder.Build(src, _ws.Out("two.bundle"));
        // Byte equality means that nothing tied to the moment of the build, such as the entry
        // times a zip stores, may reach the output.
        Assert.Equal(File.ReadAllBytes(_ws.Out("one.bundle")), File.ReadAllBytes(_ws.Out("two.bundle")));
    }

    /// <summary>
    /// Each row holds a label, the files to lay out and a fragment of the expected message. The
    /// label also names the source folder, and the test compares it with "missing folder", so that
    /// row cannot be renamed alone.
    /// </summary>
    public static TheoryData<string, (string, object)[], string> BadInput => new()
    {
        { "missing folder", [], "does not exist" },
        { "empty folder", [], "holds no assets" },
        { "unknown kind in manifest", [("bundle.json", """{"assets":[{"kind":"sound","file":"a.txt"}]}"""), ("a.txt", "a")], "unknown kind 'sound'" },
        { "unknown extension", [("a.wav", "RIFF")], "unknown asset kind for extension '.wav'" },
        { "duplicate by convention", [("a.txt", "a"), ("sub/a.txt", "b")], "duplicate asset name 'a'" },
        { "duplicate in manifest", [("bundle.json", """{"assets":[{"name":"x","file":"a.txt"},{"name":"x","file":"b.txt"}]}"""), ("a.txt", "a"), ("b.txt", "b")], "duplicate asset name 'x'" },
        { "file outside the folder", [("bundle.json", """{"assets":[{"name":"x","kind":"text","file":"../secret.txt"}]}""")], "outside the source folder" },
        { "listed file missing", [("bundle.json", """{"assets":[{"name":"x","kind":"text","file":"gone.txt"}]}""")], "does not exist" },
        { "manifest not json", [("bundle.json", "{nope")], "cannot be read" },
        { "png that is not one", [("logo.png", "text pretending")], "not a valid texture asset" },
        { "template with two roots", [("T.prefab.json", """{"objects":[{"name":"a"},{"name":"b"}]}""")], "not a valid template asset" },
        { "scene not json", [("L.scene.json", "{")], "not a valid scene asset" },
        { "font that is not one", [("f.ttf", "hello world, no font")], "not a valid font asset" },
        { "text not utf8", [("t.txt", new byte[] { 0xff, 0xfe, 0xfd })], "not a valid text asset" },
        { "manifest repeats a key", [("bundle.json", """{"assets":[],"assets":[{"file":"a.txt"}]}"""), ("a.txt", "a")], "Duplicate property 'assets'" },
        { "asset repeats a key", [("bundle.json", """{"assets":[{"file":"a.txt","file":"b.txt"}]}"""), ("a.txt", "a"), ("b.txt", "b")], "Duplicate property 'file'" },
        { "manifest with a lone surrogate", [("bundle.json", """{"assets":[{"file":"\ud800.txt"}]}""")], "bundle.json: cannot be read" },
        { "font collection by extension", [("f.ttc", CollectionBytes)], "a font collection cannot be drawn" },
        { "font collection by content", [("f.ttf", CollectionBytes)], "a font collection cannot be drawn" },
        { "font with a composite naming itself", [("f.ttf", TinyFont.Build(TinyFont.Composite(1)))],
            "file 'f.ttf': not a valid font asset (its glyph 1 is made of itself)" },
        { "font with a glyph of 65,534 points", [("f.ttf", TinyFont.Build(TinyFont.WithPoints(65_534)))],
            "file 'f.ttf': not a valid font asset (its glyph 1 has 65534 points, over the limit of 16384)" },
    };

    /// <summary>
    /// The leading "ttcf" tag marks a font collection. The same bytes are tried as .ttc and as
    /// .ttf, so a collection has to be recognised by its content as well as by its extension.
    /// </summary>
    private static byte[] CollectionBytes => [.. "ttcf"u8, 0x00, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x01, 0, 0, 0, 16];

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_refused_with_one_line_and_no_output(string what, (string, object)[] files, string fragment)
    {
        // "missing folder" gets a path that is not created here; the other rows get a real folder,
        // which "empty folder" leaves without files.
        var src = what == "missing folder" ? Path.Combine(_ws.Root, "nowhere") : _ws.Source(what.Replace(' ', '_'), files);
        // Serves the row that lists "../secret.txt": the refusal must be about leaving the source
        // folder, not about a missing file.
        File.WriteAllText(Path.Combine(_ws.Root, "secret.txt"), "outside");
        var output = _ws.Out("bad.bundle");

        // Assert.Throws wants this exact type, so an I/O or JSON exception that escaped unwrapped
        // would fail the test.
        var e = Assert.Throws<AssetBundleBuildException>(() => AssetBundleBuilder.Build(src, output));

        Assert.Contains(fragment, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void A_failed_rebuild_leaves_the_previous_bundle_and_no_temporary_file()
    {
        var output = _ws.Out("keep.bundle");
        AssetBundleBuilder.Build(_ws.Source("good", ("a.txt", "first")), output);
        var before = File.ReadAllBytes(output);

        // Fails because "a.png" holds text, at a time when the output path already holds the good
        // bundle.
        Assert.Throws<AssetBundleBuildException>(() => AssetBundleBuilder.Build(_ws.Source("bad", ("a.png", "broken")), output));

        Assert.Equal(before, File.ReadAllBytes(output));
        // A temporary file left beside the output would appear here as a second entry.
        Assert.Equal(new[] { output }, Directory.GetFiles(Path.GetDirectoryName(output)!));
    }

    [Fact]
    public void A_rebuild_replaces_the_output()
    {
        var output = _ws.Out("swap.bundle");
        AssetBundleBuilder.Build(_ws.Source("v1", ("a.txt", "first")), output);
        AssetBundleBuilder.Build(_ws.Source("v2", ("a.txt", "second")), output);
        // Both builds call their asset "a", so its text tells which of them is on disk.
        Assert.Equal("second", AssetBundle.LoadFromFile(output)!.LoadAsset<TextAsset>("a")!.text);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(output)!));
    }

    /// <summary>
    /// The labels are the cases of the switch in Lay; a new row needs a case there, or Lay throws
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, string> HostileLayouts => new()
    {
        { "link to a file outside", "'secret.txt' is a symlink that leads outside the source folder" },
        { "link to a folder outside", "'elsewhere' is a symlink that leads outside the source folder" },
        { "listed link to a file outside", "file 'secret.txt' is a symlink that leads outside the source folder" },
        { "link up the tree", "folder 'sub/up' is a symlink to a folder packed already" },
        { "link to itself", "too many levels of symlinks" },
        { "fifo in the folder", "file 'pipe.txt': cannot be read (not a regular file)" },
        { "fifo as the manifest", "file 'bundle.json': cannot be read (not a regular file)" },
        { "unreadable subfolder", "folder 'locked': cannot be read" },
        { "output inside the folder", "lies inside the source folder" },
        { "output over a source file", "lies inside the source folder" },
        { "output through a link into the folder", "lies inside the source folder" },
    };

    [Theory]
    [MemberData(nameof(HostileLayouts))]
    public void Hostile_layouts_are_refused_with_one_line_and_no_file_written(string what, string fragment)
    {
        // The "sub" folder and its file are needed by the layouts that link up the tree or aim the
        // output inside the source.
        var src = _ws.Source(what.Replace(' ', '_'), ("a.txt", "a"), ("sub/b.txt", "b"));
        var outside = Path.Combine(_ws.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "not for the bundle");
        var output = Lay(what, src, outside);
        // Taken after Lay, so the links, fifos and locked folder belong to the baseline and any
        // difference comes from the build.
        var before = Snapshot(_ws.Root);
        // Opening a fifo for reading blocks until something opens it for writing, so a builder
        // that tried would hang the run. The guard is set to ten seconds to end such a wait; other
        // layouts get null, which using accepts.
        using var guard = what.StartsWith("fifo", StringComparison.Ordinal)
            ? Posix.UnblockLater(Path.Combine(src, what == "fifo as the manifest" ? "bundle.json" : "pipe.txt"), TimeSpan.FromSeconds(10))
            : null;

        AssetBundleBuildException? e = null;
        // A process that may bypass file permissions, as root can, would read the locked folder
        // and no refusal would come, so the build runs with that ability put aside.
        Posix.WithoutFileAccessOverride(() => e = Assert.Throws<AssetBundleBuildException>(() => AssetBundleBuilder.Build(src, output)));

        Assert.Contains(fragment, e!.Message);
        Assert.DoesNotContain('\n', e.Message);
        // Compares the whole workspace, because "output over a source file" aims at a file that
        // already exists and a plain existence check would prove nothing.
        Assert.Equal(before, Snapshot(_ws.Root));
    }

    /// <summary>
    /// Turns a label into a layout on disk and returns the path to build to. Cases about the source
    /// alter it and break to the default output path, while the three "output" cases return a path
    /// that leads into the source folder.
    /// </summary>
    private string Lay(string what, string src, string outside)
    {
        var output = _ws.Out(what.Replace(' ', '_') + ".bundle");
        switch (what)
        {
            case "link to a file outside":
                File.CreateSymbolicLink(Path.Combine(src, "secret.txt"), Path.Combine(outside, "secret.txt"));
                break;
            case "link to a folder outside":
                Directory.CreateSymbolicLink(Path.Combine(src, "elsewhere"), outside);
                break;
            case "listed link to a file outside":
                File.CreateSymbolicLink(Path.Combine(src, "secret.txt"), Path.Combine(outside, "secret.txt"));
                // Listing the link in a manifest covers the manifest's route to a file, where the
                // first case covers the folder walk.
                File.WriteAllText(Path.Combine(src, "bundle.json"), """{"assets":[{"file":"a.txt"},{"file":"secret.txt"}]}""");
                break;
            case "link up the tree":
                // The target is relative to the link's own folder, so ".." is the source folder; a
                // walk that followed it would go through sub, up, sub without end.
                Directory.CreateSymbolicLink(Path.Combine(src, "sub", "up"), "..");
                break;
            case "link to itself":
                File.CreateSymbolicLink(Path.Combine(src, "loop.txt"), "loop.txt");
                break;
            case "fifo in the folder":
                Posix.MakeFifo(Path.Combine(src, "pipe.txt"));
                break;
            case "fifo as the manifest":
                Posix.MakeFifo(Path.Combine(src, "bundle.json"));
                break;
            case "unreadable subfolder":
                Directory.CreateDirectory(Path.Combine(src, "locked"));
                File.WriteAllText(Path.Combine(src, "locked", "c.txt"), "c");
                // Locked only after "c.txt" has been written into it.
                _locks.Add(Posix.MakeUnreadable(Path.Combine(src, "locked")));
                break;
            case "output inside the folder":
                return Path.Combine(src, "sub", "packed.bundle");
            case "output over a source file":
                return Path.Combine(src, "sub", "b.txt");
            case "output through a link into the folder":
                // The output folder must exist before a link can be created in it.
                Directory.CreateDirectory(Path.GetDirectoryName(output)!);
                Directory.CreateSymbolicLink(_ws.Out("into-src"), src);
                // The text of this path lies in the output folder and only resolving the link
                // shows that it ends in the source, so comparing path strings would not catch it.
                return Path.Combine(_ws.Out("into-src"), "packed.bundle");
            default:
                throw new ArgumentOutOfRangeException(nameof(what));
        }

        return output;
    }

    /// <summary>Every regular file under <paramref name="root"/> with its bytes, links not followed.</summary>
    private static SortedDictionary<string, string> Snapshot(string root)
    {
        // Sorted, so two snapshots compare equal whatever order the file system lists entries in.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var pending = new Stack<string>([root]);
        while (pending.Count > 0)
        {
            var dir = new DirectoryInfo(pending.Pop());
            // A folder with no permission bits cannot be listed, so a marker stands for its
            // contents.
            if (dir.UnixFileMode == UnixFileMode.None)
            {
                files[dir.FullName] = "(locked)";
                continue;
            }

            foreach (var entry in dir.EnumerateFileSystemInfos())
            {
                // Links and entries that are not regular files are noted without being opened,
                // since reading a fifo would block. Real folders come this way too: "sub" is noted
                // as "(special)" and then queued.
                if (entry.LinkTarget != null || !RegularFile.Exists(entry.FullName))
                {
                    files[entry.FullName] = entry.LinkTarget ?? "(special)";
                    // Linked folders are not queued, so "sub/up" cannot make the walk circle.
                    if (entry is DirectoryInfo && entry.LinkTarget == null)
                    {
                        pending.Push(entry.FullName);
                    }
                }
                else
                {
                    files[entry.FullName] = Convert.ToBase64String(File.ReadAllBytes(entry.FullName));
                }
            }
        }

        return files;
    }

    [Fact]
    public void A_symlink_to_a_file_inside_the_folder_is_packed_as_its_target()
    {
        var src = _ws.Source("inner-link", ("data/a.txt", "first"));
        // The relative target is resolved from the link's folder, giving "data/a.txt" under the
        // source.
        File.CreateSymbolicLink(Path.Combine(src, "alias.txt"), Path.Combine("data", "a.txt"));
        var output = _ws.Out("inner-link.bundle");

        // One real file yields two assets, "a" from its own path and "alias" from the link.
        Assert.Equal(2, AssetBundleBuilder.Build(src, output));

        Assert.Equal("first", AssetBundle.LoadFromFile(output)!.LoadAsset<TextAsset>("alias")!.text);
    }
}
