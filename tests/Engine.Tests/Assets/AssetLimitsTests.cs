/*
 * Checks the static size caps of AssetLimits on bundle files, bundle entries and image sides, at
 * the loader, the PNG decoder and the builder. The loading calls answer a refusal with null and
 * one logged error, while Texture2D.FromPng and the builder throw, so the tests check both forms
 * and compare the message text. The builder applies the caps too, so a test that needs an
 * oversized bundle either builds it before lowering the cap or writes the zip by hand. Caps
 * outlive a test instance, which is why they are reset both before and after each test.
 */
using System.IO.Compression;
using System.Text;
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Assets;

public sealed class AssetLimitsTests : WorldFixture
{
    private readonly BundleWorkspace _ws = new();

    public AssetLimitsTests() => AssetLimits.ResetForTests();

    /// <summary>
    /// The workspace is disposed before the base fixture, because its own Dispose still unloads
    /// bundles.
    /// </summary>
    public override void Dispose()
    {
        AssetLimits.ResetForTests();
        _ws.Dispose();
        base.Dispose();
    }

    [Fact]
    public void The_default_image_cap_refuses_a_valid_huge_image_before_decoding_it()
    {
        ExpectError("over the limit of 8192 per side");
        // 16000 x 16000 would take 1 GB as RGBA; at one bit per pixel the file is small.
        var png = TestPng.EncodeBlack(16000, 16000);

        var e = Assert.Throws<FormatException>(() => Texture2D.FromPng(png));
        Assert.Equal("PNG image is 16000x16000 pixels, over the limit of 8192 per side", e.Message);

        // HandMade skips the builder's image check, so the bundle opens and the refusal only comes
        // from LoadAsset, as null and a logged error.
        var bundle = AssetBundle.LoadFromFile(HandMade("huge-image", ("a.png", png, "texture")))!;
        Assert.Null(bundle.LoadAsset("a"));
        Assert.Contains("over the limit of 8192 per side", Assert.Single(Log.Errors));

        // The builder checks the image itself and wraps the decoder's message. The different
        // folder name keeps its output path apart from huge-image.bundle, which is loaded above.
        var built = Assert.Throws<AssetBundleBuildException>(() => _ws.Build("huge-image-src", ("a.png", png)));
        Assert.Contains("not a valid texture asset (PNG image is 16000x16000 pixels", built.Message);
    }

    [Fact]
    public void An_image_as_wide_as_the_cap_decodes_and_a_wider_one_does_not()
    {
        // The workspace image is 2x2, exactly at this cap, so the limit is inclusive. The 3x1 and
        // 1x3 images each exceed it on one side only, which proves that width and height are
        // checked separately; 12 bytes is 3 pixels of 4 bytes.
        AssetLimits.MaxImageDimension = 2;
        Assert.Equal(2, Texture2D.FromPng(BundleWorkspace.PngBytes).width);
        Assert.Throws<FormatException>(() => Texture2D.FromPng(TestPng.Encode(3, 1, new byte[12])));
        Assert.Throws<FormatException>(() => Texture2D.FromPng(TestPng.Encode(1, 3, new byte[12])));
    }

    [Fact]
    public void The_default_entry_cap_refuses_a_small_bundle_that_declares_a_huge_entry()
    {
        ExpectError("asset 'zeros' declares");
        var path = _ws.Out("bomb.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The archive must be closed before the load, since a zip gets its central directory only
        // when it is disposed.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            using (var s = zip.CreateEntry("zeros.bytes", CompressionLevel.Fastest).Open())
            {
                var block = new byte[1 << 20];
                // The test is <=, so one block is written past the cap: 257 blocks of 1 MiB make
                // 269484032 bytes, the number expected in the error below.
                for (var written = 0L; written <= AssetLimits.DefaultMaxEntryBytes; written += block.Length)
                {
                    s.Write(block);
                }
            }

            Add(zip, "manifest.json", """{"format":1,"assets":[{"name":"zeros","kind":"bytes","entry":"zeros.bytes"}]}""");
        }

        // The zeros shrink to at most 4 MiB, so it is the declared size of the entry, not the
        // length of the file, that gets the bundle refused.
        Assert.InRange(new FileInfo(path).Length, 1, 4 << 20);
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains("asset 'zeros' declares 269484032 bytes, over the entry limit of 268435456 bytes", Assert.Single(Log.Errors));
    }

