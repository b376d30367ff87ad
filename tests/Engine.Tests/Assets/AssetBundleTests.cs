/*
 * Exercises AssetBundle from the loading side: opening files, looking up assets and scenes, async
 * requests and the ways of unloading. The first class loads a bundle with assets of every kind and
 * follows the loaded objects through unload, release and destruction. The second writes archives
 * by hand with ZipFile, going round the builder, to see what loading odd or broken files returns
 * and logs. Async work moves on only when a test calls Step, and tests that provoke an error name
 * it with ExpectError beforehand.
 */
using System.IO.Compression;
using System.Text;
using Orv.Engine.Tests.Support;
using Orv.TestSupport.Files;
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Assets;

public sealed class AssetBundleTests : WorldFixture
{
    private readonly BundleWorkspace _ws = new();

    public override void Dispose()
    {
        _ws.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// LoadFromFile returns null when it fails, and the "!" only quiets the compiler, so a failure
    /// here would surface in the calling test as a null reference.
    /// </summary>
    private AssetBundle LoadEveryKind() => AssetBundle.LoadFromFile(_ws.BuildEveryKind())!;

    [Fact]
    public void Every_kind_loads_with_its_content()
    {
        var bundle = LoadEveryKind();

        // Names come in ordinal order, capitals before lower case. The scene is not among them and
        // is listed by GetAllScenePaths instead.
        Assert.Equal(new[] { "Hero", "blob", "greeting", "logo", "ui" }, bundle.GetAllAssetNames());
        Assert.Equal(new[] { "Level" }, bundle.GetAllScenePaths());
        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("greeting")!.text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bundle.LoadAsset<TextAsset>("blob")!.bytes);
        Assert.Equal(BundleWorkspace.FontBytes, bundle.LoadAsset<Font>("ui")!.data.ToArray());

        var logo = bundle.LoadAsset<Texture2D>("logo")!;
        Assert.Equal((2, 2), (logo.width, logo.height));
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128 }, logo.GetRawTextureData());
        // Pixels are stored row by row with 4 bytes each, so (0, 1) in a texture 2 wide is pixel 1
        // * 2 + 0 = 2, bytes 8 to 11 of the array above: 0, 0, 255, 255.
        Assert.Equal(Color.blue, logo.GetPixel(0, 1));
    }

    [Fact]
    public void A_font_file_in_a_bundle_loads_as_a_dynamic_font_that_takes_a_fallback()
    {
        var bundle = AssetBundle.LoadFromFile(_ws.Build("fonts",
            ("ui.ttf", BuiltinFonts.CreateLatin().data.ToArray()),
            ("cjk.ttf", BuiltinFonts.CreateChinese().data.ToArray())))!;
        var ui = bundle.LoadAsset<Font>("ui")!;
        var cjk = bundle.LoadAsset<Font>("cjk")!;

        // Set before the request, because the text mixes two scripts and the Chinese characters
        // are to come from the fallback.
        ui.fallbackFonts = [cjk];
        ui.RequestCharactersInTexture("Start 开始");

        Assert.True(ui.dynamic);
        // The glyph is asked of ui, yet its Source is the very font object given as the fallback.
        Assert.Same(cjk, ui.GetGlyph('开').Source);
        Assert.True(ui.GetGlyph('开').InTexture);
        Assert.Equal((256, 256), (ui.material.mainTexture!.width, ui.material.mainTexture.height));

        bundle.Unload(true);
        // A destroyed engine object converts to false while the C# reference stays set, and
        // HasCharacter must still answer without throwing.
        Assert.False(ui);
        Assert.False(ui.HasCharacter('S'));
    }

    [Fact]
    public void A_template_asset_is_no_scene_object_until_instantiated()
    {
        var bundle = LoadEveryKind();
        // Counted before the load, to show that loading a template adds nothing to the world.
        var objectsBefore = World.GameObjects.Count;

        var template = bundle.LoadAsset<GameObjectTemplate>("Hero")!;
        Assert.Equal(objectsBefore, World.GameObjects.Count);

        var hero = template.Instantiate();
        var marker = hero.GetComponent<TemplateMarker>()!;
        Assert.Equal("Hero(Clone)", hero.name);
        Assert.Equal(7, marker.value);
        // Requires the child objects to be in place by the time the root's Awake runs.
        Assert.True(marker.SawChildOnAwake);
        Assert.Equal(new Vector3(1, 2, 3), hero.transform.position);

        bundle.Unload(true);
        Assert.False(template);
        // Unload(true) destroys the template, but the instance belongs to the world and lives on.
        Assert.True(hero);
    }

    [Fact]
    public void Loading_the_same_name_again_returns_the_same_live_object()
    {
        var bundle = LoadEveryKind();
        var first = bundle.LoadAsset("greeting");
        Assert.Same(first, bundle.LoadAsset("greeting"));
        Assert.Null(bundle.LoadAsset("no such asset"));
        // "Level" is in the bundle, but as a scene, so the asset lookup gives null, just as a
        // known name does when asked for with the wrong type.
        Assert.Null(bundle.LoadAsset("Level"));
        Assert.Null(bundle.LoadAsset<Texture2D>("greeting"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_with_or_without_the_loaded_objects(bool unloadAll)
    {
        var bundle = LoadEveryKind();
        var text = bundle.LoadAsset<TextAsset>("greeting")!;
        var logo = bundle.LoadAsset<Texture2D>("logo")!;

        bundle.Unload(unloadAll);

        Assert.False(bundle);
        // The reference itself is still set; the comparison is true through the engine object's
        // own operator, and the bundle is dead whichever way it was unloaded.
        Assert.True(bundle == null);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(!unloadAll, (bool)text);
        Assert.Equal(!unloadAll, (bool)logo);
        Assert.Equal(unloadAll ? string.Empty : "héllo", text.text);
        // A 2 by 2 texture at 4 bytes a pixel holds 16; a destroyed one gives up its pixels.
        Assert.Equal(unloadAll ? 0 : 16, logo.pixels.Length);
    }

    [Fact]
    public void An_unloaded_bundle_loads_nothing_and_says_so()
    {
        ExpectError("bundle 'every' is unloaded");
        var bundle = LoadEveryKind();
        bundle.Unload(false);
        // Clears the log so that the single error counted below can come only from LoadAsset.
        Log.Clear();

        Assert.Null(bundle.LoadAsset("greeting"));
        Assert.Single(Log.Errors);
        Assert.Empty(bundle.GetAllAssetNames());
        Assert.False(bundle.Contains("greeting"));
    }

    [Fact]
    public void The_same_file_loads_twice_as_two_independent_bundles()
    {
        var path = _ws.BuildEveryKind();
        var a = AssetBundle.LoadFromFile(path)!;
        var b = AssetBundle.LoadFromFile(path)!;

        a.Unload(true);

        // Each load has its own objects, so unloading a with all its assets leaves b usable.
        Assert.True(b);
        Assert.Equal("héllo", b.LoadAsset<TextAsset>("greeting")!.text);
    }

    [Fact]
    public void Async_load_completes_on_the_main_thread_in_a_later_frame()
    {
        var bundle = LoadEveryKind();
        var thread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Frame, int Thread, Object? Asset)>();
        var request = bundle.LoadAssetAsync<TextAsset>("greeting");
        // Subscribing after the request was made still works, because the request cannot complete
        // before the next Step.
        request.completed += op => seen.Add((Time.frameCount, Environment.CurrentManagedThreadId, ((AssetBundleRequest)op).asset));

        Assert.False(request.isDone);
        Assert.Null(request.asset);
        Step();

        Assert.True(request.isDone);
        var (frame, onThread, asset) = Assert.Single(seen);
        // The request was made before any frame, so it completes in the first, where frameCount is
        // 1, and the callback runs on the thread that asked.
        Assert.Equal((1, thread), (frame, onThread));
        Assert.Equal("héllo", ((TextAsset)asset!).text);
    }

    [Fact]
    public void Async_load_requested_during_a_frame_waits_for_the_next_one()
    {
        var bundle = LoadEveryKind();
        AssetBundleRequest? request = null;
        var go = new GameObject("asker");
        // The ??= makes the request in the first Update only; later frames keep the same one.
        go.AddComponent<Recorder>().OnUpdateAction = _ => request ??= bundle.LoadAssetAsync("greeting");

        Step();
        Assert.NotNull(request);
        // A request made inside a frame is still open when that frame ends, and it takes the
        // second Step to finish it.
        Assert.False(request!.isDone);
        Step();
        Assert.True(request.isDone);
    }

    [Theory]
    [InlineData("greeting", true, false)]
    [InlineData("missing", false, false)]
    [InlineData("greeting", false, true)]
    public void Async_result_is_none_for_unknown_names_and_unloaded_bundles(string name, bool expectAsset, bool unloadFirst)
    {
        var bundle = LoadEveryKind();
        var request = bundle.LoadAssetAsync(name);
        if (unloadFirst)
        {
            // Unloading falls between request and completion. The request must still reach isDone,
            // with a null asset, or code waiting for it would never resume.
            bundle.Unload(false);
        }

        Step();
        Assert.True(request.isDone);
        Assert.Equal(expectAsset, request.asset != null);
    }

    [Fact]
    public void Async_load_without_a_world_is_refused()
    {
        var bundle = LoadEveryKind();
        Exception? caught = null;
        // A new thread has not entered the fixture's world, so the request has no world to
        // complete in. The exception is caught inside the thread because an unhandled one there
        // would end the whole test process.
        var t = new Thread(() =>
        {
            try
            {
                bundle.LoadAssetAsync("greeting");
            }
            catch (Exception e)
            {
                caught = e;
            }
        });
        t.Start();
        // Waits for the thread to end, so that caught is set before it is read.
        t.Join();
        Assert.IsType<InvalidOperationException>(caught);
    }

    [Fact]
    public void A_routine_can_wait_for_an_async_load()
    {
        var bundle = LoadEveryKind();
        var host = new GameObject("host").AddComponent<Recorder>();
        string? got = null;
        host.StartCoroutine(Wait());
        Step(3);
        Assert.Equal("héllo", got);

        System.Collections.IEnumerator Wait()
        {
            var r = bundle.LoadAssetAsync<TextAsset>("greeting");
            // Yielding the request suspends the routine until it is done, so asset is filled when
            // the next line reads it.
            yield return r;
            got = ((TextAsset)r.asset!).text;
        }
    }

    [Fact]
    public void Bundle_scenes_load_by_name_only_while_the_bundle_is_loaded()
    {
        // Announces the error of the last call in this test, made after the bundle is unloaded.
        ExpectError("scene 'Level' is neither a build scene nor in a loaded bundle");
        var bundle = LoadEveryKind();
        var op = SceneManager.LoadSceneAsync("Level")!;
        Step();
        Assert.True(op.isDone);
        Assert.Equal("Level", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("LevelFloor"));

        bundle.Unload(false);
        // Unloading withdraws the scene's name, so the call that worked before now logs the error
        // and returns null.
        Assert.Null(SceneManager.LoadSceneAsync("Level"));
    }

    [Fact]
    public void UnloadAsset_releases_one_asset_and_a_later_load_makes_a_fresh_one()
    {
        var bundle = LoadEveryKind();
        var logo = bundle.LoadAsset<Texture2D>("logo")!;
        var go = new GameObject("scene object");

        Resources.UnloadAsset(logo);
        // A scene object and a bundle are not assets to release, so both calls must leave their
        // argument alive.
        Resources.UnloadAsset(go);
        Resources.UnloadAsset(bundle);

        Assert.False(logo);
        Assert.True(go);
        Assert.True(bundle);
        // The bundle still holds the data and must not hand back the dead object it made earlier,
        // so it builds a new texture.
        var again = bundle.LoadAsset<Texture2D>("logo")!;
        Assert.NotSame(logo, again);
        Assert.True(again);
    }

    [Fact]
    public void UnloadUnusedAssets_completes_in_a_later_frame_and_keeps_referenced_assets()
    {
        var bundle = LoadEveryKind();
        var kept = bundle.LoadAsset<TextAsset>("greeting")!;
        // Loads the logo in a separate call so that no local of this test keeps it referenced,
        // while kept holds on to the greeting.
        LoadAndDrop(bundle);

        var op = Resources.UnloadUnusedAssets();
        Assert.False(op.isDone);
        Step();
        Assert.True(op.isDone);
        Assert.True(kept);
        // The bundle still returns the same object, so the clean-up did not replace a referenced
        // asset with a new copy.
        Assert.Same(kept, bundle.LoadAsset("greeting"));
    }

    [Fact]
    public void Destroying_a_bundle_is_an_unload_that_keeps_its_objects()
    {
        var bundle = LoadEveryKind();
        var text = bundle.LoadAsset<TextAsset>("greeting")!;
        Object.Destroy(bundle);
        // No Step lies between, so the bundle has to read as dead at once; as with Unload(false),
        // what it loaded stays alive.
        Assert.False(bundle);
        Assert.True(text);
    }

    /// <summary>
    /// Inlining would move the loaded reference into the caller's frame, where it could keep the
    /// asset reachable during the unused-asset pass.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void LoadAndDrop(AssetBundle bundle) => Assert.NotNull(bundle.LoadAsset("logo"));
}

public sealed class AssetBundleFileTests : WorldFixture
{
    private readonly BundleWorkspace _ws = new();

    public override void Dispose()
    {
        _ws.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// A label picks how the file is made: the test's switch handles some and passes the rest to
    /// WriteZip, which throws on a label it does not know. A new row therefore needs a case in one
    /// of the two.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "no bundle file at" },
        { "empty", "is not a valid bundle" },
        { "not a zip", "is not a valid bundle" },
        { "no manifest", "has no manifest.json" },
        { "manifest not json", "manifest is not valid JSON" },
        { "manifest wrong format", "manifest format is not 1" },
        { "unknown kind", "unknown kind 'sound'" },
        { "entry missing", "which the archive does not hold" },
        { "duplicate names", "appears twice" },
        { "truncated", "is not a valid bundle" },
        { "manifest repeats a key", "Duplicate property 'format'" },
        { "manifest entry repeats a key", "Duplicate property 'name'" },
        { "manifest with a lone surrogate", "manifest holds invalid text" },
        { "a folder", "not a regular file" },
        { "a fifo", "not a regular file" },
        { "a device", "not a regular file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_missing_or_corrupt_file_loads_as_none_with_one_error_line(string kind, string fragment)
    {
        ExpectError(fragment);
        var path = _ws.Out(kind.Replace(' ', '_') + ".bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "missing":
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "not a zip":
                File.WriteAllText(path, "hello, not a zip at all");
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a fifo":
                Posix.MakeFifo(path);
                break;
            case "a device":
                // A real device whose reads never reach an end, so the loader has to refuse it
                // before reading its content.
                path = "/dev/zero";
                break;
            case "truncated":
                var good = File.ReadAllBytes(_ws.BuildEveryKind());
                // A zip keeps its directory of entries at the end, so cutting the file in half
                // removes what is needed to open it.
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                break;
            default:
                WriteZip(path, kind);
                break;
        }

        // Opening a fifo blocks until a writer comes, so the guard is there to end the wait should
        // the loader try; other kinds need none.
        using var guard = kind == "a fifo" ? Posix.UnblockLater(path, TimeSpan.FromSeconds(10)) : null;
        Assert.Null(AssetBundle.LoadFromFile(path));
        // Exactly one error may be logged, and it must fit on one line.
        var line = Assert.Single(Log.Errors);
        Assert.Contains(fragment, line);
        Assert.DoesNotContain('\n', line);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Entry_names_that_climb_out_are_read_in_memory_and_never_written()
    {
        var path = _ws.Out("climb.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // Entry names are only keys inside the archive, so a climbing name still loads as long
            // as the manifest repeats it exactly.
            Add(zip, "../../escaped.txt", "inside");
            Add(zip, "manifest.json", """{"format":1,"assets":[{"name":"x","kind":"text","entry":"../../escaped.txt"}]}""");
        }

        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Equal("inside", bundle.LoadAsset<TextAsset>("x")!.text);
        Assert.False(File.Exists(Path.Combine(_ws.Root, "escaped.txt")));
        // Had the name been used as a path from the "out" folder, "../../" would lead above the
        // workspace root: from /w/r/out to /w/escaped.txt.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(_ws.Root, "out", "../../escaped.txt"))));
    }

    [Fact]
    public void A_damaged_texture_entry_loads_as_none_with_a_log_line()
    {
        ExpectError("is damaged");
        var path = _ws.Out("damaged.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            Add(zip, "a.png", "not a png");
            // The archive and manifest are valid, so the bundle itself loads, and the bad picture
            // data matters only once "pic" is asked for.
            Add(zip, "manifest.json", """{"format":1,"assets":[{"name":"pic","kind":"texture","entry":"a.png"}]}""");
        }

        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset("pic"));
        Assert.Contains("is damaged", Assert.Single(Log.Errors));
    }

    /// <summary>
    /// Writes an archive whose fault lies in the manifest alone, since "a.txt" is there for every
    /// kind. A null manifest means that none is written.
    /// </summary>
    private static void WriteZip(string path, string kind)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        Add(zip, "a.txt", "a");
        var manifest = kind switch
        {
            "no manifest" => null,
            "manifest not json" => "{not json",
            "manifest wrong format" => """{"format":7,"assets":[]}""",
            "unknown kind" => """{"format":1,"assets":[{"name":"a","kind":"sound","entry":"a.txt"}]}""",
            "entry missing" => """{"format":1,"assets":[{"name":"a","kind":"text","entry":"b.txt"}]}""",
            "manifest repeats a key" => """{"format":1,"format":1,"assets":[]}""",
            "manifest entry repeats a key" => """{"format":1,"assets":[{"name":"a","name":"b","kind":"text","entry":"a.txt"}]}""",
            "manifest with a lone surrogate" => """{"format":1,"assets":[{"name":"\ud800","kind":"text","entry":"a.txt"}]}""",
            "duplicate names" => """{"format":1,"assets":[{"name":"a","kind":"text","entry":"a.txt"},{"name":"a","kind":"bytes","entry":"a.txt"}]}""",
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        if (manifest != null)
        {
            Add(zip, "manifest.json", manifest);
        }
    }

    private static void Add(ZipArchive zip, string name, string content)
    {
        // In create mode a zip archive allows one open entry at a time, so the stream must close,
        // as it does on return, before the next Add.
        using var s = zip.CreateEntry(name).Open();
        s.Write(Encoding.UTF8.GetBytes(content));
    }
}
