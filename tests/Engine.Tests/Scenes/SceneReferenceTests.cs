/*
 * Checks how references inside a scene document, written as ids, become references between live
 * objects. The Wiring component has a field for each kind of target, and Listener records the
 * calls that wired events make. Most tests build the Rig, Panel and Ears document with a given set
 * of wiring fields and then compare the fields with the created objects. The same wiring is
 * followed through failure, capture and reload, cloning, and templates loaded from a bundle. A
 * reference that can't be resolved costs one error line and that one field or call, never the
 * load.
 */
using Orv.Engine.Tests.Assets;
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Scenes;

public sealed class SceneReferenceTests : WorldFixture
{
    /// <summary>
    /// Runtime names of the nested fixture classes, with a plus sign before the inner name.
    /// Documents find the components by these strings, so they must change along with the classes.
    /// </summary>
    private const string WiringType = "Orv.Engine.Tests.Scenes.SceneReferenceTests+Wiring";
    private const string ListenerType = "Orv.Engine.Tests.Scenes.SceneReferenceTests+Listener";

    /// <summary>
    /// The field names are the keys used in the documents and part of the expected error messages,
    /// so renaming one affects both.
    /// </summary>
    public sealed class Wiring : Behaviour
    {
        public GameObject? target;
        public Transform? targetTransform;
        public RectTransform? rect;
        public Image? image;
        public Component? anyComponent;
        public GameObjectTemplate? template;
        public EngineEvent<string> onFound = new();
        public EngineEvent onPing = new();
        public Vector2 v2;
        public Vector3 v3;
        public Color tint;
        public Rect area;
        public bool awakeSawEverything;

        /// <summary>
        /// Rig is built before its targets, so this is true only if the whole document is created
        /// and wired before the first Awake runs.
        /// </summary>
        protected override void Awake() => awakeSawEverything = target != null && image != null && rect != null;
    }

    public sealed class Listener : Behaviour
    {
        /// <summary>
        /// One list for both methods, so the order in which calls arrive can be compared.
        /// </summary>
        public readonly List<string> heard = new();

        /// <summary>
        /// Takes the string that onFound passes along. Ping takes nothing and can be wired to
        /// either event; from onFound it is called without the argument.
        /// </summary>
        public void Found(string what) => heard.Add("found " + what);

        public void Ping() => heard.Add("ping");
    }

    // The wiring object comes first, so its references point forward to objects built after it.
    private static string Doc(string wiringFields) => """
        {"name":"Ui","objects":[
          {"name":"Rig","id":"rig","components":[{"type":"{{WiringType}}","fields":{WIRING}}]},
          {"name":"Panel","id":"panel","rect":{"anchorMin":[0,0],"anchorMax":[1,1],"sizeDelta":[0,0]},
           "components":[{"type":"Orv.Engine.Image","fields":{"color":[0,0,1,0.5]}}],
           "children":[{"name":"Knob","id":"knob","rect":{"sizeDelta":[20,30],"anchoredPosition":[5,6]}}]},
          {"name":"Ears","id":"listener","components":[{"type":"{{ListenerType}}"}]}
        ]}
        """.Replace("{WIRING}", "{" + wiringFields + "}", StringComparison.Ordinal).Typed();

    /// <summary>
    /// The type of the field decides what an id leads to: "knob" gives its Transform in one field
    /// and its RectTransform in another, and "panel" gives the object or its Image. The field of
    /// type Component says too little for that, so its reference names the component. In this
    /// literal single braces are JSON and double braces insert the constant.
    /// </summary>
    private const string FullWiring = $$"""
        "target":{"ref":"panel"},"targetTransform":{"ref":"knob"},"rect":{"ref":"knob"},"image":{"ref":"panel"},
        "anyComponent":{"ref":"panel","component":"Orv.Engine.Image"},"template":null,
        "onFound":[{"ref":"listener","component":"{{ListenerType}}","method":"Found"},
                   {"ref":"listener","component":"{{ListenerType}}","method":"Ping"}],
        "onPing":[{"ref":"listener","component":"{{ListenerType}}","method":"Ping"}],
        "v2":[1,2],"v3":[1,2,3],"tint":[1,0,0],"area":[1,2,3,4]
        """;