    [Fact]
    public void Entries_up_to_the_cap_load_and_larger_ones_are_refused_when_loading_and_when_building()
    {
        ExpectError("asset 'large' declares 201 bytes");
        var output = _ws.Build("sized", ("small.txt", new string('s', 200)), ("large.txt", new string('l', 201)));
        // Lowered only after the build, because the builder would refuse the 201-byte file under
        // this cap, as the second build below shows.
        AssetLimits.MaxEntryBytes = 200;

        // One oversized entry refuses the whole bundle, even though 'small' is within the cap.
        Assert.Null(AssetBundle.LoadFromFile(output));
        Assert.Contains("asset 'large' declares 201 bytes, over the entry limit of 200 bytes", Assert.Single(Log.Errors));

        var e = Assert.Throws<AssetBundleBuildException>(() => _ws.Build("sized-again", ("small.txt", new string('s', 200)), ("large.txt", new string('l', 201))));
        Assert.Equal("file 'large.txt': cannot be read (201 bytes, over the limit of 200 bytes)", e.Message);

        // Exactly 200 bytes passes both the builder and the loader, so the entry cap is inclusive.
        var fits = _ws.Build("fits", ("small.txt", new string('s', 200)));
        Assert.Equal(200, AssetBundle.LoadFromFile(fits)!.LoadAsset<TextAsset>("small")!.dataSize);
    }

    [Fact]
    public void A_manifest_over_the_entry_cap_is_refused()
    {
        ExpectError("entry 'manifest.json' declares");
        var output = HandMade("long-manifest", ("a.txt", "a"u8.ToArray(), "text"));
        // The only asset is 1 byte long and the manifest is 66 bytes, so at 32 only the manifest
        // can break the cap.
        AssetLimits.MaxEntryBytes = 32;

        Assert.Null(AssetBundle.LoadFromFile(output));
        Assert.Contains("is not a valid bundle: entry 'manifest.json' declares", Assert.Single(Log.Errors));
    }

