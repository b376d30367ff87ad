/*
 * Takes scene documents through both directions: JSON text is parsed to SceneData and built into
 * objects, by a scene load or directly by Instantiate, and live objects are captured back to JSON.
 * The Spinner component gives the documents a type with fields to fill. Malformed documents must
 * already fail in Parse, whereas an unknown component type only causes a warning when the objects
 * are built.
 */
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Scenes;

public sealed class SceneDataTests : WorldFixture
{
    /// <summary>
    /// Documents name this type by its runtime name, in which a nested class follows its outer
    /// class after a plus sign, so renaming either class breaks Doc.
    /// </summary>
    public sealed class Spinner : Behaviour
    {
        public float speed = 1f;
        public string label = string.Empty;
        public Vector3 axis = Vector3.up;
        public GameObject? target;
        public bool awakeSawChild;

        /// <summary>
        /// Comes out true only if the children are attached before Awake runs, which makes the
        /// build order visible to the test.
        /// </summary>
        protected override void Awake() => awakeSawChild = transform.childCount > 0;
    }

    /// <summary>
    /// Two entries fit nothing: the field "extra", which Spinner lacks, and the type No.Such.Type.
    /// Neither may stop the rest from being built.
    /// </summary>
    private const string Doc = """
        {"name":"Level","objects":[
          {"name":"Root","position":[1,2,3],"euler":[0,90,0],
           "components":[{"type":"Orv.Engine.Tests.Scenes.SceneDataTests+Spinner","fields":{"speed":2.5,"label":"hi","axis":{"x":1,"y":0,"z":0},"extra":5}}],
           "children":[{"name":"Child","active":false,"layer":3}]},
          {"name":"Second","components":[{"type":"No.Such.Type"}]}
        ]}
        """;

    [Fact]
    public void Document_builds_objects_components_and_hierarchy()
    {
        var data = SceneData.Parse(Doc);
        SceneManager.AddBuildScene("Level", data);
        SceneManager.LoadScene("Level");

        var root = GameObject.Find("Root")!;
        var spinner = root.GetComponent<Spinner>()!;
        Assert.Equal(2.5f, spinner.speed);
        Assert.Equal("hi", spinner.label);
        Assert.True(spinner.axis == Vector3.right);
        Assert.True(spinner.awakeSawChild);
        Assert.True(root.transform.position == new Vector3(1, 2, 3));
        var child = root.transform.Find("Child")!.gameObject;
        Assert.False(child.activeSelf);
        Assert.Equal(3, child.layer);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("No.Such.Type"));
        Assert.Equal(new[] { "Root", "Second" }, SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
    }

    [Fact]
    public void Capture_round_trips_writing_references_inside_the_capture_and_skipping_those_outside()
    {
        SceneManager.AddBuildScene("Level", SceneData.Parse(Doc));
        SceneManager.LoadScene("Level");
        GameObject.Find("Root")!.GetComponent<Spinner>()!.target = GameObject.Find("Second");

        // "Second" lies outside a capture of "Root" alone: such a reference cannot be written.
        Assert.DoesNotContain("\"target\"", SceneData.FromObject(GameObject.Find("Root")!).ToJson());

        // A capture of the whole scene contains both roots, so the reference to "Second" now has
        // something to point to and is written.
        var json = SceneData.Capture(SceneManager.GetActiveScene()).ToJson();
        Assert.Contains("\"target\":{\"ref\":", json);
        var again = SceneData.Parse(json);
        // Equal text after a second pass shows that parsing loses nothing the writer puts out.
        Assert.Equal(json, again.ToJson());

        var copies = again.Instantiate();
        Assert.Equal(2, copies.Length);
        Assert.Equal(2.5f, copies[0].GetComponent<Spinner>()!.speed);
        // The reference leads to the new "Second", not to the one still in the scene.
        Assert.Same(copies[1], copies[0].GetComponent<Spinner>()!.target);
    }

    /// <summary>
    /// In order: empty text, a root that is no object, a number as an object, a component without a
    /// type, an id used twice at different depths, an id that is no string, and a pivot with one
    /// number instead of two.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"objects\":[1]}")]
    [InlineData("{\"objects\":[{\"components\":[{}]}]}")]
    [InlineData("{\"objects\":[{\"id\":\"a\"},{\"children\":[{\"id\":\"a\"}]}]}")]
    [InlineData("{\"objects\":[{\"id\":7}]}")]
    [InlineData("{\"objects\":[{\"rect\":{\"pivot\":[1]}}]}")]
    public void Bad_documents_fail_with_a_format_error(string json)
        => Assert.Throws<FormatException>(() => SceneData.Parse(json));

    [Fact]
    public void Engine_components_take_their_fields_from_the_document()
    {
        var data = SceneData.Parse("""
            {"objects":[{"name":"Cube","components":[{"type":"Orv.Engine.MeshRenderer","fields":{"mesh":1,"color":{"r":1,"g":0,"b":0,"a":1}}}]}]}
            """);
        var cube = data.Instantiate()[0];
        var renderer = cube.GetComponent<MeshRenderer>()!;
        // The document says 1, so an enum field takes its value by number.
        Assert.Equal(PrimitiveType.Sphere, renderer.mesh);
        Assert.Equal(Color.red, renderer.color);
        Assert.Contains("\"color\"", SceneData.FromObject(cube).ToJson());
    }
}