    [Fact]
    public void References_events_and_value_arrays_resolve_before_any_creation_callback()
    {
        // Roots come back in document order, Rig, Panel, Ears, and the tests rely on these
        // indices.
        var roots = SceneData.Parse(Doc(FullWiring)).Instantiate();
        var (wiring, panel, ears) = (roots[0].GetComponent<Wiring>()!, roots[1], roots[2]);
        var knob = panel.transform.GetChild(0);

        Assert.True(wiring.awakeSawEverything);
        Assert.Same(panel, wiring.target);
        Assert.Same(knob, wiring.targetTransform);
        // Knob has a "rect" entry, so its transform is a RectTransform, and both fields hold the
        // same object.
        Assert.Same(knob, wiring.rect);
        Assert.Same(panel.GetComponent<Image>(), wiring.image);
        Assert.Same(wiring.image, wiring.anyComponent);
        Assert.Null(wiring.template);
        Assert.Equal(new Vector2(1, 2), wiring.v2);
        Assert.Equal(new Vector3(1, 2, 3), wiring.v3);
        // The document gives three numbers for the tint, and the missing alpha becomes 1.
        Assert.Equal(new Color(1, 0, 0, 1), wiring.tint);
        Assert.Equal(new Rect(1, 2, 3, 4), wiring.area);
        Assert.Equal(new Color(0, 0, 1, 0.5f), panel.GetComponent<Image>()!.color);
        Assert.Equal(new Vector2(20, 30), wiring.rect!.sizeDelta);
        Assert.Equal(new Vector2(5, 6), wiring.rect.anchoredPosition);

        var heard = ears.GetComponent<Listener>()!.heard;
        wiring.onFound.AddListener(s => heard.Add("code " + s));
        wiring.onFound.Invoke("server");
        wiring.onPing.Invoke();
        // Wired calls run first, in document order, then the listener added in code. The last
        // "ping" comes from onPing.
        Assert.Equal(["found server", "ping", "code server", "ping"], heard);
        // Counts only calls wired by the document; the listener added in code is not among them.
        Assert.Equal(2, wiring.onFound.GetPersistentEventCount());
        Assert.Equal("Found", wiring.onFound.GetPersistentMethodName(0));
        Assert.DoesNotContain(Log.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void A_persistent_call_to_a_destroyed_target_is_skipped_and_code_listeners_can_be_cleared_without_it()
    {
        var roots = SceneData.Parse(Doc(FullWiring)).Instantiate();
        var wiring = roots[0].GetComponent<Wiring>()!;
        // Fetched up front, because the component is destroyed later while the plain list remains
        // usable.
        var heard = roots[2].GetComponent<Listener>()!.heard;

        // Removes listeners added in code only. The wired call stays, so the next Invoke still
        // gives the one "ping" expected at the end.
        wiring.onPing.RemoveAllListeners();
        wiring.onPing.Invoke();
        // From here on the wired target is dead, and the second Invoke must pass over it without
        // throwing or adding an entry.
        Object.DestroyImmediate(roots[2]);
        wiring.onPing.Invoke();

        Assert.Equal(["ping"], heard);
    }

    /// <summary>
    /// Each row holds a field, the JSON value given to it and a part of the expected message. The
    /// rows cover unknown ids, targets without a fitting component, values of the wrong shape,
    /// templates outside a bundle, and event calls with a missing target or method.
    /// </summary>
    public static TheoryData<string, string, string> Dangling => new()
    {
        { "target", """{"ref":"nobody"}""", "no object with id 'nobody' in the document" },
        { "image", """{"ref":"rig"}""", "object 'Rig' (id 'rig') has no Image" },
        { "anyComponent", """{"ref":"panel","component":"Orv.Engine.Button"}""", "object 'Panel' (id 'panel') has no component Orv.Engine.Button" },
        { "image", """{"ref":"listener","component":"Listener"}""", "component Listener does not fit a field of type Image" },
        { "target", "5", "a reference is" },
        { "target", """{"id":"panel"}""", "a reference needs \"ref\"" },
        { "template", """{"template":"Hero"}""", "template 'Hero' needs a document loaded from a bundle" },
        { "template", """{"ref":"panel"}""", "object 'Panel' (id 'panel') has no GameObjectTemplate" },
        { "onPing", $$"""[{"ref":"listener","component":"{{ListenerType}}","method":"Nope"}]""", "Listener has no method 'Nope' taking no arguments" },
        { "onFound", $$"""[{"ref":"listener","component":"{{ListenerType}}","method":"Found"},{"ref":"gone","method":"Found"}]""", "no object with id 'gone'" },
        { "onFound", """[{"ref":"listener"}]""", "each call needs a target \"ref\" and a \"method\"" },
        { "onPing", "true", "event wiring is a list" },
    };

    [Theory]
    [MemberData(nameof(Dangling))]
    public void A_reference_that_does_not_resolve_is_one_error_line_naming_the_field_and_the_load_goes_on(
        string field, string value, string reason)
    {
        ExpectError(reason);
        // Only the field under test is wired, so an error can come from nowhere else and the other
        // fields keep their initial values.
        var roots = SceneData.Parse(Doc($"\"{field}\":{value}")).Instantiate();

        var error = Assert.Single(Log.Entries, e => e.Type == LogType.Error);
        // The prefix leads from scene to object to field, so the faulty place in a document can be
        // found from the log line alone.
        Assert.StartsWith($"scene 'Ui': object 'Rig': field Wiring.{field}: ", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.DoesNotContain('\n', error.Message);
        var wiring = roots[0].GetComponent<Wiring>()!;
        var f = typeof(Wiring).GetField(field)!;
        // An event field is created together with the component and is never null here, so its
        // wired calls are counted instead. The only row with two calls has one whose target is
        // missing, which leaves at most one.
        if (f.GetValue(wiring) is EngineEventBase ev)
        {
            // Calls that resolved are kept; the broken one is dropped.
            Assert.True(ev.GetPersistentEventCount() <= 1);
        }
        else
        {
            Assert.Null(f.GetValue(wiring));
        }

        // The broken reference must not cost an object: the three roots exist in order and are
        // active.
        Assert.Equal(["Rig", "Panel", "Ears"], roots.Select(r => r.name));
        Assert.True(roots.All(r => r.activeInHierarchy));
    }

    [Fact]
    public void A_captured_scene_round_trips_with_its_references_pointing_at_the_copies()
    {
        // Instantiate places the objects in the active scene, "Untitled", so the capture on the
        // next line finds them there.
        var originals = SceneData.Parse(Doc(FullWiring)).Instantiate();
        var json = SceneData.Capture(SceneManager.GetActiveScene()).ToJson();
        Assert.Equal(json, SceneData.Parse(json).ToJson());

        SceneManager.AddBuildScene("Copy", SceneData.Parse(json));
        SceneManager.LoadScene("Copy");
        var roots = SceneManager.GetActiveScene().GetRootGameObjects();
        var wiring = roots[0].GetComponent<Wiring>()!;

        // The single load has destroyed the originals, so references that still pointed at them
        // would be dead. The checks that follow can only pass with the copies.
        Assert.All(originals, o => Assert.False(o));
        Assert.Same(roots[1], wiring.target);
        Assert.Same(roots[1].transform.GetChild(0), wiring.rect);
        Assert.Same(roots[1].GetComponent<Image>(), wiring.image);
        Assert.True(wiring.awakeSawEverything);
        Assert.Equal(new Vector2(5, 6), wiring.rect!.anchoredPosition);
        Assert.Equal(new Vector2(20, 30), wiring.rect.sizeDelta);
        Assert.Equal(new Vector2(1, 2), wiring.v2);
        wiring.onFound.Invoke("again");
        Assert.Equal(["found again", "ping"], roots[2].GetComponent<Listener>()!.heard);
        // A second capture gives the same text except for the scene name, so nothing, ids
        // included, drifts from one round to the next.
        Assert.Equal(json.Replace("\"Untitled\"", "\"Copy\"", StringComparison.Ordinal), SceneData.Capture(SceneManager.GetActiveScene()).ToJson());
    }

    [Fact]
    public void Instantiate_of_a_wired_object_points_its_inside_references_at_the_clone()
    {
        // One reference goes to the object itself and one to its child, so both targets lie inside
        // the tree that is cloned.
        var roots = SceneData.Parse("""
            {"objects":[{"name":"Stick","id":"stick","components":[{"type":"{{WiringType}}","fields":{"target":{"ref":"stick"},"targetTransform":{"ref":"inner"}}}],
              "children":[{"name":"Inner","id":"inner"}]}]}
            """.Typed()).Instantiate();

        // Clones a live object, not the document: the fields hold real references by now, and
        // those that point into the tree have to be turned to the matching parts of the clone.
        var clone = Object.Instantiate(roots[0]);
        var wiring = clone.GetComponent<Wiring>()!;

        Assert.Same(clone, wiring.target);
        Assert.Same(clone.transform.GetChild(0), wiring.targetTransform);
    }

    [Fact]
    public void Template_references_name_templates_of_the_same_bundle_and_a_template_wires_its_own_copy()
    {
        ExpectError("no template 'Villain' in the bundle");
        using var ws = new BundleWorkspace();
        // The ids "self" and "hand" count within this template document, so each instance can
        // resolve them to its own objects.
        var hero = """
            {"name":"Hero","objects":[{"name":"Hero","id":"self","components":[{"type":"{{WiringType}}","fields":{"target":{"ref":"self"},"targetTransform":{"ref":"hand"}}}],
              "children":[{"name":"Hand","id":"hand"}]}]}
            """.Typed();
        // Spawner asks for a template the bundle contains, Broken for one it does not, so success
        // and failure occur in the same load.
        var level = """
            {"name":"Arena","objects":[{"name":"Spawner","components":[{"type":"{{WiringType}}","fields":{"template":{"template":"Hero"}}}]},
              {"name":"Broken","components":[{"type":"{{WiringType}}","fields":{"template":{"template":"Villain"}}}]}]}
            """;
        var bundle = AssetBundle.LoadFromFile(ws.Build("refs", ("Hero.prefab.json", hero), ("Arena.scene.json", level.Typed())))!;
        try
        {
            // Arena was never added as a build scene; it is found by name in the loaded bundle, so
            // the bundle has to be loaded before this call.
            SceneManager.LoadScene("Arena");
            var spawner = GameObject.Find("Spawner")!.GetComponent<Wiring>()!;
            // The field holds the same template object that LoadAsset returns, not a second one
            // parsed for the scene.
            Assert.Same(bundle.LoadAsset<GameObjectTemplate>("Hero"), spawner.template);
            var error = Assert.Single(Log.Entries, e => e.Type == LogType.Error);
            Assert.Equal("scene 'Arena': object 'Broken': field Wiring.template: no template 'Villain' in the bundle", error.Message);

            // Two copies of one template: a must refer to a, and b to the hand of b. Wiring shared
            // between instances would fail one of these checks.
            var a = spawner.template!.Instantiate();
            var b = spawner.template.Instantiate();
            Assert.Same(a, a.GetComponent<Wiring>()!.target);
            Assert.Same(b.transform.GetChild(0), b.GetComponent<Wiring>()!.targetTransform);
        }
        finally
        {
            // Runs even when an assertion fails, and before the workspace that built the bundle
            // file is disposed at the end of the method.
            bundle.Unload(true);
        }
    }
}

/// <summary>
/// Serves the documents written as plain raw strings, in which a name in double braces is ordinary
/// text and not an interpolation. The names it inserts must match the nested classes Wiring and
/// Listener.
/// </summary>
internal static class TypedJson
{
    /// <summary>Puts the fixture component type names into a document.</summary>
    public static string Typed(this string json)
        => json.Replace("{{WiringType}}", "Orv.Engine.Tests.Scenes.SceneReferenceTests+Wiring", StringComparison.Ordinal)
            .Replace("{{ListenerType}}", "Orv.Engine.Tests.Scenes.SceneReferenceTests+Listener", StringComparison.Ordinal);
}