    [Fact]
    public void A_bundle_file_over_its_cap_is_not_read()
    {
        ExpectError("over the limit of");
        var output = _ws.Build("file-cap", ("a.txt", "a"));
        var size = new FileInfo(output).Length;
        // One byte below the real size is refused, and the same file loads once the cap equals its
        // size, which pins the boundary from both sides. The cap is set after the build because
        // the builder enforces it as well.
        AssetLimits.MaxBundleFileBytes = size - 1;

        Assert.Null(AssetBundle.LoadFromFile(output));
        Assert.Contains($"cannot read '{output}': {size} bytes, over the limit of {size - 1} bytes", Assert.Single(Log.Errors));

        AssetLimits.MaxBundleFileBytes = size;
        Assert.NotNull(AssetBundle.LoadFromFile(output));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Caps_must_be_positive(int value)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AssetLimits.MaxBundleFileBytes = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => AssetLimits.MaxEntryBytes = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => AssetLimits.MaxImageDimension = value);
        // A refused assignment must leave the old value in place. That value is the default here
        // because the constructor has just reset the caps.
        Assert.Equal(AssetLimits.DefaultMaxEntryBytes, AssetLimits.MaxEntryBytes);
    }

    /// <summary>
    /// With the cap of 64 KiB used below, the single 80 KiB source is too large by itself. The 30
    /// KiB sources each fit, and two make 60 KiB, so only the running total of 90 KiB goes over.
    /// </summary>
    public static TheoryData<string, int, int> OverTheBundleCap => new()
    {
        // what, sources, bytes each (random, so they do not compress)
        { "one source past the cap", 1, 80 * 1024 },
        { "three sources that add up past it", 3, 30 * 1024 },
    };

    [Theory]
    [MemberData(nameof(OverTheBundleCap))]
    public void The_builder_refuses_a_bundle_the_loader_would_refuse_and_leaves_no_file(string what, int sources, int bytes)
    {
        AssetLimits.MaxBundleFileBytes = 64 * 1024;
        // A fixed seed gives the same bytes on each run, and ToArray below runs the lazy Select
        // once, so the sources are filled in order.
        var random = new System.Random(7);
        var files = Enumerable.Range(0, sources).Select(i =>
        {
            var data = new byte[bytes];
            random.NextBytes(data);
            return ($"part{i}.bytes", (object)data);
        }).ToArray();
        var output = _ws.Out("over.bundle");

        var e = Assert.Throws<AssetBundleBuildException>(() => AssetBundleBuilder.Build(_ws.Source("over", files), output));

        Assert.Equal("the bundle is over the loader's limit of 65536 bytes (AssetLimits.MaxBundleFileBytes)", e.Message);
        Assert.False(File.Exists(output), what);
        // No partial or temporary file may remain beside the output either. GetFiles throws if the
        // folder is missing, so this also relies on the builder having created it, as Out does
        // not.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(output)!));
    }

    [Fact]
    public void The_builder_packs_raw_sources_without_holding_them_in_memory()
    {
        const int each = 2 << 20;
        var files = Enumerable.Range(0, 8).Select(i => ($"part{i}.bytes", (object)new byte[each])).ToArray();
        var source = _ws.Source("streamed", files);
        var output = _ws.Out("streamed.bundle");

        // The counter is cumulative and covers this thread only; a garbage collection does not
        // lower it. The source arrays are created and written to disk before this reading, so they
        // do not count.
        var before = GC.GetAllocatedBytesForCurrentThread();
        AssetBundleBuilder.Build(source, output);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Reading the eight sources into memory alone would allocate 16 MiB.
        Assert.True(allocated < each, $"{allocated >> 10} KiB allocated to pack {8 * each >> 20} MiB");
        var bundle = AssetBundle.LoadFromFile(output)!;
        Assert.Equal(each, bundle.LoadAsset<TextAsset>("part7")!.bytes.Length);
        bundle.Unload(true);
    }

    /// <summary>
    /// Writes a bundle without the builder, so it can hold content the builder would refuse. The
    /// asset name is the entry name without its last extension: ("a.png", png, "texture") is listed
    /// as name "a", kind "texture", entry "a.png". Values go into the JSON unescaped, so entry and
    /// kind must not contain quotes or backslashes.
    /// </summary>
    private string HandMade(string name, params (string Entry, byte[] Data, string Kind)[] entries)
    {
        var path = _ws.Out(name + ".bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        var items = new StringBuilder();
        foreach (var (entry, data, kind) in entries)
        {
            // A zip opened in Create mode allows one open entry at a time, so this stream must
            // close before the next entry is created.
            using (var s = zip.CreateEntry(entry).Open())
            {
                s.Write(data);
            }

            items.Append(items.Length == 0 ? "" : ",")
                .Append($$"""{"name":"{{Path.GetFileNameWithoutExtension(entry)}}","kind":"{{kind}}","entry":"{{entry}}"}""");
        }

        // The using declaration closes the archive as the method returns, so the caller gets the
        // path of a finished file.
        Add(zip, "manifest.json", $$"""{"format":1,"assets":[{{items}}]}""");
        return path;
    }

    private static void Add(ZipArchive zip, string name, string content)
    {
        using var s = zip.CreateEntry(name).Open();
        s.Write(Encoding.UTF8.GetBytes(content));
    }
}
