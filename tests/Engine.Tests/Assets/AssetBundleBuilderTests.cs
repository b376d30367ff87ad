using Orv.Engine.Tests.Support;

namespace Orv.Engine.Tests.Assets;

public sealed class AssetBundleBuilderTests : WorldFixture
{
    private readonly BundleWorkspace _ws = new();

    public override void Dispose()
    {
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
        object content = kind switch
        {
            BundleAssetKind.Texture => BundleWorkspace.PngBytes,
            BundleAssetKind.Font => BundleWorkspace.FontBytes,
            BundleAssetKind.Scene => BundleWorkspace.SceneJson("Level", "Floor"),
            BundleAssetKind.Template => BundleWorkspace.TemplateJson("Hero", 1),
            _ => "{}",
        };
        var bundle = AssetBundle.LoadFromFile(_ws.Build("conv", (file, content)))!;
        Assert.Equal(kind, bundle.GetAssetKind(name));
    }

    [Fact]
    public void A_manifest_names_kinds_and_files_and_may_leave_both_to_convention()
    {
        var src = _ws.Source("listed",
            ("bundle.json", """{"assets":[{"name":"Greeting","kind":"bytes","file":"sub/hi.txt"},{"file":"logo.png"}]}"""),
            ("sub/hi.txt", "hi"),
            ("logo.png", BundleWorkspace.PngBytes),
            ("ignored.xyz", "not listed, so not packed"));
        var output = _ws.Out("listed.bundle");

        Assert.Equal(2, AssetBundleBuilder.Build(src, output));

        var bundle = AssetBundle.LoadFromFile(output)!;
        Assert.Equal(new[] { "Greeting", "logo" }, bundle.GetAllAssetNames());
        Assert.Equal(BundleAssetKind.Bytes, bundle.GetAssetKind("Greeting"));
        Assert.Equal("hi", bundle.LoadAsset<TextAsset>("Greeting")!.text);
    }

    [Fact]
    public void Progress_is_reported_once_per_asset_in_order()
    {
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
        Assert.Equal(File.ReadAllBytes(_ws.Out("one.bundle")), File.ReadAllBytes(_ws.Out("two.bundle")));
    }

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
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_refused_with_one_line_and_no_output(string what, (string, object)[] files, string fragment)
    {
        var src = what == "missing folder" ? Path.Combine(_ws.Root, "nowhere") : _ws.Source(what.Replace(' ', '_'), files);
        File.WriteAllText(Path.Combine(_ws.Root, "secret.txt"), "outside");
        var output = _ws.Out("bad.bundle");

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

        Assert.Throws<AssetBundleBuildException>(() => AssetBundleBuilder.Build(_ws.Source("bad", ("a.png", "broken")), output));

        Assert.Equal(before, File.ReadAllBytes(output));
        Assert.Equal(new[] { output }, Directory.GetFiles(Path.GetDirectoryName(output)!));
    }

    [Fact]
    public void A_rebuild_replaces_the_output()
    {
        var output = _ws.Out("swap.bundle");
        AssetBundleBuilder.Build(_ws.Source("v1", ("a.txt", "first")), output);
        AssetBundleBuilder.Build(_ws.Source("v2", ("a.txt", "second")), output);
        Assert.Equal("second", AssetBundle.LoadFromFile(output)!.LoadAsset<TextAsset>("a")!.text);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(output)!));
    }
}
